using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Driving;

/// <summary>
/// The state without events as the replay's fingerprint reads it once a second of play, in maps kept
/// from one capture to the next, so that a capture allocates nothing once warm. The world variables
/// stand in it as themselves, and the dump writes their values as they are. The wave kinds' names are
/// made once here: the runtime keeps enum names only weakly, and would make them anew after a full
/// garbage collection.
/// </summary>
internal sealed class FingerprintState
{
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>The play flags' numbers (a pause count, say) boxed once.</summary>
    private static readonly object[] SmallNumbers = [.. Enumerable.Range(0, 16).Select(static number => (object)number)];

    private readonly SortedList<string, object> _variables = new(StringComparer.Ordinal);
    private readonly SortedList<string, object> _plainPrefs = new(StringComparer.Ordinal);
    private readonly SortedList<string, object> _obscuredPrefs = new(StringComparer.Ordinal);
    private readonly SortedList<string, int> _pool = new(StringComparer.Ordinal);
    private readonly Dictionary<WaveKind, string> _kinds = Enum.GetValues<WaveKind>().Distinct().ToDictionary(kind => kind, kind => Enum.GetName(kind)!);
    private WaveEngine? _variablesOf;
    private ObjectPool? _poolOf;

    /// <summary>The play flags, filled by the session before each capture.</summary>
    public Dictionary<string, object> Flags { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets a flag without a new box.</summary>
    public static void Set(Dictionary<string, object> flags, string name, bool value) => flags[name] = value ? True : False;

    /// <summary>Sets a number: a small one from boxes made once, another keeping the box it has when the number is the same.</summary>
    public static void Set(Dictionary<string, object> flags, string name, int value)
    {
        if (value >= 0 && value < SmallNumbers.Length)
            flags[name] = SmallNumbers[value];
        else if (!flags.TryGetValue(name, out var old) || old is not int number || number != value)
            flags[name] = value;
    }

    /// <summary>The wave engine's state; a kind that is no member of <see cref="WaveKind"/> has no name.</summary>
    public WavesState Waves(WaveEngine? engine)
    {
        var wave = engine?.CurrentWave;
        return new WavesState(
            engine?.CurrentLevelIndex ?? 0,
            engine?.CurrentDisplayWave ?? 0,
            wave?.Name,
            wave is null ? null : _kinds.GetValueOrDefault(wave.Kind),
            engine?.RoundTimeRemaining ?? -1,
            engine?.IsWavePaused ?? false,
            engine?.GameIsOver ?? false);
    }

    public DumpState Capture(int scene, float timeScale, WaveEngine? engine, PlainPreferences plain, ObscuredPreferences obscured, ObjectPool? pool)
    {
        var waves = Waves(engine);
        if (!ReferenceEquals(engine, _variablesOf) || _variables.Count != (engine?.WorldVariables.Count ?? 0))
        {
            _variables.Clear();
            _variablesOf = engine;
            for (var i = 0; i < (engine?.WorldVariables.Count ?? 0); i++)
                _variables[engine!.WorldVariables[i].Name] = engine.WorldVariables[i];
        }
        plain.SnapshotInto(_plainPrefs);
        obscured.SnapshotInto(_obscuredPrefs);
        if (!ReferenceEquals(pool, _poolOf))
        {
            _pool.Clear();
            _poolOf = pool;
        }
        for (var i = 0; i < (pool?.Categories.Count ?? 0); i++)
            _pool[pool!.Categories[i]] = pool.ActiveCount(pool.Categories[i]);
        return new DumpState(scene, timeScale, waves, _variables, _plainPrefs, _obscuredPrefs, Flags, _pool, EventsState.None);
    }
}
