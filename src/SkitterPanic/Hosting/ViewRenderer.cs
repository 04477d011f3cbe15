using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Platform;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws the view model in its draw order with its skins: panels, buttons (pressed, hovered,
/// ringed), texts through the text cache, toggles, inputs, pictures and the cells of list views.
/// </summary>
internal sealed class ViewRenderer(ArtBrush brush, TextCache texts)
{
    private const float TextPadding = 12f;

    private const float ButtonFontSize = 28f;

    private const float ButtonFontShare = 0.6f;

    private const float ToggleWidth = 56f;

    private const float ToggleHeight = 28f;

    private const float ToggleKnobInset = 2f;

    private const float CaretWidth = 2f;

    private const float PlaceholderIndent = 4f * CaretWidth;

    private const float PlaceholderFontSize = 16f;

    private const float DimmedAlpha = 0.4f;

    private const float CaretBlinksPerSecond = 2f;

    private const int CachedPlainTexts = 256;

    private const float MaskDotPitch = 0.6f;

    private const float MaskDotRadius = 0.18f;

    private const float HoverGrowth = 1.03f;

    /// <summary>The shadow under texts: offset down right by this share of the size.</summary>
    private const float TextShadowShare = 0.06f;

    private const float TextShadowMinOffset = 1f;

    private static readonly Color PlaceholderText = new(150, 150, 160, 255);

    private static readonly Color ToggleOn = new(70, 190, 110, 255);

    private static readonly Color ToggleOff = new(90, 90, 100, 255);

    private static readonly Color PressFlash = new(255, 255, 255, 70);

    private static readonly Color HoverGlow = new(255, 255, 255, 45);

    /// <summary>The ring around the control chosen with Tab, this many design pixels outside it.</summary>
    private static readonly Rgba SelectionRing = new(255, 226, 92);

    private const float SelectionMargin = 5f;

    private static readonly Color TextShadow = new(0, 0, 0, 110);

    private static readonly Color SpriteFrame = new(200, 200, 210, 255);

    private readonly HashSet<GameObject> _cellRoots = [];

    private readonly Dictionary<string, string> _plainTexts = new(StringComparer.Ordinal);

    /// <summary>Room for a label's text as it is drawn; a longer text grows it once.</summary>
    private const int LabelChars = 128;

    private char[] _labelText = new char[LabelChars];

    private Behaviour? _hovered;

    private Behaviour? _selected;

    /// <summary>When the scene on view was first drawn, in real seconds.</summary>
    public float SceneDrawnSince { get; set; }

    public void Draw(ViewSystem views)
    {
        _hovered = views.Hovered;
        _selected = views.Selected;
        var rects = views.Rects;
        _cellRoots.Clear();
        for (var i = 0; i < rects.Count; i++)
        {
            var gameObject = rects[i].gameObject;
            if (gameObject.Exists && gameObject.ActiveInHierarchy && gameObject.GetComponent<ListView>() is { } list)
            {
                var cells = list.VisibleCells;
                for (var c = 0; c < cells.Count; c++)
                    _cellRoots.Add(cells[c].Cell.gameObject);
            }
        }
        for (var i = 0; i < rects.Count; i++)
        {
            var rect = rects[i];
            var gameObject = rect.gameObject;
            if (!gameObject.Exists || IsInCell(gameObject) || !TryViewTransform(gameObject, out var transform))
                continue;
            DrawNode(gameObject, rect, transform.Apply(rect.CanvasRect), transform, views);
        }
    }

    private bool IsInCell(GameObject gameObject)
    {
        if (_cellRoots.Count == 0)
            return false;
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            if (_cellRoots.Contains(current))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The show and hide animations of the views the object is in, innermost first; false when the
    /// object is not on screen. A hidden view stays on screen while its hide animation runs, if it was
    /// hidden after this scene's first frame was drawn (views hidden while the scene starts up just vanish).
    /// Lists leave with their view at once: their rows are laid out only while they are shown.
    /// </summary>
    private bool TryViewTransform(GameObject gameObject, out NodeTransform transform)
    {
        transform = NodeTransform.Identity;
        var leaving = !gameObject.ActiveInHierarchy;
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            if (leaving && current.GetComponent<ListView>() is not null)
                return false;
            var view = current.GetComponent<View>();
            if (!current.ActiveSelf)
            {
                if (view is null || view.HiddenAt <= SceneDrawnSince)
                    return false;
                var hidden = Animations.HideProgress(view.HiddenAt, brush.Now);
                if (hidden >= 1f)
                    return false;
                transform = transform.Then(Animations.HideScale(hidden), Pivot(current), 1f - hidden);
                continue;
            }
            // What a button holds (its text, its price) dims with it while it cannot be pressed.
            if (!ReferenceEquals(current, gameObject) && current.GetComponent<Button>() is { Interactable: false })
                transform = transform.Then(1f, Vector2.Zero, DimmedAlpha);
            if (view is null)
                continue;
            var progress = Animations.ShowProgress(view.ShownAt, brush.Now);
            if (progress < 1f)
                transform = transform.Then(Animations.ShowScale(progress), Pivot(current), progress);
        }
        return true;
    }

    private static Vector2 Pivot(GameObject view)
    {
        var bounds = view.GetComponent<UIRect>()?.CanvasRect ?? new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
        return new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f);
    }

    private void DrawNode(GameObject gameObject, UIRect rect, Rectangle area, NodeTransform transform, ViewSystem views)
    {
        var alpha = transform.Alpha;
        var button = gameObject.GetComponent<Button>();
        var hovered = false;
        if (button is not null)
        {
            if (!button.Interactable)
                alpha *= DimmedAlpha;
            // A button with no face of its own (a full-screen tap catcher) shows no glow.
            hovered = button.Interactable && ReferenceEquals(button, _hovered) && rect.Background.A > 0;
            area = Scaled(area, Animations.PressedScale(button.PressedAt, brush.Now) * (hovered ? HoverGrowth : 1f));
        }
        if (rect.Background.A > 0 && CoversCanvas(area))
            brush.Stretch(brush.Atlas[SpriteNames.Blank], area, ArtBrush.ToColor(rect.Background, alpha));
        else if (rect.Background.A > 0)
            Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(button is null ? SpriteNames.Panel : SpriteNames.Button), area, Vector2.Zero, 0f, ArtBrush.ToColor(rect.Background, alpha));
        if (rect.Border.A > 0)
            Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(SpriteNames.Border), area, Vector2.Zero, 0f, ArtBrush.ToColor(rect.Border, alpha));
        if (rect.Image is { } image)
            DrawPicture(image, area, alpha);
        if (hovered)
            Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(SpriteNames.Button), area, Vector2.Zero, 0f, HoverGlow);
        if (_selected is not null && ReferenceEquals(_selected.gameObject, gameObject))
        {
            var ring = new Rectangle(area.X - SelectionMargin, area.Y - SelectionMargin, area.Width + 2f * SelectionMargin, area.Height + 2f * SelectionMargin);
            Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(SpriteNames.Border), ring, Vector2.Zero, 0f, ArtBrush.ToColor(SelectionRing, alpha));
        }
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button pressable when pressable.Label.Length > 0:
                    DrawText(pressable.Label, area, MathF.Min(ButtonFontSize, area.Height * ButtonFontShare / transform.Scale) * transform.Scale, TextAlign.Center, ArtBrush.ToColor(Rgba.White, alpha));
                    break;
                case TextLabel label when label.enabled:
                    DrawText(TextOf(label), area, label.FontSize * transform.Scale, label.Align, ArtBrush.ToColor(label.Color, alpha));
                    break;
                case TextAnimator animator when animator.enabled:
                    DrawAnimator(animator, area, transform, alpha);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, area, transform, alpha);
                    break;
                case TextInputField input:
                    DrawInput(input, area, transform, alpha, views.Focused == input);
                    break;
                case SpriteDisplay sprite when sprite.Sprite is { } picture:
                    if (!DrawPicture(picture, area, alpha))
                        DrawText(picture.Name, area, PlaceholderFontSize * transform.Scale, TextAlign.Center, ArtBrush.ToColor(SpriteFrame, alpha));
                    break;
                case ListView list:
                    DrawCells(list, area, transform, views);
                    break;
            }
        }
        if (button is not null && !float.IsNegativeInfinity(button.PressedAt) && brush.Now - button.PressedAt < Animations.PressSeconds)
            Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(SpriteNames.Button), area, Vector2.Zero, 0f, PressFlash);
    }

    /// <summary>A picture of the atlas fitted into the area, square and centred: a character's profile by its sprite name, or any picture by its own. False if the atlas has none.</summary>
    private bool DrawPicture(Sprite picture, Rectangle area, float alpha)
    {
        if (!brush.Atlas.TryPicture(picture.Name, out var sprite))
            return false;
        DrawPicture(sprite, area, alpha);
        return true;
    }

    private void DrawPicture(AtlasSprite sprite, Rectangle area, float alpha)
    {
        var side = MathF.Min(area.Width, area.Height);
        var square = new Rectangle(area.X + (area.Width - side) / 2f, area.Y + (area.Height - side) / 2f, side, side);
        Raylib.DrawTexturePro(brush.Texture, sprite.Frames[0], square, Vector2.Zero, 0f, ArtBrush.ToColor(Rgba.White, alpha));
    }

    private void DrawAnimator(TextAnimator animator, Rectangle area, NodeTransform transform, float alpha)
    {
        var size = animator.FontSize * transform.Scale;
        if (animator.HasSizeEffect)
            size *= Animations.SizePop(animator.ShownAt, brush.Now);
        DrawText(PlainText(animator), area, size, TextAlign.Center, ArtBrush.ToColor(animator.Color, alpha));
    }

    private void DrawToggle(Toggle toggle, Rectangle area, NodeTransform transform, float alpha)
    {
        var width = ToggleWidth * transform.Scale;
        var height = ToggleHeight * transform.Scale;
        var track = new Rectangle(area.X + area.Width - width - TextPadding * transform.Scale, area.Y + (area.Height - height) / 2f, width, height);
        Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(SpriteNames.Panel), track, Vector2.Zero, 0f, ArtBrush.ToColor(toggle.IsOn ? ToggleOn : ToggleOff, alpha));
        var knobX = toggle.IsOn ? track.X + track.Width - height / 2f : track.X + height / 2f;
        var knob = brush.Atlas[SpriteNames.StickKnob];
        brush.DrawSprite(knob, knob.Frames[0], new Vector2(knobX, track.Y + height / 2f), height - 2f * ToggleKnobInset * transform.Scale, 0f, ArtBrush.ToColor(Rgba.White, alpha));
        if (toggle.Label.Length > 0)
        {
            var labelArea = new Rectangle(area.X + TextPadding * transform.Scale, area.Y, track.X - area.X - TextPadding * transform.Scale, area.Height);
            DrawText(toggle.Label, labelArea, ButtonFontSize * transform.Scale, TextAlign.Left, ArtBrush.ToColor(Rgba.White, alpha));
        }
    }

    private void DrawInput(TextInputField input, Rectangle area, NodeTransform transform, float alpha, bool focused)
    {
        var size = MathF.Min(ButtonFontSize, area.Height * ButtonFontShare / transform.Scale) * transform.Scale;
        var inner = new Rectangle(area.X + TextPadding * transform.Scale, area.Y, area.Width - 2f * TextPadding * transform.Scale, area.Height);
        var textWidth = 0f;
        if (input.Text.Length == 0)
        {
            // The caret stands before the placeholder, not over its first letter.
            var indent = focused ? PlaceholderIndent * transform.Scale : 0f;
            DrawText(input.Placeholder, inner with { X = inner.X + indent, Width = inner.Width - indent }, size, TextAlign.Left, ArtBrush.ToColor(PlaceholderText, alpha));
        }
        else if (input.Masked)
            textWidth = DrawMaskDots(brush.Atlas[SpriteNames.Round], inner, input.Text.Length, size, ArtBrush.ToColor(Rgba.White, alpha));
        else
        {
            DrawText(input.Text, inner, size, TextAlign.Left, ArtBrush.ToColor(Rgba.White, alpha));
            textWidth = texts.Measure(input.Text, size).X;
        }
        if (focused && !brush.Blink(CaretBlinksPerSecond))
        {
            var caretX = inner.X + textWidth + CaretWidth;
            brush.Stretch(brush.Atlas[SpriteNames.Blank], new Rectangle(caretX, area.Y + (area.Height - size) / 2f, CaretWidth, size), ArtBrush.ToColor(Rgba.White, alpha));
        }
    }

    /// <summary>One dot per character of a masked input, from the left; returns the width they take.</summary>
    private float DrawMaskDots(AtlasSprite dot, Rectangle area, int count, float size, Color color)
    {
        var pitch = size * MaskDotPitch;
        var diameter = 2f * size * MaskDotRadius;
        var y = area.Y + area.Height / 2f;
        for (var i = 0; i < count; i++)
            brush.DrawSprite(dot, dot.Frames[0], new Vector2(area.X + pitch * (i + 0.5f), y), diameter, 0f, color);
        return pitch * count;
    }

    /// <summary>The list's visible cells stacked from its top, each drawn with its own objects, clipped to the list.</summary>
    private void DrawCells(ListView list, Rectangle area, NodeTransform transform, ViewSystem views)
    {
        var cells = list.VisibleCells;
        if (cells.Count == 0)
            return;
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        for (var i = 0; i < cells.Count; i++)
        {
            var (cell, _, top, size) = cells[i];
            var cellObject = cell.gameObject;
            if (!cellObject.ActiveInHierarchy)
                continue;
            var origin = new Vector2(area.X, area.Y + top * transform.Scale);
            var cellRect = cellObject.GetComponent<UIRect>();
            var anchor = cellRect?.CanvasRect ?? default;
            var width = cellRect is { Rect.Width: > 0f } ? anchor.Width * transform.Scale : area.Width;
            if (cellRect is not null)
                DrawNode(cellObject, cellRect, new Rectangle(origin.X, origin.Y, width, size * transform.Scale), transform, views);
            DrawCellChildren(cellObject, anchor, origin, transform, views);
        }
        Raylib.EndScissorMode();
    }

    private void DrawCellChildren(GameObject parent, UIRectangle anchor, Vector2 origin, NodeTransform transform, ViewSystem views)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Exists || !child.ActiveInHierarchy)
                continue;
            if (child.GetComponent<UIRect>() is { } rect)
            {
                var canvas = rect.CanvasRect;
                var area = new Rectangle(
                    origin.X + (canvas.X - anchor.X) * transform.Scale,
                    origin.Y + (canvas.Y - anchor.Y) * transform.Scale,
                    canvas.Width * transform.Scale,
                    canvas.Height * transform.Scale);
                DrawNode(child, rect, area, transform, views);
            }
            DrawCellChildren(child, anchor, origin, transform, views);
        }
    }

    /// <summary>A kept text (a button's label, a placeholder), with its shadow under it.</summary>
    private void DrawText(string text, Rectangle area, float size, TextAlign align, Color color)
    {
        if (text.Length == 0 || size <= 0f)
            return;
        var position = Place(texts.Measure(text, size), area, align);
        texts.Draw(text, position + ShadowOffset(size), size, ShadowOf(color));
        texts.Draw(text, position, size, color);
    }

    /// <summary>A text written for this frame (a label's number), with its shadow under it.</summary>
    private void DrawText(ReadOnlySpan<char> text, Rectangle area, float size, TextAlign align, Color color)
    {
        if (text.IsEmpty || size <= 0f)
            return;
        var position = Place(texts.Measure(text, size), area, align);
        texts.Draw(text, position + ShadowOffset(size), size, ShadowOf(color));
        texts.Draw(text, position, size, color);
    }

    /// <summary>
    /// The label's text written into a kept buffer: a label given a number makes no string of it,
    /// so a timer that changes every second draws without allocating.
    /// </summary>
    private ReadOnlySpan<char> TextOf(TextLabel label)
    {
        int written;
        while (!label.TryWriteText(_labelText, out written))
            _labelText = new char[_labelText.Length * 2];
        return _labelText.AsSpan(0, written);
    }

    /// <summary>Where a text of the measured size starts in the area: aligned across it, centred down it.</summary>
    private static Vector2 Place(Vector2 measured, Rectangle area, TextAlign align)
    {
        var x = align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - measured.X,
            _ => area.X + (area.Width - measured.X) / 2f,
        };
        return new Vector2(x, area.Y + (area.Height - measured.Y) / 2f);
    }

    private static Vector2 ShadowOffset(float size) => new(MathF.Max(TextShadowMinOffset, size * TextShadowShare));

    private static Color ShadowOf(Color color) => new(TextShadow.R, TextShadow.G, TextShadow.B, (byte)(TextShadow.A * color.A / byte.MaxValue));

    private string PlainText(TextAnimator animator)
    {
        var tagged = animator.Text;
        if (!animator.HasSizeEffect)
            return tagged;
        if (!_plainTexts.TryGetValue(tagged, out var plain))
        {
            if (_plainTexts.Count >= CachedPlainTexts)
                _plainTexts.Clear();
            _plainTexts[tagged] = plain = animator.PlainText;
        }
        return plain;
    }

    /// <summary>A screen-filling panel keeps square corners: rounded ones would show the clear colour in the corners.</summary>
    private static bool CoversCanvas(Rectangle area) =>
        area.X <= 0f && area.Y <= 0f && area.X + area.Width >= ViewSystem.DesignWidth && area.Y + area.Height >= ViewSystem.DesignHeight;

    /// <summary>The area scaled about its centre.</summary>
    private static Rectangle Scaled(Rectangle area, float scale)
    {
        if (scale == 1f)
            return area;
        var width = area.Width * scale;
        var height = area.Height * scale;
        return new Rectangle(area.X + (area.Width - width) / 2f, area.Y + (area.Height - height) / 2f, width, height);
    }

    /// <summary>p ↦ p × Scale + Offset, with an opacity: the show animations of the views around a node.</summary>
    private readonly record struct NodeTransform(float Scale, Vector2 Offset, float Alpha)
    {
        public static readonly NodeTransform Identity = new(1f, Vector2.Zero, 1f);

        /// <summary>This transform followed by a scaling about <paramref name="pivot"/> and a fade.</summary>
        public NodeTransform Then(float scale, Vector2 pivot, float alpha) =>
            new(Scale * scale, Offset * scale + pivot * (1f - scale), Alpha * alpha);

        public Rectangle Apply(UIRectangle rect) =>
            new(rect.X * Scale + Offset.X, rect.Y * Scale + Offset.Y, rect.Width * Scale, rect.Height * Scale);
    }
}
