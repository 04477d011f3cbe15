using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Platform;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws a session's current scene in design units: the arena's objects and effects from the
/// sprite atlas, the touch stick, then the view model in its draw order with its skins. Steady-state
/// frames allocate nothing: the lists it fills are kept, and texts go through <see cref="TextCache"/>.
/// </summary>
internal sealed class SceneRenderer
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
    private const float InvulnerableBlinksPerSecond = 10f;
    private const int CachedPlainTexts = 256;
    private const float MaskDotPitch = 0.6f;
    private const float MaskDotRadius = 0.18f;
    private const float HoverGrowth = 1.03f;
    private const float StretchInset = 1f;

    /// <summary>The shadow under texts: offset down right by this share of the size.</summary>
    private const float TextShadowShare = 0.06f;
    private const float TextShadowMinOffset = 1f;

    /// <summary>The characters' wobble: frames per second at the animator's speed 1.</summary>
    private const float WobbleFramesPerSecond = 6f;
    private const float CoinGlintFramesPerSecond = 8f;

    /// <summary>The coin's glint runs through its frames, then rests on the first for this many frames' time.</summary>
    private const int CoinGlintRest = 12;

    private const int ParticleDots = 8;
    private const float ParticleRingRadius = 0.55f;
    private const float ParticleDotSize = 0.16f;
    private const float ParticleTurnsPerSecond = 0.5f;
    private const int StunStars = 3;
    private const float StunStarSize = 0.3f;
    private const float StunRingRadius = 0.42f;
    private const float StunRingHeight = 0.45f;
    private const float StunTurnsPerSecond = 0.8f;
    private const float SparkleSize = 0.22f;
    private const float AuraSize = 2.2f;
    private const float AuraPulsesPerSecond = 1.5f;
    private const float AuraPulse = 0.12f;
    private const int Flies = 3;
    private const float FlySize = 0.14f;
    private const float FlyRingRadius = 0.35f;
    private const float FlyTurnsPerSecond = 1.1f;
    private const float PlusCoinsSize = 1.1f;
    private const float PlusCoinsRise = 0.8f;
    private const float PlusCoinsSeconds = 0.6f;

    private static readonly Color ClearTint = Color.White;
    private static readonly Color PlaceholderText = new(150, 150, 160, 255);
    private static readonly Color ToggleOn = new(70, 190, 110, 255);
    private static readonly Color ToggleOff = new(90, 90, 100, 255);
    private static readonly Color PressFlash = new(255, 255, 255, 70);
    private static readonly Color HoverGlow = new(255, 255, 255, 45);

    /// <summary>The ring around the control chosen with Tab, this many design pixels outside it.</summary>
    private static readonly Rgba SelectionRing = new(255, 226, 92);
    private const float SelectionMargin = 5f;
    private static readonly Color TextShadow = new(0, 0, 0, 110);
    private static readonly Color StickRing = new(255, 255, 255, 200);
    private static readonly Color StickKnob = new(255, 255, 255, 230);
    private static readonly Color SpriteFrame = new(200, 200, 210, 255);
    private static readonly Vector2[] ParticleDirections = CircleDirections(ParticleDots);
    private static readonly Vector2[] StunDirections = CircleDirections(StunStars);
    private static readonly Vector2[] FlyDirections = CircleDirections(Flies);

    /// <summary>Sorting order ascending; equal orders keep the scene's order. A delegate, since sorting through an IComparer allocates one each time.</summary>
    private static readonly Comparison<ShapeEntry> ShapeOrder = static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index);

    private readonly TextCache _text = new();
    private readonly SpriteAtlas _atlas = new();
    private readonly List<ShapeEntry> _shapes = [];
    private readonly List<ParticleEffect> _particles = [];
    private readonly List<ParticleEffect> _auras = [];
    private readonly HashSet<GameObject> _cellRoots = [];
    private readonly Dictionary<string, string> _plainTexts = new(StringComparer.Ordinal);
    private readonly List<GroundKey> _groundKeys = [];
    private RenderTexture2D _ground;
    private Color _groundClear;
    private Texture2D _texture;
    private Behaviour? _hovered;
    private Behaviour? _selected;
    private float _now;
    private Scene? _scene;
    private float _sceneDrawnSince;

    /// <summary>How much of the on-screen stick shows: 1 fully, 0 not at all.</summary>
    public float StickOpacity { get; set; } = 1f;

    /// <summary>Starts reading the font and the art on workers, before the window is there.</summary>
    public void Prepare()
    {
        _text.Prepare();
        _atlas.Prepare();
    }

    /// <summary>Loads the font and the art; false when the shipped art was missing or out of date and was painted instead.</summary>
    public bool Load()
    {
        _text.Load();
        var shipped = _atlas.Load();
        _texture = _atlas.Texture;
        _ground = Raylib.LoadRenderTexture((int)ViewSystem.DesignWidth, (int)ViewSystem.DesignHeight);
        // Colours blend as usual; alpha adds up, so the canvas stays opaque under translucent layers and the window shows their colours undimmed.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        return shipped;
    }

    /// <summary>Draws the session into the current target; the caller has begun drawing or texture mode.</summary>
    public void Draw(IGameSession session)
    {
        var views = session.Views;
        var clear = ToColor(views?.Backdrop ?? Rgba.Black, 1f);
        Raylib.ClearBackground(clear);
        var scene = session.CurrentScene;
        if (scene is null)
            return;
        _now = session.Clock.RealtimeSinceStartup;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneDrawnSince = _now;
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawWorld(scene.Objects, clear);
        if (session.Stick is { } stick)
            DrawStick(stick);
        if (views is not null)
            DrawViews(views);
        Raylib.EndBlendMode();
    }

    private void DrawWorld(IReadOnlyList<GameObject> objects, Color clear)
    {
        _shapes.Clear();
        _particles.Clear();
        _auras.Clear();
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
                    case ParticleEffect { enabled: true, IsPlaying: true, Kind: EffectKind.Aura } effect:
                        _auras.Add(effect);
                        break;
                    case ParticleEffect { enabled: true, IsPlaying: true } effect:
                        _particles.Add(effect);
                        break;
                }
            }
        }
        _shapes.Sort(ShapeOrder);
        var first = DrawGround(clear);
        var underlayDrawn = false;
        for (var i = first; i < _shapes.Count; i++)
        {
            var shape = _shapes[i].Shape;
            if (!underlayDrawn && shape.SortingOrder >= 0)
            {
                DrawAuras();
                underlayDrawn = true;
            }
            DrawShape(shape);
        }
        if (!underlayDrawn)
            DrawAuras();
        for (var i = 0; i < _particles.Count; i++)
            DrawParticles(_particles[i]);
    }

    /// <summary>
    /// The arena's ground (the backdrop and everything under order 0: floor, vignette, walls) from
    /// its picture, painted again only when one of its shapes changes, and copied into the canvas
    /// as it is instead of drawn as several canvas-sized blended layers. Returns how many of the
    /// sorted shapes it covered.
    /// </summary>
    private int DrawGround(Color clear)
    {
        if (_shapes.Count == 0 || _shapes[0].Shape.Look?.Ground != GroundLayer.Backdrop)
            return 0;
        var count = 0;
        // Raylib's colour has no typed equality: Equals would box both.
        var same = clear.R == _groundClear.R && clear.G == _groundClear.G && clear.B == _groundClear.B && clear.A == _groundClear.A;
        while (count < _shapes.Count && _shapes[count].Shape.SortingOrder < 0)
        {
            var key = GroundKey.Of(_shapes[count].Shape);
            same &= count < _groundKeys.Count && _groundKeys[count] == key;
            count++;
        }
        if (!same || count != _groundKeys.Count)
            PaintGround(count, clear);
        var canvas = Rlgl.GetActiveFramebuffer();
        var width = _ground.Texture.Width;
        var height = _ground.Texture.Height;
        if (canvas != 0 && Rlgl.GetFramebufferWidth() == width && Rlgl.GetFramebufferHeight() == height)
        {
            Framebuffers.Copy(_ground.Id, canvas, width, height);
            Rlgl.EnableFramebuffer(canvas);
            return count;
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(_ground.Texture, new Rectangle(0f, 0f, width, -height), new Rectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Vector2.Zero, 0f, ClearTint);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return count;
    }

    /// <summary>Paints the ground's shapes over the clear colour into its picture, then goes back to the canvas being drawn.</summary>
    private void PaintGround(int count, Color clear)
    {
        var canvas = Rlgl.GetActiveFramebuffer();
        var width = Rlgl.GetFramebufferWidth();
        var height = Rlgl.GetFramebufferHeight();
        Raylib.BeginTextureMode(_ground);
        Raylib.ClearBackground(clear);
        _groundClear = clear;
        _groundKeys.Clear();
        // The floor's corners fade towards the map's backdrop colour, so they stay in its palette.
        var edgeTint = ToColor(_shapes[0].Shape.Color, 1f);
        for (var i = 0; i < count; i++)
        {
            var shape = _shapes[i].Shape;
            _groundKeys.Add(GroundKey.Of(shape));
            DrawShape(shape);
            if (shape.Look?.Ground == GroundLayer.Floor)
                Stretch(_atlas[SpriteNames.Vignette], new Rectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), edgeTint);
        }
        Raylib.EndTextureMode();
        if (canvas != 0)
            Raylib.BeginTextureMode(new RenderTexture2D { Id = canvas, Texture = new Texture2D { Width = width, Height = height } });
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var gameObject = shape.gameObject;
        if (gameObject.GetComponent<Killable>() is { } killable && _now < killable.InvulnerableUntil && Blink(InvulnerableBlinksPerSecond))
            return;
        var position = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var scale = gameObject.LocalScale;
        var width = shape.Size.X * scale.X * WorldProjection.PixelsPerUnit;
        var height = (shape.Shape == ShapeKind.Circle ? shape.Size.X * scale.X : shape.Size.Y * scale.Y) * WorldProjection.PixelsPerUnit;
        if (gameObject.GetComponent<SpriteAnimator>() is { Current: { } clip } animator && _atlas.TryGet(clip.Name, out var frames))
        {
            var frame = frames.Frame((int)(_now * WobbleFramesPerSecond * animator.Speed));
            // The shape's colour is the character's own; only its opacity carries over to the picture.
            DrawSprite(frames, frame, position, width, -gameObject.EulerAngles.Z, ToColor(Rgba.White.WithAlpha(shape.Color.A), 1f));
            return;
        }
        var look = LookOf(shape);
        var sprite = _atlas[look.Sprite];
        var tint = look.Tinted ? ToColor(shape.Color, 1f) : ClearTint;
        var area = new Rectangle(position.X - width / 2f, position.Y - height / 2f, width, height);
        switch (look.Kind)
        {
            case LookKind.Tiled:
                Tile(sprite, area, look.TileUnits * WorldProjection.PixelsPerUnit, tint);
                break;
            case LookKind.Stretched:
                Stretch(sprite, area, tint);
                break;
            case LookKind.NinePatch:
                Raylib.DrawTextureNPatch(_texture, _atlas.Skin(look.Sprite), area, Vector2.Zero, 0f, tint);
                break;
            default:
                var spin = MathF.Abs(MathF.Cos(gameObject.EulerAngles.Y * MathF.PI / 180f));
                DrawSprite(sprite, FrameOf(sprite), position, width, -gameObject.EulerAngles.Z, tint, spin);
                break;
        }
    }

    /// <summary>A picture of several frames glints: it runs through them, then rests on the first.</summary>
    private Rectangle FrameOf(AtlasSprite sprite)
    {
        if (sprite.Frames.Length == 1)
            return sprite.Frames[0];
        var step = (int)(_now * CoinGlintFramesPerSecond) % (sprite.Frames.Length + CoinGlintRest);
        return sprite.Frames[step < sprite.Frames.Length ? step : 0];
    }

    private Look LookOf(ShapeRenderer shape)
    {
        if (shape.Sprite is { } named && _atlas.TryGet(named.Name, out _))
            return Look.Of(named.Name);
        return shape.Look ?? (shape.Shape == ShapeKind.Circle ? Look.Circle : Look.Box);
    }

    /// <summary>A square picture centred on the point, its object <paramref name="size"/> across; <paramref name="squeeze"/> narrows it for a spin about the vertical.</summary>
    private void DrawSprite(AtlasSprite sprite, Rectangle frame, Vector2 centre, float size, float rotation, Color tint, float squeeze = 1f)
    {
        var drawn = size * sprite.Extent;
        var width = drawn * squeeze;
        Raylib.DrawTexturePro(_texture, frame, new Rectangle(centre.X, centre.Y, width, drawn), new Vector2(width / 2f, drawn / 2f), rotation, tint);
    }

    /// <summary>The picture stretched over the area; its outermost texels are left out, since filtering blends them with the clear pixels around the picture and a big stretch would show that as blurred edges.</summary>
    private void Stretch(AtlasSprite sprite, Rectangle area, Color tint)
    {
        var frame = sprite.Frames[0];
        var inner = new Rectangle(frame.X + StretchInset, frame.Y + StretchInset, frame.Width - 2f * StretchInset, frame.Height - 2f * StretchInset);
        Raylib.DrawTexturePro(_texture, inner, area, Vector2.Zero, 0f, tint);
    }

    /// <summary>The tile repeated over the area from its top left, cut at its far edges; tiles off the canvas are skipped.</summary>
    private void Tile(AtlasSprite sprite, Rectangle area, float tileSize, Color tint)
    {
        var source = sprite.Frames[0];
        var left = MathF.Max(area.X, area.X + MathF.Floor(-area.X / tileSize) * tileSize);
        var top = MathF.Max(area.Y, area.Y + MathF.Floor(-area.Y / tileSize) * tileSize);
        var right = MathF.Min(area.X + area.Width, ViewSystem.DesignWidth);
        var bottom = MathF.Min(area.Y + area.Height, ViewSystem.DesignHeight);
        for (var y = top; y < bottom; y += tileSize)
        {
            var height = MathF.Min(tileSize, area.Y + area.Height - y);
            for (var x = left; x < right; x += tileSize)
            {
                var width = MathF.Min(tileSize, area.X + area.Width - x);
                var part = new Rectangle(source.X, source.Y, source.Width * width / tileSize, source.Height * height / tileSize);
                Raylib.DrawTexturePro(_texture, part, new Rectangle(x, y, width, height), Vector2.Zero, 0f, tint);
            }
        }
    }

    /// <summary>The samurai spirit: a pulsing glow under the character.</summary>
    private void DrawAuras()
    {
        for (var i = 0; i < _auras.Count; i++)
        {
            var effect = _auras[i];
            var gameObject = effect.gameObject;
            var centre = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
            var pulse = 1f + AuraPulse * MathF.Sin((_now - effect.PlayedAt) * AuraPulsesPerSecond * MathF.Tau);
            var size = AuraSize * pulse * MathF.Max(gameObject.LocalScale.X, gameObject.LocalScale.Y) * WorldProjection.PixelsPerUnit;
            var glow = _atlas[SpriteNames.Glow];
            DrawSprite(glow, glow.Frames[0], centre, size, 0f, ToColor(effect.Color, 1f));
        }
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var gameObject = effect.gameObject;
        var centre = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var scale = MathF.Max(gameObject.LocalScale.X, gameObject.LocalScale.Y);
        var age = _now - effect.PlayedAt;
        var color = ToColor(effect.Color, 1f);
        switch (effect.Kind)
        {
            case EffectKind.StunStars:
                var head = centre - new Vector2(0f, StunRingHeight * scale * WorldProjection.PixelsPerUnit);
                Orbit(SpriteNames.Star, StunDirections, head, StunRingRadius * scale, StunStarSize * scale, age * StunTurnsPerSecond, ClearTint, flatten: true);
                return;
            case EffectKind.RisingCoins:
                var rise = Math.Clamp(age / PlusCoinsSeconds, 0f, 1f);
                var plus = _atlas[SpriteNames.PlusCoins];
                var at = centre - new Vector2(0f, rise * PlusCoinsRise * WorldProjection.PixelsPerUnit);
                DrawSprite(plus, plus.Frames[0], at, PlusCoinsSize * scale * WorldProjection.PixelsPerUnit, 0f, ToColor(Rgba.White, 1f - rise * rise));
                return;
            case EffectKind.Flies:
                Orbit(SpriteNames.Fly, FlyDirections, centre, FlyRingRadius * scale, FlySize, age * FlyTurnsPerSecond, ClearTint, flatten: true);
                return;
            case EffectKind.Sparkles:
                Orbit(SpriteNames.Star, ParticleDirections, centre, ParticleRingRadius * scale, SparkleSize, age * ParticleTurnsPerSecond, color, flatten: false);
                return;
            default:
                Orbit(SpriteNames.Dot, ParticleDirections, centre, ParticleRingRadius * scale, ParticleDotSize, age * ParticleTurnsPerSecond, color, flatten: false);
                return;
        }
    }

    /// <summary>Pictures on a turning ring around the centre, in world units; a flattened ring is seen from the side, as around a head.</summary>
    private void Orbit(string name, Vector2[] directions, Vector2 centre, float radius, float size, float turns, Color tint, bool flatten)
    {
        var sprite = _atlas[name];
        var (sin, cos) = MathF.SinCos(turns * MathF.Tau);
        var pixels = radius * WorldProjection.PixelsPerUnit;
        foreach (var direction in directions)
        {
            var turned = new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
            if (flatten)
                turned.Y *= 0.35f;
            DrawSprite(sprite, sprite.Frames[0], centre + turned * pixels, size * WorldProjection.PixelsPerUnit, 0f, tint);
        }
    }

    private void DrawStick(TouchStick stick)
    {
        if (!stick.ControlsEnabled || stick.RingSize == Vector2.Zero || stick.KnobSize == Vector2.Zero || StickOpacity <= 0f)
            return;
        var centre = StickGeometry.Centre(stick.RingSize);
        var ring = _atlas[SpriteNames.StickRing];
        DrawSprite(ring, ring.Frames[0], centre, 2f * StickGeometry.RingRadius(stick.RingSize), 0f, Faded(StickRing, StickOpacity));
        var knob = _atlas[SpriteNames.StickKnob];
        var knobCentre = StickGeometry.KnobCentre(stick.RingSize, stick.KnobSize, stick.ActiveDevice.LeftStick);
        DrawSprite(knob, knob.Frames[0], knobCentre, 2f * StickGeometry.KnobRadius(stick.KnobSize), 0f, Faded(StickKnob, StickOpacity));
    }

    private static Color Faded(Color color, float opacity) => color with { A = (byte)(color.A * opacity) };

    private void DrawViews(ViewSystem views)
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
                if (view is null || view.HiddenAt <= _sceneDrawnSince)
                    return false;
                var hidden = Animations.HideProgress(view.HiddenAt, _now);
                if (hidden >= 1f)
                    return false;
                transform = transform.Then(Animations.HideScale(hidden), Pivot(current), 1f - hidden);
                continue;
            }
            if (view is null)
                continue;
            var progress = Animations.ShowProgress(view.ShownAt, _now);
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
            area = Scaled(area, Animations.PressedScale(button.PressedAt, _now) * (hovered ? HoverGrowth : 1f));
        }
        if (rect.Background.A > 0 && CoversCanvas(area))
            Stretch(_atlas[SpriteNames.Blank], area, ToColor(rect.Background, alpha));
        else if (rect.Background.A > 0)
            Raylib.DrawTextureNPatch(_texture, _atlas.Skin(button is null ? SpriteNames.Panel : SpriteNames.Button), area, Vector2.Zero, 0f, ToColor(rect.Background, alpha));
        if (rect.Border.A > 0)
            Raylib.DrawTextureNPatch(_texture, _atlas.Skin(SpriteNames.Border), area, Vector2.Zero, 0f, ToColor(rect.Border, alpha));
        if (rect.Image is { } image)
            DrawPicture(image, area, alpha);
        if (hovered)
            Raylib.DrawTextureNPatch(_texture, _atlas.Skin(SpriteNames.Button), area, Vector2.Zero, 0f, HoverGlow);
        if (_selected is not null && ReferenceEquals(_selected.gameObject, gameObject))
        {
            var ring = new Rectangle(area.X - SelectionMargin, area.Y - SelectionMargin, area.Width + 2f * SelectionMargin, area.Height + 2f * SelectionMargin);
            Raylib.DrawTextureNPatch(_texture, _atlas.Skin(SpriteNames.Border), ring, Vector2.Zero, 0f, ToColor(SelectionRing, alpha));
        }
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
                    if (!DrawPicture(picture, area, alpha))
                        DrawText(picture.Name, area, PlaceholderFontSize * transform.Scale, TextAlign.Center, ToColor(SpriteFrame, alpha));
                    break;
                case ListView list:
                    DrawCells(list, area, transform, views);
                    break;
            }
        }
        if (button is not null && !float.IsNegativeInfinity(button.PressedAt) && _now - button.PressedAt < Animations.PressSeconds)
            Raylib.DrawTextureNPatch(_texture, _atlas.Skin(SpriteNames.Button), area, Vector2.Zero, 0f, PressFlash);
    }

    /// <summary>A picture of the atlas fitted into the area, square and centred: a character's profile by its sprite name, or any picture by its own. False if the atlas has none.</summary>
    private bool DrawPicture(Sprite picture, Rectangle area, float alpha)
    {
        if (!_atlas.TryPicture(picture.Name, out var sprite))
            return false;
        DrawPicture(sprite, area, alpha);
        return true;
    }

    private void DrawPicture(AtlasSprite sprite, Rectangle area, float alpha)
    {
        var side = MathF.Min(area.Width, area.Height);
        var square = new Rectangle(area.X + (area.Width - side) / 2f, area.Y + (area.Height - side) / 2f, side, side);
        Raylib.DrawTexturePro(_texture, sprite.Frames[0], square, Vector2.Zero, 0f, ToColor(Rgba.White, alpha));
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
        Raylib.DrawTextureNPatch(_texture, _atlas.Skin(SpriteNames.Panel), track, Vector2.Zero, 0f, ToColor(toggle.IsOn ? ToggleOn : ToggleOff, alpha));
        var knobX = toggle.IsOn ? track.X + track.Width - height / 2f : track.X + height / 2f;
        var knob = _atlas[SpriteNames.StickKnob];
        DrawSprite(knob, knob.Frames[0], new Vector2(knobX, track.Y + height / 2f), height - 2f * ToggleKnobInset * transform.Scale, 0f, ToColor(Rgba.White, alpha));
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
        {
            // The caret stands before the placeholder, not over its first letter.
            var indent = focused ? PlaceholderIndent * transform.Scale : 0f;
            DrawText(input.Placeholder, inner with { X = inner.X + indent, Width = inner.Width - indent }, size, TextAlign.Left, ToColor(PlaceholderText, alpha));
        }
        else if (input.Masked)
            textWidth = DrawMaskDots(_atlas[SpriteNames.Round], inner, input.Text.Length, size, ToColor(Rgba.White, alpha));
        else
        {
            DrawText(input.Text, inner, size, TextAlign.Left, ToColor(Rgba.White, alpha));
            textWidth = _text.Measure(input.Text, size).X;
        }
        if (focused && !Blink(CaretBlinksPerSecond))
        {
            var caretX = inner.X + textWidth + CaretWidth;
            Stretch(_atlas[SpriteNames.Blank], new Rectangle(caretX, area.Y + (area.Height - size) / 2f, CaretWidth, size), ToColor(Rgba.White, alpha));
        }
    }

    /// <summary>One dot per character of a masked input, from the left; returns the width they take.</summary>
    private float DrawMaskDots(AtlasSprite dot, Rectangle area, int count, float size, Color color)
    {
        var pitch = size * MaskDotPitch;
        var diameter = 2f * size * MaskDotRadius;
        var y = area.Y + area.Height / 2f;
        for (var i = 0; i < count; i++)
            DrawSprite(dot, dot.Frames[0], new Vector2(area.X + pitch * (i + 0.5f), y), diameter, 0f, color);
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
        var position = new Vector2(x, area.Y + (area.Height - measured.Y) / 2f);
        var shadow = MathF.Max(TextShadowMinOffset, size * TextShadowShare);
        _text.Draw(text, position + new Vector2(shadow), size, new Color(TextShadow.R, TextShadow.G, TextShadow.B, (byte)(TextShadow.A * color.A / byte.MaxValue)));
        _text.Draw(text, position, size, color);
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

    /// <summary>What a ground shape was painted from; the picture is painted again when any differs.</summary>
    private readonly record struct GroundKey(ShapeRenderer Shape, Rgba Color, Vector2 Size, Vector3 Position, Vector3 Scale, Vector3 Angles, Sprite? Sprite, Look? Look)
    {
        public static GroundKey Of(ShapeRenderer shape)
        {
            var gameObject = shape.gameObject;
            return new GroundKey(shape, shape.Color, shape.Size, gameObject.Position, gameObject.LocalScale, gameObject.EulerAngles, shape.Sprite, shape.Look);
        }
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
