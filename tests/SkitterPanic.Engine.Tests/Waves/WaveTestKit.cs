/*
 * Supplies the wave tests with a running engine and with recorders for what it does. WaveScene's
 * static helpers compose the JSON, its constructor parses, validates and configures it, and Frames
 * or Seconds then drives the clock and the scene. What happens comes back as plain strings,
 * through RecordingListener for wave notifications, ListLog for log lines and RecordingReceiver
 * for custom events, so a test can compare a whole sequence at once.
 */
using System.Numerics;
using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Waves;

/// <summary>A real scene with a pool, a wave engine on it and a listener that writes down what it hears.</summary>
internal sealed class WaveScene
{
    public const string Enemies = "Enemies";
    public const string Bug = "bug";
    public const string EnemyTag = "Enemy";
    public const float FrameSeconds = 1f / 60f;

    /// <param name="bug">Builds the spawners' item; a bare tagged object by default.</param>
    public WaveScene(string json, IRandom? random = null, Func<WaveScene, Scene, GameObject>? bug = null)
    {
        // The order matters: the pool needs the scene, the item must be registered before Validate
        // looks it up, and Configure takes the setup only once it has passed. Clock and Log are
        // property initialisers, so they exist before this body runs.
        Scene = new Scene(0, "t", Clock);
        Pool = new ObjectPool(Scene, Log);
        Pool.RegisterItem(Bug, Enemies, scene => bug is null ? scene.CreateObject(Bug, EnemyTag) : bug(this, scene));
        // The fixed seed makes runs repeatable when a test passes no random source of its own.
        Waves = new WaveEngine(Scene, Pool, Clock, Log, random ?? new SeededRandom(1));
        Scene.AddFrameSystem(Waves);
        var setup = WaveSetupLoader.Parse(json, "test.json");
        setup.Validate(Pool);
        Waves.Configure(setup);
        Listener = Scene.CreateObject("listener").AddComponent(new RecordingListener(Waves));
        Waves.Listener = Listener;
    }

    public GameClock Clock { get; } = new();

    public Scene Scene { get; }

    public ListLog Log { get; } = new();

    public ObjectPool Pool { get; }

    public WaveEngine Waves { get; }

    public RecordingListener Listener { get; }

    public IReadOnlyList<string> Heard => Listener.Heard;

    /// <summary>
    /// Matches on the object's name, so a custom bug builder has to name its object "bug" to be
    /// counted. ToList takes a snapshot, which lets a test despawn while it walks the result.
    /// </summary>
    public List<GameObject> ActiveBugs => Scene.Objects.Where(o => o.Name == Bug && o.ActiveSelf).ToList();

    /// <summary>A JSON document with one level of the given waves and the given world variables.</summary>
    public static string Level(string waves, string variables = "", string events = "") =>
        $$"""{ "levels": [ { "name": "Desert", "waves": [ {{waves}} ] } ], "worldVariables": [ {{variables}} ], "customEvents": [ {{events}} ] }""";

    public static string Timed(string name, double seconds, string spawners = "") =>
        $$"""{ "name": "{{name}}", "kind": "timed", "duration": {{seconds}}, "spawners": [ {{spawners}} ] }""";

    public static string Elimination(string name, string spawners = "") =>
        $$"""{ "name": "{{name}}", "kind": "elimination", "spawners": [ {{spawners}} ] }""";

    public static string Bugs(int count, double interval, double delay = 0, string placement = """{ "kind": "point", "x": 1, "y": 2 }""") =>
        $$"""{ "item": "{{Bug}}", "count": {{count}}, "interval": {{interval}}, "delay": {{delay}}, "placement": {{placement}} }""";

    /// <summary>
    /// The clock moves first, so that the systems run by the scene see the time of the new frame.
    /// </summary>
    public void Frames(int count, float frameSeconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.BeginFrame(frameSeconds);
            Scene.RunFrame();
        }
    }

    /// <summary>
    /// Rounding matters because FrameSeconds is a float slightly above 1/60: 5 seconds divide to
    /// just under 300, and a plain cast would run 299 frames.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    public void DespawnBugs() => Pool.DespawnCategory(Enemies);
}

/// <summary>Writes each notification as "start 1.2 (items)", "end 1.2 (time left)", "pause 1.2", "unpause 1.2", "win" or "lose".</summary>
internal sealed class RecordingListener(WaveEngine waves) : LevelListener
{
    private readonly List<string> heard = [];

    public IReadOnlyList<string> Heard => heard;

    public override void WaveStarted(WaveDescription wave, GlobalWaveSpec totals) => heard.Add($"start {Of(wave)} ({totals.WaveItemsToSpawn})");

    /// <summary>
    /// The time left is read from the engine during the call, so the line shows the state at the
    /// moment of the notification.
    /// </summary>
    public override void WaveEnded(WaveDescription wave) => heard.Add($"end {Of(wave)} ({waves.RoundTimeRemaining})");

    public override void WavePaused(WaveDescription wave) => heard.Add($"pause {Of(wave)}");

    public override void WaveUnpaused(WaveDescription wave) => heard.Add($"unpause {Of(wave)}");

    public override void Win() => heard.Add("win");

    public override void Lose() => heard.Add("lose");

    /// <summary>
    /// LevelIndex counts from zero and is shifted by one; Number is used as it stands. The first
    /// wave of the first level reads "1.1".
    /// </summary>
    private static string Of(WaveDescription wave) => $"{wave.LevelIndex + 1}.{wave.Number}";
}

/// <summary>
/// Keeps messages in order, with warnings and errors told apart by a prefix. Enabled is just a
/// stored flag here: lines are kept whatever its value.
/// </summary>
internal sealed class ListLog : ILog
{
    private readonly List<string> lines = [];

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string message) => lines.Add(message);

    public void LogWarning(string message) => lines.Add("warning: " + message);

    public void LogError(string message) => lines.Add("error: " + message);
}

/// <summary>A custom-event receiver that writes down what it hears, with an optional action on each delivery.</summary>
internal sealed class RecordingReceiver(string name, List<string> heard, params string[] subscriptions) : ICustomEventReceiver
{
    public Action? OnReceive { get; set; }

    public bool SubscribesToEvent(string customEventName) => subscriptions.Contains(customEventName);

    /// <summary>
    /// The list comes from the caller, so several receivers can share one and show their order of
    /// delivery. The line is added before OnReceive runs, so anything that action sets off is
    /// recorded after it.
    /// </summary>
    public void ReceiveEvent(string customEventName, Vector3 eventOrigin)
    {
        heard.Add($"{name} {customEventName} {eventOrigin.X},{eventOrigin.Y}");
        OnReceive?.Invoke();
    }
}
