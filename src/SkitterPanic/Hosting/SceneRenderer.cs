using System.Numerics;
using Raylib_cs;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting.Art;


using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Hosting;

/// <summary>
/// Draws a session's current scene in design units: the world (the arena's objects and effects
/// from the sprite atlas, and the touch stick), then the view model. Steady-state frames allocate
/// nothing: the lists the renderers fill are kept, and texts go through <see cref="TextCache"/>.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly TextCache _text = new();
    private readonly SpriteAtlas _atlas = new();
    private readonly ArtBrush _brush;
    private readonly WorldRenderer _world;
    private readonly ViewRenderer _views;
    private Scene? _scene;

    public SceneRenderer()
    {
        _brush = new ArtBrush(_atlas);
        _world = new WorldRenderer(_brush);
        _views = new ViewRenderer(_brush, _text);
    }

    /// <summary>How far the picture shakes off its place this frame, in design units: the character was just hit.</summary>
    public Vector2 ShakeOffset => _world.ShakeOffset;

    /// <summary>How much of the on-screen stick shows: 1 fully, 0 not at all.</summary>
    public float StickOpacity
    {
        get => _world.StickOpacity;
        set => _world.StickOpacity = value;
    }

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
        _brush.Texture = _atlas.Texture;
        _world.Load();
        // Colours blend as usual; alpha adds up, so the canvas stays opaque under translucent layers and the window shows their colours undimmed.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        return shipped;
    }

    /// <summary>Draws the session into the current target; the caller has begun drawing or texture mode.</summary>
    public void Draw(IPlayable session)
    {
        var views = session.Views;
        var clear = ArtBrush.ToColor(views?.Backdrop ?? Rgba.Black, 1f);
        Raylib.ClearBackground(clear);
        var scene = session.CurrentScene;
        if (scene is null)
            return;
        _brush.Now = session.Clock.RealtimeSinceStartup;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _views.SceneDrawnSince = _brush.Now;
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _world.Draw(scene.Objects, clear);
        if (session.Stick is { } stick)
            _world.DrawStick(stick);
        if (views is not null)
            _views.Draw(views);
        Raylib.EndBlendMode();
    }
}
