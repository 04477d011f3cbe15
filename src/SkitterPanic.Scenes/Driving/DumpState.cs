namespace SkitterPanic.Scenes.Driving;

/// <summary>The state of the game as the runner's dump shows it, all but the components.</summary>
public sealed record DumpState(
    int Scene,
    float TimeScale,
    WavesState Waves,
    IReadOnlyDictionary<string, object> WorldVariables,
    IReadOnlyDictionary<string, object> PlainPrefs,
    IReadOnlyDictionary<string, object> ObscuredPrefs,
    IReadOnlyDictionary<string, object> Flags,
    IReadOnlyDictionary<string, int> Pool,
    EventsState Events);

/// <summary>The wave engine's state; <paramref name="WaveName"/> and <paramref name="Kind"/> are null without a current wave.</summary>
public sealed record WavesState(
    int LevelIndex,
    int Wave,
    string? WaveName,
    string? Kind,
    int TimeRemaining,
    bool Paused,
    bool GameOver);

/// <summary>What happened since the last capture, each in order.</summary>
public sealed record EventsState(
    IReadOnlyList<string> Sounds,
    IReadOnlyList<string> Messages,
    IReadOnlyList<string> Backend,
    IReadOnlyList<string> Log)
{
    public static readonly EventsState None = new([], [], [], []);
}
