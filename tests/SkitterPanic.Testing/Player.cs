using System.Numerics;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Testing;

/// <summary>
/// A player's verbs over a game that a test runs frame by frame: frames, seconds, press, stick,
/// type, key, and a wait bounded in frames that names what it waits for. Each harness says how
/// one frame runs and which scene is on; the verbs are the same for all.
/// </summary>
public abstract class Player
{
    public const int FramesPerSecond = GameClock.FramesPerSecond;

    public const float FrameSeconds = GameClock.FrameSeconds;

    /// <summary>Frames run so far through the verbs.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The scene being played, or null before there is one.</summary>
    protected abstract Scene? PlayedScene { get; }

    /// <summary>The views of the scene on now.</summary>
    protected virtual ViewSystem? PlayedViews => PlayedScene?.Services.Views as ViewSystem;

    /// <summary>The touch stick of the scene on now.</summary>
    protected virtual TouchStick? PlayedStick => PlayedScene?.Services.TouchStick as TouchStick;

    /// <summary>The input actions' keyboard.</summary>
    protected virtual InputSystem? PlayedInput => PlayedScene?.Services.Input as InputSystem;

    /// <summary>The fewest frames that last at least <paramref name="seconds"/>, as the runner's <c>wait</c> counts them.</summary>
    public static int FramesIn(double seconds) => GameClock.FramesIn(seconds);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
            FramesRun++;
        }
    }

    /// <summary>That much real time in whole frames.</summary>
    public void Seconds(double seconds) => Frames(FramesIn(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after <paramref name="frames"/> frames.</summary>
    public void WaitUntil(int frames, string what, Func<bool> condition)
    {
        if (!TryWaitUntil(frames, condition))
            Assert.Fail($"Waited {frames} frames ({frames / (double)FramesPerSecond:0.##} s) for {what}.");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="frames"/>; whether it came.</summary>
    public bool TryWaitUntil(int frames, Func<bool> condition)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame == frames)
                return false;
            Frames(1);
        }
        return true;
    }

    /// <summary>Taps the object of that name in the scene on now, as a finger would; fails when the tap reached nothing.</summary>
    public void Press(string name) => Assert.True(TryPress(name), $"\"{name}\" could not be pressed (hidden, covered or not interactable).");

    /// <summary>Taps the object of that name; false when the tap reached nothing.</summary>
    public bool TryPress(string name)
    {
        var scene = PlayedScene ?? throw new InvalidOperationException("No scene is on.");
        var target = scene.Find(name) ?? throw new InvalidOperationException($"The scene {scene.Name} has no object named \"{name}\".");
        return Tap(target);
    }

    /// <summary>Taps the object, as a finger would; false when the tap reached nothing.</summary>
    public bool Tap(GameObject target) => Views().Tap(target);

    /// <summary>Holds the touch stick at (x, y), each -1 to 1, until changed.</summary>
    public void Stick(float x, float y) => Stick(new Vector2(x, y));

    public void Stick(Vector2 axes) => (PlayedStick ?? throw new InvalidOperationException("The scene on has no touch stick.")).SetAxes(axes);

    /// <summary>Types into the focused text input; fails when none has the focus.</summary>
    public void Type(string text)
    {
        var views = Views();
        Assert.True(views.Focused is not null, $"No text input has the focus to type \"{text}\" into.");
        views.Type(text);
    }

    /// <summary>A key struck: down for one frame, then up.</summary>
    public void Key(string keyName)
    {
        KeyDown(keyName);
        Frames(1);
        KeyUp(keyName);
    }

    public void KeyDown(string keyName) => SetKey(keyName, down: true);

    public void KeyUp(string keyName) => SetKey(keyName, down: false);

    /// <summary>One frame of <see cref="FrameSeconds"/>.</summary>
    protected abstract void RunFrame();

    /// <summary>A key for the input actions and the views of the scene on, as the host passes it on.</summary>
    protected virtual void SetKey(string keyName, bool down)
    {
        PlayedInput?.SetKey(keyName, down);
        PlayedViews?.Key(keyName, down);
    }

    private ViewSystem Views() => PlayedViews ?? throw new InvalidOperationException("The scene on has no views.");
}
