using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Platform;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws the arena: every shape in sorting order with the look its scene gave it, the ground
/// painted once and copied while it stands still, the effects by their kind, and the touch stick.
/// </summary>
internal sealed class WorldRenderer(ArtBrush brush)
{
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

    private static readonly Color StickRing = new(255, 255, 255, 200);

    private static readonly Color StickKnob = new(255, 255, 255, 230);

    private static readonly Vector2[] ParticleDirections = CircleDirections(ParticleDots);

    private static readonly Vector2[] StunDirections = CircleDirections(StunStars);

    private static readonly Vector2[] FlyDirections = CircleDirections(Flies);

    /// <summary>Sorting order ascending; equal orders keep the scene's order. A delegate, since sorting through an IComparer allocates one each time.</summary>
    private static readonly Comparison<ShapeEntry> ShapeOrder = static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index);

    private readonly List<ShapeEntry> _shapes = [];

    private readonly List<ParticleEffect> _particles = [];

    private readonly List<ParticleEffect> _auras = [];

    private readonly List<GroundKey> _groundKeys = [];

    private RenderTexture2D _ground;

    private Color _groundClear;

    /// <summary>How far the picture shakes off its place this frame, in design units: the character was just hit.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>How much of the on-screen stick shows: 1 fully, 0 not at all.</summary>
    public float StickOpacity { get; set; } = 1f;

    /// <summary>Makes the ground's picture, once the window is there.</summary>
    public void Load() => _ground = Raylib.LoadRenderTexture((int)ViewSystem.DesignWidth, (int)ViewSystem.DesignHeight);

    public void Draw(IReadOnlyList<GameObject> objects, Color clear)
    {
        ShakeOffset = Vector2.Zero;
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
                    case HitLook { enabled: true, Shakes: true } hit:
                        var shake = HitShake.Offset(hit.Since(brush.Now));
                        if (shake != Vector2.Zero)
                            ShakeOffset = shake;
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
        Raylib.DrawTexturePro(_ground.Texture, new Rectangle(0f, 0f, width, -height), new Rectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Vector2.Zero, 0f, ArtBrush.ClearTint);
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
        var edgeTint = ArtBrush.ToColor(_shapes[0].Shape.Color, 1f);
        for (var i = 0; i < count; i++)
        {
            var shape = _shapes[i].Shape;
            _groundKeys.Add(GroundKey.Of(shape));
            DrawShape(shape);
            if (shape.Look?.Ground == GroundLayer.Floor)
                brush.Stretch(brush.Atlas[SpriteNames.Vignette], new Rectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), edgeTint);
        }
        Raylib.EndTextureMode();
        if (canvas != 0)
            Raylib.BeginTextureMode(new RenderTexture2D { Id = canvas, Texture = new Texture2D { Width = width, Height = height } });
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var gameObject = shape.gameObject;
        var hit = gameObject.GetComponent<HitLook>();
        if (hit is { enabled: true } && hit.BlinkedOut(brush.Now))
            return;
        var position = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var scale = gameObject.LocalScale;
        var width = shape.Size.X * scale.X * WorldProjection.PixelsPerUnit;
        var height = (shape.Shape == ShapeKind.Circle ? shape.Size.X * scale.X : shape.Size.Y * scale.Y) * WorldProjection.PixelsPerUnit;
        if (gameObject.GetComponent<SpriteAnimator>() is { Current: { } clip } animator && brush.Atlas.TryGet(clip.Name, out var frames))
        {
            var frame = frames.Frame((int)(brush.Now * WobbleFramesPerSecond * animator.Speed));
            // The shape's colour is the character's own; only its opacity carries over to the picture, tinted while a hit flashes.
            var flash = hit is { enabled: true } && hit.Flashing(brush.Now) ? hit.Flash : Rgba.White;
            brush.DrawSprite(frames, frame, position, width, -gameObject.EulerAngles.Z, ArtBrush.ToColor(flash.WithAlpha(shape.Color.A), 1f));
            return;
        }
        var look = LookOf(shape);
        var sprite = brush.Atlas[look.Sprite];
        var tint = look.Tinted ? ArtBrush.ToColor(shape.Color, 1f) : ArtBrush.ClearTint;
        var area = new Rectangle(position.X - width / 2f, position.Y - height / 2f, width, height);
        switch (look.Kind)
        {
            case LookKind.Tiled:
                brush.Tile(sprite, area, look.TileUnits * WorldProjection.PixelsPerUnit, tint);
                break;
            case LookKind.Stretched:
                brush.Stretch(sprite, area, tint);
                break;
            case LookKind.NinePatch:
                Raylib.DrawTextureNPatch(brush.Texture, brush.Atlas.Skin(look.Sprite), area, Vector2.Zero, 0f, tint);
                break;
            default:
                var spin = MathF.Abs(MathF.Cos(gameObject.EulerAngles.Y * MathF.PI / 180f));
                brush.DrawSprite(sprite, FrameOf(sprite), position, width, -gameObject.EulerAngles.Z, tint, spin);
                break;
        }
    }

    /// <summary>A picture of several frames glints: it runs through them, then rests on the first.</summary>
    private Rectangle FrameOf(AtlasSprite sprite)
    {
        if (sprite.Frames.Length == 1)
            return sprite.Frames[0];
        var step = (int)(brush.Now * CoinGlintFramesPerSecond) % (sprite.Frames.Length + CoinGlintRest);
        return sprite.Frames[step < sprite.Frames.Length ? step : 0];
    }

    private static Look LookOf(ShapeRenderer shape) => shape.Look ?? (shape.Shape == ShapeKind.Circle ? Look.Circle : Look.Box);

    /// <summary>The samurai spirit: a pulsing glow under the character.</summary>
    private void DrawAuras()
    {
        for (var i = 0; i < _auras.Count; i++)
        {
            var effect = _auras[i];
            var gameObject = effect.gameObject;
            var centre = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
            var pulse = 1f + AuraPulse * MathF.Sin((brush.Now - effect.PlayedAt) * AuraPulsesPerSecond * MathF.Tau);
            var size = AuraSize * pulse * MathF.Max(gameObject.LocalScale.X, gameObject.LocalScale.Y) * WorldProjection.PixelsPerUnit;
            var glow = brush.Atlas[SpriteNames.Glow];
            brush.DrawSprite(glow, glow.Frames[0], centre, size, 0f, ArtBrush.ToColor(effect.Color, 1f));
        }
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var gameObject = effect.gameObject;
        var centre = WorldProjection.ToDesign(new Vector2(gameObject.Position.X, gameObject.Position.Y));
        var scale = MathF.Max(gameObject.LocalScale.X, gameObject.LocalScale.Y);
        var age = brush.Now - effect.PlayedAt;
        var color = ArtBrush.ToColor(effect.Color, 1f);
        switch (effect.Kind)
        {
            case EffectKind.StunStars:
                var head = centre - new Vector2(0f, StunRingHeight * scale * WorldProjection.PixelsPerUnit);
                Orbit(SpriteNames.Star, StunDirections, head, StunRingRadius * scale, StunStarSize * scale, age * StunTurnsPerSecond, ArtBrush.ClearTint, flatten: true);
                return;
            case EffectKind.RisingCoins:
                var rise = Math.Clamp(age / PlusCoinsSeconds, 0f, 1f);
                var plus = brush.Atlas[SpriteNames.PlusCoins];
                var at = centre - new Vector2(0f, rise * PlusCoinsRise * WorldProjection.PixelsPerUnit);
                brush.DrawSprite(plus, plus.Frames[0], at, PlusCoinsSize * scale * WorldProjection.PixelsPerUnit, 0f, ArtBrush.ToColor(Rgba.White, 1f - rise * rise));
                return;
            case EffectKind.Flies:
                Orbit(SpriteNames.Fly, FlyDirections, centre, FlyRingRadius * scale, FlySize, age * FlyTurnsPerSecond, ArtBrush.ClearTint, flatten: true);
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
        var sprite = brush.Atlas[name];
        var (sin, cos) = MathF.SinCos(turns * MathF.Tau);
        var pixels = radius * WorldProjection.PixelsPerUnit;
        foreach (var direction in directions)
        {
            var turned = new Vector2(direction.X * cos - direction.Y * sin, direction.X * sin + direction.Y * cos);
            if (flatten)
                turned.Y *= 0.35f;
            brush.DrawSprite(sprite, sprite.Frames[0], centre + turned * pixels, size * WorldProjection.PixelsPerUnit, 0f, tint);
        }
    }

    public void DrawStick(TouchStick stick)
    {
        if (!stick.ControlsEnabled || stick.RingSize == Vector2.Zero || stick.KnobSize == Vector2.Zero || StickOpacity <= 0f)
            return;
        var centre = StickGeometry.Centre(stick.RingSize);
        var ring = brush.Atlas[SpriteNames.StickRing];
        brush.DrawSprite(ring, ring.Frames[0], centre, 2f * StickGeometry.RingRadius(stick.RingSize), 0f, Faded(StickRing, StickOpacity));
        var knob = brush.Atlas[SpriteNames.StickKnob];
        var knobCentre = StickGeometry.KnobCentre(stick.RingSize, stick.KnobSize, stick.ActiveDevice.LeftStick);
        brush.DrawSprite(knob, knob.Frames[0], knobCentre, 2f * StickGeometry.KnobRadius(stick.KnobSize), 0f, Faded(StickKnob, StickOpacity));
    }

    private static Color Faded(Color color, float opacity) => color with { A = (byte)(color.A * opacity) };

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
    private readonly record struct GroundKey(ShapeRenderer Shape, Rgba Color, Vector2 Size, Vector3 Position, Vector3 Scale, Vector3 Angles, Look? Look)
    {
        public static GroundKey Of(ShapeRenderer shape)
        {
            var gameObject = shape.gameObject;
            return new GroundKey(shape, shape.Color, shape.Size, gameObject.Position, gameObject.LocalScale, gameObject.EulerAngles, shape.Look);
        }
    }
}
