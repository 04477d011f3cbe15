using System.Numerics;
using SkitterPanic.Engine.Pool;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>
/// Runs the levels of a <see cref="WaveSetup"/> on game time: waves, their spawners, the world
/// variables, the game-over flag and the custom events. The scene adds it as a frame system.
/// Level 1, wave 1 starts on the first frame after <see cref="Configure"/> unless a jump came first.
/// A wave whose start falls while the waves are paused or the game is over starts (and is announced)
/// once that is lifted.
/// </summary>
public sealed class WaveEngine : IWaveEngine, IFrameSystem
{
    /// <summary>Slack of the whole-seconds display, so a float frame's rounding does not show an extra second.</summary>
    private const double DisplayTolerance = 1e-4;

    /// <summary>Custom events fired from receivers of custom events stop this deep, so a loop cannot overflow the stack.</summary>
    private const int MaxEventNesting = 16;

    private readonly Scene _scene;
    private readonly ObjectPool _pool;
    private readonly GameClock _clock;
    private readonly ILog _log;
    private readonly IRandom _random;
    private readonly Dictionary<string, WorldVariable> _variables = new(StringComparer.Ordinal);
    private readonly List<WorldVariable> _variableList = [];
    private readonly HashSet<string> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _lastFiredFrame = new(StringComparer.Ordinal);
    private readonly List<Receiver> _receivers = [];
    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);
    private readonly ObjectSet _alive = new();
    private WaveSetup? _setup;
    private WaveDescription[][] _descriptions = [];
    private GlobalWaveSpec[][] _startTotals = [];
    private SpawnerState[] _spawners = [];
    private int _spawnerCount;
    private WaveData? _wave;
    private WaveDescription? _current;
    private int _levelIndex;
    private int _waveIndex;
    private double _elapsed;
    private Phase _phase;
    private bool _startPending;
    private bool _paused;
    private bool _gameOver;
    private int _startCount;
    private int _deliveryDepth;
    private bool _receiversRemoved;

    public WaveEngine(Scene scene, ObjectPool pool, GameClock clock, ILog log, IRandom random)
    {
        _scene = scene;
        _pool = pool;
        _clock = clock;
        _log = log;
        _random = random;
        _pool.Despawned += OnDespawned;
    }

    private enum Phase
    {
        NotStarted,
        Running,
        Finished,
    }

    /// <summary>The scene's level listener; told of waves only while it is active and enabled.</summary>
    public LevelListener? Listener { get; set; }

    public ObjectPool Pool => _pool;

    /// <summary>The scene's clocks, for components the engine serves (a killable's real-time invulnerability).</summary>
    public IGameTime Time => _clock;

    public bool UsesWaves => _setup?.UseWaves ?? false;

    public int CurrentLevelIndex => _levelIndex;

    /// <summary>From 1; 0 before the first wave.</summary>
    public int CurrentDisplayWave => _current is null ? 0 : _waveIndex + 1;

    public WaveDescription? CurrentWave => _current;

    public bool IsWavePaused => _paused;

    /// <summary>Whole seconds left of a running timed wave, rounded up; -1 for an elimination wave, no wave, or game over.</summary>
    public int RoundTimeRemaining
    {
        get
        {
            if (_gameOver || _phase != Phase.Running || _wave is not { Kind: WaveKind.Timed } wave)
                return -1;
            var left = wave.Duration - _elapsed;
            return left <= DisplayTolerance ? 0 : (int)Math.Ceiling(left - DisplayTolerance);
        }
    }

    public bool GameIsOver
    {
        get => _gameOver;
        set
        {
            if (_gameOver == value)
                return;
            _gameOver = value;
            if (value)
                ActiveListener?.Lose();
            else
                AnnouncePendingStart();
        }
    }

    /// <summary>The variables in the order of the set-up, for the state dump.</summary>
    public IReadOnlyList<WorldVariable> WorldVariables => _variableList;

    internal ILog Log => _log;

    private LevelListener? ActiveListener => Listener is { IsActiveAndEnabled: true } listener ? listener : null;

    private bool IsRunning => _phase == Phase.Running && !_startPending && !_paused && !_gameOver;

    /// <summary>Takes a set-up: the world variables start at their start values and the waves wait for the first frame.</summary>
    public void Configure(WaveSetup setup)
    {
        var levels = setup.Levels;
        if (setup.UseWaves && levels.Count == 0)
            throw new ArgumentException($"{setup.FileName} uses waves but has no levels.", nameof(setup));
        for (var level = 0; level < levels.Count; level++)
        {
            if (levels[level].Waves.Count == 0)
                throw new ArgumentException($"{setup.FileName}: level {levels[level].Name} has no waves.", nameof(setup));
        }
        _setup = setup;
        _descriptions = new WaveDescription[levels.Count][];
        _startTotals = new GlobalWaveSpec[levels.Count][];
        var mostSpawners = 0;
        for (var level = 0; level < levels.Count; level++)
        {
            var waves = levels[level].Waves;
            _descriptions[level] = new WaveDescription[waves.Count];
            _startTotals[level] = new GlobalWaveSpec[waves.Count];
            for (var wave = 0; wave < waves.Count; wave++)
            {
                var data = waves[wave];
                _descriptions[level][wave] = new WaveDescription(level, wave + 1, data.Kind, data.Name);
                _startTotals[level][wave] = new GlobalWaveSpec(ItemsToSpawn(data));
                mostSpawners = Math.Max(mostSpawners, data.Spawners.Count);
            }
        }
        _spawners = new SpawnerState[mostSpawners];
        _spawnerCount = 0;

        _variables.Clear();
        _variableList.Clear();
        foreach (var data in setup.WorldVariables)
        {
            var variable = new WorldVariable(data, this);
            _variables.Add(data.Name, variable);
            _variableList.Add(variable);
        }
        _events.Clear();
        _events.UnionWith(setup.CustomEvents);
        _lastFiredFrame.Clear();

        _wave = null;
        _current = null;
        _levelIndex = 0;
        _waveIndex = 0;
        _elapsed = 0;
        _alive.Clear();
        _phase = Phase.NotStarted;
        _startPending = false;
        _paused = false;
        _gameOver = false;
    }

    public void Tick()
    {
        if (_setup is not { UseWaves: true })
            return;
        if (_phase == Phase.NotStarted)
            StartWave(0, 0);
        if (!IsRunning || _clock.DeltaTime <= 0f)
            return;
        _elapsed += _clock.DeltaTime;
        ReleaseDue();
        if (_wave!.Kind == WaveKind.Elimination)
            _alive.RemoveGone();
        if (WaveIsOver())
            EndWave();
    }

    public void PauseWave()
    {
        if (_paused)
            return;
        _paused = true;
        if (_current is not null)
            ActiveListener?.WavePaused(_current);
    }

    public void UnpauseWave()
    {
        if (!_paused)
            return;
        _paused = false;
        if (_current is not null)
            ActiveListener?.WaveUnpaused(_current);
        AnnouncePendingStart();
    }

    public bool JumpToLevelAndWave(int levelNumber, int waveNumber)
    {
        if (_gameOver || _setup is not { UseWaves: true } setup)
            return false;
        if (levelNumber < 1 || levelNumber > setup.Levels.Count || waveNumber < 1 || waveNumber > setup.Levels[levelNumber - 1].Waves.Count)
        {
            _log.LogWarning($"Waves: there is no level {levelNumber}, wave {waveNumber} to jump to.");
            return false;
        }
        // A jump is not a normal end: the wave it leaves gets no WaveEnded.
        StartWave(levelNumber - 1, waveNumber - 1);
        return true;
    }

    public void ReinitializeVariables()
    {
        for (var i = 0; i < _variableList.Count; i++)
            _variableList[i].Reinitialize();
    }

    /// <summary>The current wave's spawners release from their first item again, their delays counted from now.</summary>
    public void ResetSpawnerWaveCounters()
    {
        if (_wave is not null)
            LoadSpawners(_wave, _elapsed);
    }

    /// <summary>Variables re-initialised, spawner counters reset, game over cleared, then level 1, wave 1. The pool is left to the caller.</summary>
    public void RestartGame()
    {
        ReinitializeVariables();
        ResetSpawnerWaveCounters();
        // Cleared without announcing the wave that was waiting, since the jump replaces it.
        _gameOver = false;
        JumpToLevelAndWave(1, 1);
    }

    /// <summary>Exact, case-sensitive name; null for an unknown one.</summary>
    public IWorldVariable? GetWorldVariable(string name) => FindVariable(name);

    public WorldVariable? FindVariable(string name) => _variables.GetValueOrDefault(name);

    public bool CustomEventExists(string customEventName) => _events.Contains(customEventName);

    /// <summary>
    /// Delivers the event to every receiver that subscribes to it, in the order they registered.
    /// Receivers registered during the delivery hear the next event, not this one.
    /// </summary>
    /// <param name="logDupe">Write a log line when this event already fired in the same frame; it is delivered anyway.</param>
    public void FireCustomEvent(string customEventName, Vector3 origin, bool logDupe = false)
    {
        if (!_events.Contains(customEventName))
        {
            _log.LogWarning($"Waves: custom event '{customEventName}' is not declared; nothing was delivered.");
            return;
        }
        if (logDupe && _lastFiredFrame.TryGetValue(customEventName, out var frame) && frame == _clock.FrameCount)
            _log.Log($"Waves: custom event '{customEventName}' fired again in frame {frame}.");
        _lastFiredFrame[customEventName] = _clock.FrameCount;
        if (_deliveryDepth >= MaxEventNesting)
        {
            _log.LogError($"Waves: custom event '{customEventName}' was fired {MaxEventNesting} deep from receivers; this one is dropped.");
            return;
        }
        _deliveryDepth++;
        try
        {
            var count = _receivers.Count;
            for (var i = 0; i < count; i++)
            {
                var entry = _receivers[i];
                if (entry.Handler is null)
                    continue;
                if (!entry.Position.Exists)
                {
                    // Its object was destroyed without unregistering it.
                    _receivers[i] = default;
                    _receiversRemoved = true;
                    continue;
                }
                if (entry.Handler.SubscribesToEvent(customEventName))
                    entry.Handler.ReceiveEvent(customEventName, origin);
            }
        }
        finally
        {
            _deliveryDepth--;
            if (_deliveryDepth == 0 && _receiversRemoved)
            {
                _receiversRemoved = false;
                _receivers.RemoveAll(static entry => entry.Handler is null);
            }
        }
    }

    /// <summary>Registers a receiver once; <paramref name="position"/> is its object, and a receiver whose object is destroyed is dropped.</summary>
    public void AddCustomEventReceiver(ICustomEventReceiver receiver, GameObject position)
    {
        if (position.Scene != _scene)
            throw new ArgumentException($"{position.Name} belongs to another scene than this wave engine.", nameof(position));
        if (IndexOf(receiver) < 0)
            _receivers.Add(new Receiver(receiver, position));
    }

    public void RemoveCustomEventReceiver(ICustomEventReceiver receiver)
    {
        var index = IndexOf(receiver);
        if (index < 0)
            return;
        if (_deliveryDepth == 0)
        {
            _receivers.RemoveAt(index);
            return;
        }
        // A delivery is walking the list: leave a gap it skips, closed when it ends.
        _receivers[index] = default;
        _receiversRemoved = true;
    }

    public void LogOnce(string text)
    {
        if (_loggedOnce.Add(text))
            _log.Log(text);
    }

    private static int ItemsToSpawn(WaveData wave)
    {
        var total = 0;
        foreach (var spawner in wave.Spawners)
            total += Releases(spawner, wave, startAt: 0);
        return total;
    }

    /// <summary>How many items the spawner releases: all of them, or for a timed wave those due before its end.</summary>
    private static int Releases(SpawnerData spawner, WaveData wave, double startAt)
    {
        if (wave.Kind != WaveKind.Timed)
            return spawner.Count;
        var window = wave.Duration - startAt - spawner.Delay;
        if (window <= GameClock.Epsilon)
            return 0;
        if (spawner.Interval <= 0)
            return spawner.Count;
        var fitting = Math.Ceiling((window / spawner.Interval) - GameClock.Epsilon);
        return (int)Math.Min(fitting, spawner.Count);
    }

    private void StartWave(int levelIndex, int waveIndex)
    {
        _startCount++;
        _levelIndex = levelIndex;
        _waveIndex = waveIndex;
        _wave = _setup!.Levels[levelIndex].Waves[waveIndex];
        _current = _descriptions[levelIndex][waveIndex];
        _elapsed = 0;
        _alive.Clear();
        LoadSpawners(_wave, startAt: 0);
        _phase = Phase.Running;
        _startPending = true;
        AnnouncePendingStart();
    }

    private void AnnouncePendingStart()
    {
        if (!_startPending || _paused || _gameOver)
            return;
        _startPending = false;
        ActiveListener?.WaveStarted(_current!, _startTotals[_levelIndex][_waveIndex]);
    }

    private void LoadSpawners(WaveData wave, double startAt)
    {
        _spawnerCount = wave.Spawners.Count;
        for (var i = 0; i < _spawnerCount; i++)
        {
            var data = wave.Spawners[i];
            _spawners[i] = new SpawnerState(data, Releases(data, wave, startAt), startAt);
        }
    }

    private void ReleaseDue()
    {
        for (var i = 0; i < _spawnerCount; i++)
        {
            ref var spawner = ref _spawners[i];
            var data = spawner.Data;
            while (spawner.Released < spawner.ToRelease)
            {
                var due = spawner.StartAt + data.Delay + (spawner.Released * data.Interval);
                if (due > _elapsed + GameClock.Epsilon)
                    break;
                spawner.Released++;
                // A missing item still counts as released, so its wave can end.
                var released = _pool.Spawn(data.Item, Place(data.Placement), Vector3.Zero);
                if (released is not null && _wave!.Kind == WaveKind.Elimination)
                    _alive.Add(released);
            }
        }
    }

    private Vector3 Place(PlacementData placement)
    {
        var halfWidth = placement.Width / 2f;
        var halfHeight = placement.Height / 2f;
        switch (placement.Kind)
        {
            case PlacementKind.RandomInRect:
                return new Vector3(
                    placement.X + _random.Range(-halfWidth, halfWidth),
                    placement.Y + _random.Range(-halfHeight, halfHeight),
                    0f);
            case PlacementKind.RandomOnRectEdge:
                {
                    // One draw along the perimeter, walked anticlockwise from the bottom-left corner.
                    var left = placement.X - halfWidth;
                    var bottom = placement.Y - halfHeight;
                    var width = placement.Width;
                    var height = placement.Height;
                    var along = _random.Range(0f, 2f * (width + height));
                    if (along <= width)
                        return new Vector3(left + along, bottom, 0f);
                    along -= width;
                    if (along <= height)
                        return new Vector3(left + width, bottom + along, 0f);
                    along -= height;
                    if (along <= width)
                        return new Vector3(left + width - along, bottom + height, 0f);
                    along -= width;
                    return new Vector3(left, bottom + height - Math.Min(along, height), 0f);
                }
            default:
                return new Vector3(placement.X, placement.Y, 0f);
        }
    }

    private bool WaveIsOver()
    {
        var wave = _wave!;
        if (wave.Kind == WaveKind.Timed)
            return _elapsed + GameClock.Epsilon >= wave.Duration;
        for (var i = 0; i < _spawnerCount; i++)
        {
            if (_spawners[i].Released < _spawners[i].ToRelease)
                return false;
        }
        return _alive.Count == 0;
    }

    private void EndWave()
    {
        var ended = _current!;
        var starts = _startCount;
        ActiveListener?.WaveEnded(ended);
        // The listener may have jumped already; that jump's wave stands.
        if (_startCount != starts)
            return;
        _alive.Clear();
        if (_waveIndex + 1 < _setup!.Levels[_levelIndex].Waves.Count)
        {
            StartWave(_levelIndex, _waveIndex + 1);
            // What the new wave releases at once comes in this frame, so no frame shows the arena without it.
            if (IsRunning)
                ReleaseDue();
            return;
        }
        _phase = Phase.Finished;
        ActiveListener?.Win();
    }

    private void OnDespawned(GameObject gone) => _alive.Remove(gone);

    private int IndexOf(ICustomEventReceiver receiver)
    {
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (ReferenceEquals(_receivers[i].Handler, receiver))
                return i;
        }
        return -1;
    }

    private struct SpawnerState(SpawnerData data, int toRelease, double startAt)
    {
        public SpawnerData Data { get; } = data;

        public int ToRelease { get; } = toRelease;

        /// <summary>Wave seconds from which the delay counts.</summary>
        public double StartAt { get; } = startAt;

        public int Released { get; set; }
    }

    private readonly record struct Receiver(ICustomEventReceiver? Handler, GameObject Position);

    /// <summary>The objects a wave released that are still in play; adding, removing and sweeping cost no allocation.</summary>
    private sealed class ObjectSet
    {
        private readonly List<GameObject> _objects = [];
        private readonly Dictionary<GameObject, int> _indices = [];

        public int Count => _objects.Count;

        public void Add(GameObject gameObject)
        {
            if (_indices.TryAdd(gameObject, _objects.Count))
                _objects.Add(gameObject);
        }

        public void Remove(GameObject gameObject)
        {
            if (_indices.Remove(gameObject, out var index))
                RemoveAt(index);
        }

        /// <summary>Drops objects destroyed or deactivated without going through the pool.</summary>
        public void RemoveGone()
        {
            for (var i = _objects.Count - 1; i >= 0; i--)
            {
                var candidate = _objects[i];
                if (!candidate.Exists || !candidate.ActiveSelf)
                {
                    _indices.Remove(candidate);
                    RemoveAt(i);
                }
            }
        }

        public void Clear()
        {
            _objects.Clear();
            _indices.Clear();
        }

        private void RemoveAt(int index)
        {
            var last = _objects.Count - 1;
            if (index != last)
            {
                _objects[index] = _objects[last];
                _indices[_objects[index]] = index;
            }
            _objects.RemoveAt(last);
        }
    }
}
