using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Runs;

/// <summary>
/// The recording seam: a session that passes every input of the host or the runner on to the game and
/// writes it down, frame by frame, with a checkpoint of the state every second. With the arrivals of the
/// game's tape, that is the whole run (<see cref="Snapshot"/>).
/// </summary>
public sealed class RecordingSession : IScenarioSession, IDisposable
{
    private readonly IScenarioSession _inner;
    private readonly ReplayStart _start;
    private readonly ArrivalTape? _arrivals;
    private readonly MemoryStream _inputs = new();
    private readonly BinaryWriter _track;
    private readonly List<Checkpoint> _checkpoints = [];
    private readonly DumpWriter _dumps = new();
    private TouchStick? _stickSet;
    private Vector2 _stickGiven;
    private Vector2 _stickHeld;
    private long _framesBegun;
    private bool _inputsSinceFrame;

    public RecordingSession(IScenarioSession inner, ReplayStart start, ArrivalTape? arrivals)
    {
        _inner = inner;
        _start = start;
        _arrivals = arrivals;
        _track = new BinaryWriter(_inputs, Encoding.UTF8, leaveOpen: true);
    }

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

    public void Frame(float realDeltaTime)
    {
        var units = InputTrack.FrameUnits(realDeltaTime);
        Op(InputOp.Frame).Write7BitEncodedInt(units);
        _inputsSinceFrame = false;
        _framesBegun++;
        _inner.Frame(InputTrack.FrameSeconds(units));
        Frames = _framesBegun;
        if (Frames % Replay.CheckpointInterval == 0)
            _checkpoints.Add(new Checkpoint(Frames, CheckpointHash(_inner, _dumps)));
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
        _track.Flush();
        // Inside a frame, the frame being run belongs to the replay: its inputs and arrivals are all in.
        return new Replay(_start, _framesBegun, _inputs.ToArray(), [.. _checkpoints], [.. _arrivals?.Arrivals ?? []]);
    }

    /// <summary>The fingerprint of the session's state: the dump without its events, hashed.</summary>
    internal static ulong CheckpointHash(IScenarioSession session, DumpWriter dumps)
    {
        var line = dumps.Write(session.CaptureState(takeEvents: false), session.CurrentScene);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(line), hash);
        return BitConverter.ToUInt64(hash);
    }

    private BinaryWriter Op(InputOp op)
    {
        _inputsSinceFrame = true;
        _track.Write((byte)op);
        return _track;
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
}
