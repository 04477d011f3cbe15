using System.Numerics;
using System.Text.Json;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Platform;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Testing.Game;

/// <summary>
/// The real game, built by the composition root as the executable builds it, played headless:
/// script lines through the runner, bounded waits in frames, and the runner's dump to read it back.
/// By default it starts at the start-up scene with a fixed seed and its own data folder and, unless
/// asked to stay at the launch, enters the game as a returning player does: tutorial done, a tap
/// once loaded. Given the test's own options, it starts where they say, on the test's data folder.
/// A frame waits for the back-end's answers in flight, so a wait runs frames until its condition holds.
/// </summary>
public sealed class GameRun : Player, IDisposable
{
    /// <summary>A headless background load takes 1 s; a tap after it finds the next scene loaded.</summary>
    public const string LoadedWait = "wait 1.5";

    private static readonly string[] ReturningPlayerStart = ["pref plain TUTORIAL 1", LoadedWait, "press \"tap to start\"", "frames 1"];

    /// <summary>Every answer of a back-end comes at the frame after its request: a wait is a few frames, and ten seconds of play is plenty.</summary>
    public const int Patience = 10 * FramesPerSecond;

    /// <summary>The data folder's parent the run made and deletes; null on the test's own folder.</summary>
    private readonly string? _folder;
    private readonly DumpWriter _dumps = new();
    private readonly HostOptions _options;
    private readonly IAudioOutput _audio;

    /// <param name="intoTheGame">False stays at the launch, on the start-up scene's first frame still to run.</param>
    /// <param name="audio">Where the sounds go; nowhere by default.</param>
    /// <param name="server">The back-end's address; none by default.</param>
    public GameRun(int seed = 1, bool intoTheGame = true, IAudioOutput? audio = null, string server = "offline")
    {
        _folder = Directory.CreateTempSubdirectory("skitter-scenes-").FullName;
        _options = new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Seed = seed, Server = server };
        _audio = audio ?? new SilentAudioOutput();
        Session = GameFactory.Create(_options, _audio);
        if (intoTheGame)
            EnterGame();
    }

    /// <summary>A start on the test's own options and data folder, on the scene they name; the folder stays the test's.</summary>
    public GameRun(HostOptions options, IAudioOutput? audio = null)
    {
        _options = options;
        _audio = audio ?? new SilentAudioOutput();
        Session = GameFactory.Create(_options, _audio);
    }

    /// <summary>A start straight on the game scene with the data folder <paramref name="dataDir"/>; the back-end at <paramref name="server"/>, the in-process service by default.</summary>
    public static GameRun OnGameScene(string dataDir, string? server = null, int seed = 1) =>
        new(new HostOptions { Headless = true, DataDir = dataDir, Seed = seed, Server = server, Scene = GameScene.BuildIndex });

    public IScriptable Session { get; private set; }

    /// <summary>The game's data folder.</summary>
    public string DataDir => _options.DataDir!;

    /// <summary>
    /// The stick as the player holds it, given to the game before every frame of a wait, as the
    /// window gives it (so the recording keeps it); null leaves the stick to the script's lines.
    /// </summary>
    public Vector2? StickHeld { get; set; }

    /// <summary>From the launch into the game as a returning player: tutorial done, a tap once the game is loaded.</summary>
    public void EnterGame() => Play(ReturningPlayerStart);

    /// <summary>Closes the app and launches it again on the same data folder; a normal close saves the stores, as the window's does.</summary>
    public void Relaunch(bool saveOnClose)
    {
        if (saveOnClose)
            SaveStores();
        (Session as IDisposable)?.Dispose();
        Session = GameFactory.Create(_options, _audio);
    }

    /// <summary>The wave engine of the scene on now.</summary>
    public IWaveEngine Waves => Scene.Services.Waves;

    /// <summary>The session's flags, which its scenes share.</summary>
    public SessionFlags Flags => Scene.Services.Flags;

    public Engine.Runtime.Scene Scene => Session.CurrentScene ?? throw new InvalidOperationException("The game has no scene.");

    /// <summary>Runs script lines to their end; a line that fails or a press that does nothing fails the test.</summary>
    public void Play(params string[] lines)
    {
        var warnings = new StringWriter();
        var runner = new ScriptRunner(Session, lines, new ScriptRunOptions { Headless = true, Warnings = warnings, Dumps = _dumps });
        runner.RunToEnd();
        Assert.True(runner.Failure is null, runner.Failure?.Message);
        Assert.True(warnings.ToString().Length == 0, warnings.ToString());
    }

    /// <summary>The runner's dump of the state now; the events since the last dump go with it.</summary>
    public JsonElement Dump() => DumpWithText().Dump;

    /// <summary>The runner's dump now, with the events since the last one, and its text.</summary>
    public (JsonElement Dump, string Text) DumpWithText()
    {
        var text = _dumps.Write(Session.CaptureState(), Session.CurrentScene);
        using var document = JsonDocument.Parse(text);
        return (document.RootElement.Clone(), text);
    }

    /// <summary>The one component of that type in the scene on now.</summary>
    public T Component<T>() where T : Behaviour =>
        Scene.Objects.SelectMany(static item => item.Components).OfType<T>().Single();

    /// <summary>What the game does with the stores when it quits.</summary>
    public void SaveStores() => Session.SaveStores();

    protected override Engine.Runtime.Scene? PlayedScene => Session.CurrentScene;

    protected override Engine.Views.ViewSystem? PlayedViews => Session.Views;

    protected override Engine.Input.TouchStick? PlayedStick => Session.Stick;

    public void Dispose()
    {
        (Session as IDisposable)?.Dispose();
        if (_folder is null)
            return;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    protected override void RunFrame()
    {
        if (StickHeld is { } stick)
            Session.SetStick(stick);
        Session.Frame(FrameSeconds);
    }

    protected override void SetKey(string keyName, bool down) => Session.SetKey(keyName, down);
}

/// <summary>Reading the dump as a test reads a screen.</summary>
public static class DumpReading
{
    public static JsonElement Component(this JsonElement dump, string className) => dump.GetProperty("components").GetProperty(className);

    public static string Text(this JsonElement dump, string className, string field) => dump.Component(className).GetProperty(field).GetString()!;

    public static bool Shown(this JsonElement dump, string className, string field) => dump.Component(className).GetProperty(field).GetProperty("shown").GetBoolean();

    public static double Variable(this JsonElement dump, string name) => dump.GetProperty("worldVariables").GetProperty(name).GetDouble();

    public static JsonElement Waves(this JsonElement dump) => dump.GetProperty("waves");

    public static IEnumerable<string> Events(this JsonElement dump, string kind) =>
        dump.GetProperty("events").GetProperty(kind).EnumerateArray().Select(static item => item.GetString()!);
}
