using System.Numerics;
using System.Text;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Runs;

/// <summary>
/// The recording seam: a session that passes every input of the host or the runner on to the game and
/// writes it down, frame by frame, with a checkpoint of the state every second. With the arrivals of the
/// game's tape, that is the whole session (<see cref="Snapshot"/>). Over a game it drives, it also
/// follows the runs: each run that begins gets its own seed and start state, and its replay holds the
/// run alone, from the input that began it (<see cref="FinishRun"/>).
/// </summary>
public sealed class InputRecorder : IScriptable, IDisposable
{
    private readonly IScriptable _inner;
    private readonly ReplayStart _start;
    private readonly ArrivalTape? _arrivals;
    private readonly MemoryStream _inputs;
    private readonly BinaryWriter _track;
    private readonly List<Checkpoint> _checkpoints = new(CheckpointsReserved);
    private readonly DumpWriter _dumps = new();
    private TouchStick? _stickSet;

    /// <summary>A run began while the stick was given a direction: the run's replay, played on a fresh game, is told it before its first frame.</summary>
    private bool _stickToRestate;
    private Vector2 _stickGiven;
    private Vector2 _stickHeld;
    private long _framesBegun;
    private int _frameRunUnits;
    private int _frameRunLength;
    private bool _inputsSinceFrame;
    private bool _inFrame;
    private long _entryStart;
    private int _runsBegun;
    private RunInProgress? _run;

    /// <summary>Room for a quarter of an hour's checkpoints before the list grows.</summary>
    private const int CheckpointsReserved = 15 * 60;

    /// <summary>A frame of a length of its own is an entry of the track of about this many bytes.</summary>
    private const int FrameEntryBytes = 4;

    /// <summary>Room for a quarter of an hour of frames that each differ in length, before the track grows.</summary>
    private const int VaryingFramesReserved = 15 * 60 * 60 * FrameEntryBytes;

    /// <param name="framesVary">
    /// The frames come from a window's clock, so their lengths vary and each is an entry of its own: the
    /// track keeps room for a quarter of an hour of them, so that play does not copy it into larger buffers as it fills.
    /// </param>
    public InputRecorder(IScriptable inner, ReplayStart start, ArrivalTape? arrivals, bool framesVary = false)
    {
        _inner = inner;
        _inputs = framesVary ? new MemoryStream(VaryingFramesReserved) : new MemoryStream();
        _start = start;
        _arrivals = arrivals;
        _track = new BinaryWriter(_inputs, Encoding.UTF8, leaveOpen: true);
        if (inner is GameApp game)
            game.App.Runs.Starting = BeginRun;
    }

    /// <summary>The replay of the run that ended last, or null before one has.</summary>
    public Replay? LastRun { get; private set; }

    /// <summary>Whether a run is being played.</summary>
    public bool InRun => _run is not null;

    /// <summary>What arrived from outside so far.</summary>
    public IReadOnlyList<Arrival> Arrivals => _arrivals?.Arrivals ?? [];

    /// <summary>The shelf that keeps this session's replays, once bound to it.</summary>
    public ReplayShelf? Shelf { get; internal set; }

    /// <summary>Frames run to their end so far.</summary>
    public long Frames { get; private set; }

    public Scene? CurrentScene => _inner.CurrentScene;

    public ViewSystem? Views => _inner.Views;

    public TouchStick? Stick => _inner.Stick;

    public GameClock Clock => _inner.Clock;

    public bool QuitRequested => _inner.QuitRequested;

    public PlayerSettings Settings => _inner.Settings;

    public void Frame(float realDeltaTime)
    {
        if (_stickToRestate)
        {
            _stickToRestate = false;
            SetStick(_stickGiven);
        }
        var units = InputTrack.FrameUnits(realDeltaTime);
        if (_frameRunLength > 0 && units != _frameRunUnits)
            EndFrameRun();
        _frameRunUnits = units;
        _frameRunLength++;
        _inputsSinceFrame = false;
        _framesBegun++;
        _inFrame = true;
        try
        {
            _inner.Frame(InputTrack.FrameSeconds(units));
        }
        finally
        {
            _inFrame = false;
        }
        Frames = _framesBegun;
        if (Frames % Replay.CheckpointInterval == 0)
            _checkpoints.Add(new Checkpoint(Frames, CheckpointHash(_inner, _dumps)));
        if (_run is { } run && (Frames - run.FrameBase) % Replay.CheckpointInterval == 0)
            run.Checkpoints.Add(new Checkpoint(Frames - run.FrameBase, CheckpointHash(_inner, _dumps, ofRun: true)));
    }

    public void SetKey(string keyName, bool down)
    {
        var track = Op(InputOp.Key);
        track.Write(keyName);
        track.Write(down);
        _inner.SetKey(keyName, down);
    }

    public void SetFocus(bool hasFocus)
    {
        Op(InputOp.Focus).Write(hasFocus);
        _inner.SetFocus(hasFocus);
    }

    public bool Tap(Vector2 designPoint)
    {
        var track = Op(InputOp.Tap);
        track.Write(designPoint.X);
        track.Write(designPoint.Y);
        return _inner.Tap(designPoint);
    }

    public bool Press(GameObject control)
    {
        Op(InputOp.Press).Write7BitEncodedInt(IndexOf(control));
        return _inner.Press(control);
    }

    public void Type(string text)
    {
        Op(InputOp.Type).Write(text);
        _inner.Type(text);
    }

    public void Backspace()
    {
        Op(InputOp.Backspace);
        _inner.Backspace();
    }

    public void Scroll(ListView list, float delta)
    {
        var track = Op(InputOp.Scroll);
        track.Write7BitEncodedInt(IndexOf(list.gameObject));
        track.Write(delta);
        _inner.Scroll(list, delta);
    }

    /// <summary>Written only when it changes what the stick holds: the window sets it every frame.</summary>
    public void SetStick(Vector2 axes)
    {
        var quantized = InputTrack.Quantized(axes);
        var stick = _inner.Stick;
        if (stick is not null && stick == _stickSet && quantized == _stickGiven && stick.ActiveDevice.LeftStick == _stickHeld)
            return;
        var track = Op(InputOp.Stick);
        InputTrack.WriteSigned(track, InputTrack.StickSteps(quantized.X));
        InputTrack.WriteSigned(track, InputTrack.StickSteps(quantized.Y));
        _inner.SetStick(quantized);
        _stickSet = stick;
        _stickGiven = quantized;
        _stickHeld = stick?.ActiveDevice.LeftStick ?? Vector2.Zero;
    }

    public void Invoke(Behaviour target, string methodName, ScriptValue? argument)
    {
        var track = Op(InputOp.Invoke);
        track.Write7BitEncodedInt(IndexOf(target.gameObject));
        track.Write7BitEncodedInt(IndexOfComponent(target));
        track.Write(methodName);
        InputTrack.WriteValue(track, argument);
        _inner.Invoke(target, methodName, argument);
    }

    public void LoadScene(int buildIndex)
    {
        Op(InputOp.Load).Write7BitEncodedInt(buildIndex);
        _inner.LoadScene(buildIndex);
    }

    /// <summary>Written only when it starts a scene: the runner asks before most lines.</summary>
    public void StartScene()
    {
        if (_inner.CurrentScene is { HasRunFrames: false })
            Op(InputOp.StartScene);
        _inner.StartScene();
    }

    public bool SetWorldVariable(string name, string value)
    {
        var track = Op(InputOp.WorldVariable);
        track.Write(name);
        track.Write(value);
        return _inner.SetWorldVariable(name, value);
    }

    public bool SetPreference(string store, string key, string value)
    {
        var track = Op(InputOp.Preference);
        track.Write(store);
        track.Write(key);
        track.Write(value);
        return _inner.SetPreference(store, key, value);
    }

    public DumpState CaptureState(bool takeEvents = true) => _inner.CaptureState(takeEvents);

    public ulong Fingerprint(DumpWriter dumps, bool ofRun = false) => _inner.Fingerprint(dumps, ofRun);

    public void SaveStores() => _inner.SaveStores();

    public void Dispose()
    {
        _track.Dispose();
        (_inner as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The run so far. <paramref name="betweenFrames"/> (the run has ended, or waits for its next frame)
    /// adds a checkpoint of the state as it stands; inside a frame the state is half-way and gets none.
    /// </summary>
    public Replay Snapshot(bool betweenFrames)
    {
        if (betweenFrames && Frames > 0)
        {
            // The playback gives the inputs after the last frame before it checks that frame's state.
            if (_checkpoints.Count == 0 || _checkpoints[^1].Frame != Frames)
                _checkpoints.Add(new Checkpoint(Frames, CheckpointHash(_inner, _dumps)));
            else if (_inputsSinceFrame)
                _checkpoints[^1] = new Checkpoint(Frames, CheckpointHash(_inner, _dumps));
        }
        EndFrameRun();
        _track.Flush();
        // Inside a frame, the frame being run belongs to the replay: its inputs and arrivals are all in.
        return new Replay(_start, _framesBegun, _inputs.ToArray(), [.. _checkpoints], [.. _arrivals?.Arrivals ?? []]);
    }

    /// <summary>
    /// The run that is being played ends (or the game ends in it, unfinished): its replay, from the input that
    /// began it to now, with the arrivals of its own requests; null when no run is being played.
    /// </summary>
    public Replay? FinishRun(bool finished)
    {
        if (_run is not { } run)
            return null;
        EndFrameRun();
        _track.Flush();
        var inputs = _inputs.GetBuffer().AsSpan((int)run.Offset, (int)(_inputs.Length - run.Offset)).ToArray();
        var arrivals = new List<Arrival>();
        foreach (var arrival in _arrivals?.Arrivals ?? [])
        {
            var first = run.FirstRequests.Length > 0 ? run.FirstRequests[(int)arrival.Kind] : 0;
            if (arrival.Number >= first)
                arrivals.Add(arrival with { Number = arrival.Number - first });
        }
        var state = _inner.CaptureState(takeEvents: false);
        var scoins = state.WorldVariables.TryGetValue(RunVerifier.ScoinsVariable, out var value) ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var info = run.Start.Run! with { Finished = finished, WavesReached = state.Waves.Wave, Scoins = scoins };
        var frames = _framesBegun - run.FrameBase;
        var replay = new Replay(run.Start with { Run = info }, frames, inputs, EndCheckpoints(run, frames, finished), arrivals);
        if (finished)
        {
            LastRun = replay;
            _run = null;
        }
        return replay;
    }

    /// <summary>
    /// The run's checkpoints with the one of its end, at its last frame. A finished run ends where the game
    /// ends it (in a frame, or in an input between frames), and its playback checks the end when its own game
    /// ends the run there (<see cref="ReplayPlayer"/>). An unfinished one ends between frames, after the
    /// inputs that followed its last frame, where its playback checks it. Either replaces the checkpoint
    /// that frame got, taken before those inputs; inside a frame, an unfinished run's state is half-way and gets none.
    /// </summary>
    private List<Checkpoint> EndCheckpoints(RunInProgress run, long frames, bool finished)
    {
        var checkpoints = new List<Checkpoint>(run.Checkpoints);
        if (checkpoints.Count > 0 && checkpoints[^1].Frame == frames)
            checkpoints.RemoveAt(checkpoints.Count - 1);
        if (finished || !_inFrame)
            checkpoints.Add(new Checkpoint(frames, CheckpointHash(_inner, _dumps, ofRun: true)));
        return checkpoints;
    }

    /// <summary>
    /// A run begins, inside the input that began it and before that input's operation: the run's seed
    /// and start state are taken, and its replay starts with this input.
    /// </summary>
    private void BeginRun(RunBegin begin)
    {
        var game = (GameApp)_inner;
        if (_inFrame)
            StartEntryAtThisFrame();
        var seed = RunSeeds.Of(_start.Seed, ++_runsBegun);
        var clock = Clock;
        var plain = game.PlainPrefs.Snapshot();
        var obscured = game.ObscuredPrefs.Snapshot();
        var info = new RunInfo(
            plain.TryGetValue(RunVerifier.CharacterKey, out var character) && character is int index ? index : 0,
            obscured.TryGetValue(RunVerifier.MapKey, out var map) && map is int stage ? Math.Max(1, stage) : 1,
            begin,
            Finished: false,
            WavesReached: 0,
            Scoins: 0,
            StartedAt: Shelf?.Now() ?? DateTimeOffset.UnixEpoch);
        var start = _start with
        {
            Seed = seed,
            FirstScene = CurrentScene?.BuildIndex ?? _start.FirstScene,
            PlainPrefs = plain,
            ObscuredPrefs = obscured,
            Statics = GameStatics.Capture(game.App.Flags),
            ClockStart = new ClockState(clock.RealTime, clock.GameTime, clock.FrameCount),
            Run = info,
            Scene = SceneStart.Capture(game),
        };
        _run = new RunInProgress(start, _entryStart, _framesBegun, _arrivals?.RequestCounts() ?? []);
        game.Random.Reseed(seed);
        // The stick held as the run began is no part of its start: the next stick given is written into
        // the run, and one still held at the run's first frame is given again then (a script's or a
        // host's that gives it only when it changes).
        _stickSet = null;
        _stickToRestate = _stickGiven != Vector2.Zero;
    }

    /// <summary>
    /// The fingerprint of the state: the dump without its events, hashed. A run's leaves out the
    /// components too: what the menus before the run left in them is no part of its course.
    /// </summary>
    internal static ulong CheckpointHash(IScriptable session, DumpWriter dumps, bool ofRun = false) => session.Fingerprint(dumps, ofRun);

    private BinaryWriter Op(InputOp op)
    {
        EndFrameRun();
        _inputsSinceFrame = true;
        _track.Flush();
        _entryStart = _inputs.Length;
        return Write(op);
    }

    private BinaryWriter Write(InputOp op)
    {
        _track.Write((byte)op);
        return _track;
    }

    /// <summary>A run that begins inside a frame starts its replay with that frame: the frames of its length before it are written apart.</summary>
    private void StartEntryAtThisFrame()
    {
        _frameRunLength--;
        EndFrameRun();
        _frameRunLength = 1;
        _track.Flush();
        _entryStart = _inputs.Length;
    }

    /// <summary>Writes the run of frames of one length met since the last input, if any.</summary>
    private void EndFrameRun()
    {
        if (_frameRunLength == 0)
            return;
        if (_frameRunLength > 1)
            Write(InputOp.Frames).Write7BitEncodedInt(_frameRunLength);
        else
            Write(InputOp.Frame);
        _track.Write7BitEncodedInt(_frameRunUnits);
        _frameRunLength = 0;
    }

    private int IndexOf(GameObject gameObject)
    {
        var objects = _inner.CurrentScene?.Objects ?? [];
        for (var i = 0; i < objects.Count; i++)
        {
            if (ReferenceEquals(objects[i], gameObject))
                return i;
        }
        throw new InvalidOperationException($"{gameObject.Name} is not an object of the current scene, so it cannot be recorded.");
    }

    private static int IndexOfComponent(Behaviour component)
    {
        var components = component.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component))
                return i;
        }
        throw new InvalidOperationException($"{component.GetType().Name} is not on its object any more, so it cannot be recorded.");
    }

    /// <summary>A run being played: its start, where its inputs begin, the frames before it, the requests numbered before it, its checkpoints.</summary>
    private sealed record RunInProgress(ReplayStart Start, long Offset, long FrameBase, int[] FirstRequests)
    {
        public List<Checkpoint> Checkpoints { get; } = new(CheckpointsReserved);
    }
}
