using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws a session's current scene in design units: the arena's shapes and effects, the touch
/// stick, then the view model in its draw order. Steady-state frames allocate nothing: the lists
/// it fills are kept, and texts go through <see cref="TextCache"/>.
/// </summary>
internal sealed class SceneRenderer
{
    private const float CornerRadius = 10f;
    private const int CornerSegments = 6;
    private const float BorderThickness = 2f;
    private const float TextPadding = 12f;
    private const float ButtonFontSize = 28f;
    private const float ButtonFontShare = 0.6f;
    private const float ToggleWidth = 56f;
    private const float ToggleHeight = 28f;
    private const float PlaceholderFontSize = 16f;
    private const float DimmedAlpha = 0.4f;
    private const float CaretBlinksPerSecond = 2f;
    private const float InvulnerableBlinksPerSecond = 10f;
    private const int ParticleDots = 8;
    private const float ParticleRingRadius = 0.55f;
    private const float ParticleDotRadius = 4f;
    private const float ParticleTurnsPerSecond = 0.5f;
    private const float StickRingThickness = 4f;
    private const int CircleSegments = 48;
    private const int CachedPlainTexts = 256;
    private const float MaskDotPitch = 0.6f;
    private const float MaskDotRadius = 0.18f;

    private static readonly Color Arena = new(18, 22, 30, 255);
    private static readonly Color PlaceholderText = new(150, 150, 160, 255);
    private static readonly Color ToggleOn = new(70, 190, 110, 255);
    private static readonly Color ToggleOff = new(90, 90, 100, 255);
    private static readonly Color PressFlash = new(255, 255, 255, 70);
    private static readonly Color StickRing = new(255, 255, 255, 90);
    private static readonly Color StickKnob = new(255, 255, 255, 160);
    private static readonly Color SpriteFrame = new(200, 200, 210, 255);
    private static readonly Vector2[] ParticleDirections = CircleDirections(ParticleDots);

    /// <summary>Sorting order ascending; equal orders keep the scene's order. A delegate, since sorting through an IComparer allocates one each time.</summary>
    private static readonly Comparison<ShapeEntry> ShapeOrder = static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index);

    private readonly TextCache _text = new();
    private readonly List<ShapeEntry> _shapes = [];
    private readonly List<ParticleEffect> _particles = [];
    private readonly HashSet<GameObject> _cellRoots = [];
    private readonly Dictionary<string, string> _plainTexts = new(StringComparer.Ordinal);
    private float _now;

    public void Load() => _text.Load();

    /// <summary>Draws the session into the current target; the caller has begun drawing or texture mode.</summary>
    public void Draw(IGameSession session)
    {
        Raylib.ClearBackground(Arena);
        var scene = session.CurrentScene;
        if (scene is null)
            return;
        _now = session.Clock.RealtimeSinceStartup;
        DrawWorld(scene.Objects);
        if (session.Stick is { } stick)
            DrawStick(stick);
        if (session.Views is { } views)
            DrawViews(views);
    }

    private void DrawWorld(IReadOnlyList<GameObject> objects)
    {
        _shapes.Clear();
        _particles.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (!gameObject.ActiveInHierarchy)
                continue;
            var components = gameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case ShapeRenderer { enabled: true } shape:
                        _shapes.Add(new ShapeEntry(shape.SortingOrder, _shapes.Count, shape));
                        break;
                    case ParticleEffect { enabled: true, IsPlaying: true } effect:
                        _particles.Add(effect);
                        break;
                }
            }
        }
        _shapes.Sort(ShapeOrder);
        for (var i = 0; i < _shapes.Count; i++)
            DrawShape(_shapes[i].Shape);
        for (var i = 0; i < _particles.Count; i++)
            DrawParticles(_particles[i]);
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var gameObject = shape.gameObject;
        if (gameObject.GetComponent<Killable>() is { } killable && _now < killable.InvulnerableUntil && Blink(InvulnerableBlinksPerSecond))
            return;
        var position = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var scale = gameObject.LocalScale;
        var color = ToColor(shape.Color, 1f);
        if (shape.Shape == ShapeKind.Circle)
        {
            Raylib.DrawCircleV(position, shape.Size.X * scale.X * WorldProjection.PixelsPerUnit / 2f, color);
            return;
        }
        var width = shape.Size.X * scale.X * WorldProjection.PixelsPerUnit;
        var height = shape.Size.Y * scale.Y * WorldProjection.PixelsPerUnit;
        Raylib.DrawRectanglePro(new Rectangle(position.X, position.Y, width, height), new Vector2(width / 2f, height / 2f), -gameObject.EulerAngles.Z, color);
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var gameObject = effect.gameObject;
        var centre = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var radius = ParticleRingRadius * MathF.Max(gameObject.LocalScale.X, gameObject.LocalScale.Y) * WorldProjection.PixelsPerUnit;
        var turn = (_now - effect.PlayedAt) * ParticleTurnsPerSecond * MathF.Tau;
        var (sin, cos) = MathF.SinCos(turn);
        var color = ToColor(effect.Color, 1f);
        foreach (var direction in ParticleDirections)
        {
            var turned = new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
            Raylib.DrawCircleV(centre + turned * radius, ParticleDotRadius, color);
        }
    }

    private static void DrawStick(TouchStick stick)
    {
        if (!stick.ControlsEnabled || stick.RingSize == Vector2.Zero || stick.KnobSize == Vector2.Zero)
            return;
        var centre = StickGeometry.Centre(stick.RingSize);
        var ring = StickGeometry.RingRadius(stick.RingSize);
        Raylib.DrawRing(centre, ring - StickRingThickness, ring, 0f, 360f, CircleSegments, StickRing);
        var knob = StickGeometry.KnobCentre(stick.RingSize, stick.KnobSize, stick.ActiveDevice.LeftStick);
        Raylib.DrawCircleV(knob, StickGeometry.KnobRadius(stick.KnobSize), StickKnob);
    }

    private void DrawViews(ViewSystem views)
    {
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
            if (!gameObject.Exists || !gameObject.ActiveInHierarchy || IsInCell(gameObject))
                continue;
            var transform = ShowTransform(gameObject);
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

    /// <summary>The show animations of the views the object is in, innermost first.</summary>
    private NodeTransform ShowTransform(GameObject gameObject)
    {
        var transform = NodeTransform.Identity;
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<View>() is not { } view)
                continue;
            var progress = Animations.ShowProgress(view.ShownAt, _now);
            if (progress >= 1f)
                continue;
            var bounds = current.GetComponent<UIRect>()?.CanvasRect ?? new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
            var pivot = new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f);
            transform = transform.Then(Animations.ShowScale(progress), pivot, progress);
        }
        return transform;
    }

    private void DrawNode(GameObject gameObject, UIRect rect, Rectangle area, NodeTransform transform, ViewSystem views)
    {
        var alpha = transform.Alpha;
        var button = gameObject.GetComponent<Button>();
        if (button is not null)
        {
            if (!button.Interactable)
                alpha *= DimmedAlpha;
            area = Shrink(area, Animations.PressedScale(button.PressedAt, _now));
        }
        if (rect.Background.A > 0)
            Raylib.DrawRectangleRounded(area, Roundness(area), CornerSegments, ToColor(rect.Background, alpha));
        if (rect.Border.A > 0)
            Raylib.DrawRectangleRoundedLinesEx(area, Roundness(area), CornerSegments, BorderThickness, ToColor(rect.Border, alpha));
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button pressable when pressable.Label.Length > 0:
                    DrawText(pressable.Label, area, MathF.Min(ButtonFontSize, area.Height * ButtonFontShare / transform.Scale) * transform.Scale, TextAlign.Center, ToColor(Rgba.White, alpha));
                    break;
                case TextLabel label when label.enabled:
                    DrawText(label.Text, area, label.FontSize * transform.Scale, label.Align, ToColor(label.Color, alpha));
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
                    Raylib.DrawRectangleLinesEx(area, BorderThickness, ToColor(SpriteFrame, alpha));
                    DrawText(picture.Name, area, PlaceholderFontSize * transform.Scale, TextAlign.Center, ToColor(SpriteFrame, alpha));
                    break;
                case ListView list:
                    DrawCells(list, area, transform, views);
                    break;
            }
        }
        if (button is not null && !float.IsNegativeInfinity(button.PressedAt) && _now - button.PressedAt < Animations.PressSeconds)
            Raylib.DrawRectangleRounded(area, Roundness(area), CornerSegments, PressFlash);
    }

    private void DrawAnimator(TextAnimator animator, Rectangle area, NodeTransform transform, float alpha)
    {
        var size = animator.FontSize * transform.Scale;
        if (animator.HasSizeEffect)
            size *= Animations.SizePop(animator.ShownAt, _now);
        DrawText(PlainText(animator), area, size, TextAlign.Center, ToColor(animator.Color, alpha));
    }

    private void DrawToggle(Toggle toggle, Rectangle area, NodeTransform transform, float alpha)
    {
        var width = ToggleWidth * transform.Scale;
        var height = ToggleHeight * transform.Scale;
        var track = new Rectangle(area.X + area.Width - width - TextPadding * transform.Scale, area.Y + (area.Height - height) / 2f, width, height);
        Raylib.DrawRectangleRounded(track, 1f, CornerSegments, ToColor(toggle.IsOn ? ToggleOn : ToggleOff, alpha));
        var knobRadius = height / 2f - BorderThickness;
        var knobX = toggle.IsOn ? track.X + track.Width - height / 2f : track.X + height / 2f;
        Raylib.DrawCircleV(new Vector2(knobX, track.Y + height / 2f), knobRadius, ToColor(Rgba.White, alpha));
        if (toggle.Label.Length > 0)
        {
            var labelArea = new Rectangle(area.X + TextPadding * transform.Scale, area.Y, track.X - area.X - TextPadding * transform.Scale, area.Height);
            DrawText(toggle.Label, labelArea, ButtonFontSize * transform.Scale, TextAlign.Left, ToColor(Rgba.White, alpha));
        }
    }

    private void DrawInput(TextInputField input, Rectangle area, NodeTransform transform, float alpha, bool focused)
    {
        var size = MathF.Min(ButtonFontSize, area.Height * ButtonFontShare / transform.Scale) * transform.Scale;
        var inner = new Rectangle(area.X + TextPadding * transform.Scale, area.Y, area.Width - 2f * TextPadding * transform.Scale, area.Height);
        var textWidth = 0f;
        if (input.Text.Length == 0)
            DrawText(input.Placeholder, inner, size, TextAlign.Left, ToColor(PlaceholderText, alpha));
        else if (input.Masked)
            textWidth = DrawMaskDots(inner, input.Text.Length, size, ToColor(Rgba.White, alpha));
        else
        {
            DrawText(input.Text, inner, size, TextAlign.Left, ToColor(Rgba.White, alpha));
            textWidth = _text.Measure(input.Text, size).X;
        }
        if (focused && !Blink(CaretBlinksPerSecond))
        {
            var caretX = inner.X + textWidth + BorderThickness;
            Raylib.DrawRectangleRec(new Rectangle(caretX, area.Y + (area.Height - size) / 2f, BorderThickness, size), ToColor(Rgba.White, alpha));
        }
    }

    /// <summary>One dot per character of a masked input, from the left; returns the width they take.</summary>
    private static float DrawMaskDots(Rectangle area, int count, float size, Color color)
    {
        var pitch = size * MaskDotPitch;
        var radius = size * MaskDotRadius;
        var y = area.Y + area.Height / 2f;
        for (var i = 0; i < count; i++)
            Raylib.DrawCircleV(new Vector2(area.X + pitch * (i + 0.5f), y), radius, color);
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

    private void DrawText(string text, Rectangle area, float size, TextAlign align, Color color)
    {
        if (text.Length == 0 || size <= 0f)
            return;
        var measured = _text.Measure(text, size);
        var x = align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - measured.X,
            _ => area.X + (area.Width - measured.X) / 2f,
        };
        _text.Draw(text, new Vector2(x, area.Y + (area.Height - measured.Y) / 2f), size, color);
    }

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

    private bool Blink(float perSecond) => (long)(_now * perSecond) % 2 == 1;

    private static Rectangle Shrink(Rectangle area, float scale)
    {
        if (scale >= 1f)
            return area;
        var width = area.Width * scale;
        var height = area.Height * scale;
        return new Rectangle(area.X + (area.Width - width) / 2f, area.Y + (area.Height - height) / 2f, width, height);
    }

    private static float Roundness(Rectangle area)
    {
        var shorter = MathF.Min(area.Width, area.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * CornerRadius / shorter, 0f, 1f);
    }

    private static Color ToColor(Rgba color, float alpha) => new(color.R, color.G, color.B, (byte)(color.A * Math.Clamp(alpha, 0f, 1f)));

    private static Color ToColor(Color color, float alpha) => new(color.R, color.G, color.B, (byte)(color.A * Math.Clamp(alpha, 0f, 1f)));

    private static Vector2[] CircleDirections(int count)
    {
        var directions = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / count);
            directions[i] = new Vector2(cos, sin);
        }
        return directions;
    }

    private readonly record struct ShapeEntry(int Order, int Index, ShapeRenderer Shape);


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
