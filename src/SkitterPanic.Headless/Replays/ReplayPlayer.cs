using System.Numerics;
using System.Text;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Hosting;
using SkitterPanic.Platform;
using SkitterPanic.Scenario;

namespace SkitterPanic.Replays;

/// <summary>
/// Plays a recorded run into a session made from it, one recorded frame per <see cref="Step"/>: the
/// inputs before the frame, the frame with its recorded length, then the frame's checkpoint, if it has one.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly IScenarioSession _session;
    private readonly Replay _replay;
    private readonly BinaryReader _track;
    private readonly DumpWriter _dumps = new();
    private int _nextCheckpoint;
    private int _runUnits;
    private int _runLeft;

    public ReplayPlayer(IScenarioSession session, Replay replay)
    {
        _session = session;
        _replay = replay;
        _track = new BinaryReader(new MemoryStream(replay.Inputs, writable: false), Encoding.UTF8);
    }

    public IScenarioSession Session => _session;

    public Replay Replay => _replay;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>
    /// Frames includes a frame that was still running when the snapshot was taken, so that one is
    /// played too. Once Failure is set, further steps return false without touching the track.
    /// </summary>
    public bool Ended => Frame >= _replay.Frames || Failure is not null;

    /// <summary>Checkpoints reached with the recorded state.</summary>
    public int CheckpointsMatched { get; private set; }

    /// <summary>Where the playback first left the recorded course (a checkpoint that differs), or null.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Why the playback stopped before its end (an input that cannot be given, an error of the game), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// What the playback lacks to be the run as recorded, or null: every recorded frame played, and every
    /// recorded second met at its checkpoint with the recorded state. A file whose frame count or checkpoints
    /// were cut would otherwise pass for a whole run.
    /// </summary>
    public string? Shortfall
    {
        get
        {
            if (Frame < _replay.Frames)
                return $"it played {Frame} of the {_replay.Frames} recorded frames";
            var checkpoints = _replay.Checkpoints.Count;
            if (CheckpointsMatched < checkpoints)
                return $"{checkpoints - CheckpointsMatched} of its {checkpoints} checkpoints were never reached (the recording says {_replay.Frames} frames, its checkpoints go on to frame {_replay.Checkpoints[^1].Frame})";
            var seconds = _replay.Frames / Replay.CheckpointInterval;
            return checkpoints < seconds ? $"it holds {checkpoints} checkpoints for its {seconds} recorded seconds, so its course cannot be told" : null;
        }
    }

    /// <summary>Plays the next recorded frame; false once the recording has ended or cannot go on.</summary>
    public bool Step()
    {
        if (Ended)
            return false;
        try
        {
            PlayInputsAndFrame();
        }
        catch (Exception error) when (error is ReplayDivergedException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            // Frame counts finished frames, so the one that failed is the next: trouble in the
            // very first is reported as frame 1. Inputs already given before the error stay
            // applied.
            Failure = $"frame {Frame + 1}: {error.Message}";
            return false;
        }
        // Raised before the check because checkpoints are numbered by completed frames, counting
        // from 1.
        Frame++;
        CheckAgainstRecording();
        return true;
    }

    /// <summary>Plays every frame that is left.</summary>
    public void PlayToEnd()
    {
        while (Step())
        {
        }
    }

    /// <summary>
    /// Closes the track only; the session stays open for whoever owns it.
    /// </summary>
    public void Dispose() => _track.Dispose();

    private void PlayInputsAndFrame()
    {
        if (_runLeft > 0)
        {
            _runLeft--;
            _session.Frame(InputTrack.FrameSeconds(_runUnits));
            return;
        }
        while (true)
        {
            var op = (InputOp)_track.ReadByte();
            switch (op)
            {
                case InputOp.Frame:
                    _session.Frame(InputTrack.FrameSeconds(_track.Read7BitEncodedInt()));
                    return;
                case InputOp.Frames:
                    _runLeft = _track.Read7BitEncodedInt() - 1;
                    _runUnits = _track.Read7BitEncodedInt();
                    if (_runLeft < 1)
                        throw new InvalidDataException("The input track holds a run of fewer than two frames.");
                    _session.Frame(InputTrack.FrameSeconds(_runUnits));
                    return;
                case InputOp.Key:
                    _session.SetKey(_track.ReadString(), _track.ReadBoolean());
                    break;
                case InputOp.Focus:
                    _session.SetFocus(_track.ReadBoolean());
                    break;
                case InputOp.Load:
                    _session.LoadScene(_track.Read7BitEncodedInt());
                    break;
                case InputOp.StartScene:
                    _session.StartScene();
                    break;
                case InputOp.WorldVariable:
                    _session.SetWorldVariable(_track.ReadString(), _track.ReadString());
                    break;
                case InputOp.Preference:
                    _session.SetPreference(_track.ReadString(), _track.ReadString(), _track.ReadString());
                    break;
                case InputOp.Tap:
                    _session.Tap(new Vector2(_track.ReadSingle(), _track.ReadSingle()));
                    break;
                case InputOp.Press:
                    _session.Press(ObjectAt(_track.Read7BitEncodedInt()));
                    break;
                case InputOp.Type:
                    _session.Type(_track.ReadString());
                    break;
                case InputOp.Backspace:
                    _session.Backspace();
                    break;
                case InputOp.Scroll:
                    var listObject = ObjectAt(_track.Read7BitEncodedInt());
                    var list = listObject.GetComponent<ListView>() ?? throw new ReplayDivergedException($"{listObject.Name} is no list here, though one was scrolled in the recording.");
                    _session.Scroll(list, _track.ReadSingle());
                    break;
                case InputOp.Stick:
                    var x = InputTrack.StickAxis(InputTrack.ReadSigned(_track));
                    var y = InputTrack.StickAxis(InputTrack.ReadSigned(_track));
                    _session.SetStick(new Vector2(x, y));
                    break;
                case InputOp.Invoke:
                    var target = ObjectAt(_track.Read7BitEncodedInt());
                    var index = _track.Read7BitEncodedInt();
                    if (index >= target.Components.Count)
                        throw new ReplayDivergedException($"{target.Name} has no component {index} here.");
                    _session.Invoke(target.Components[index], _track.ReadString(), InputTrack.ReadValue(_track));
                    break;
                default:
                    throw new InvalidDataException($"The input track holds an entry of unknown kind {(byte)op}.");
            }
        }
    }

    /// <summary>
    /// Reverses the recorder's IndexOf: an object is known only by its position in the current
    /// scene, so playback relies on the scene listing its objects in the recorded order. Without a
    /// scene the list is empty and even index 0 fails.
    /// </summary>
    private GameObject ObjectAt(int index)
    {
        var objects = _session.CurrentScene?.Objects ?? [];
        return index < objects.Count ? objects[index] : throw new ReplayDivergedException($"the scene has no object {index}, which the recording pressed.");
    }

    private void CheckAgainstRecording()
    {
        var checkpoints = _replay.Checkpoints;
        // Passes over checkpoints of earlier frames, so that one left behind cannot block those
        // after it.
        while (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Frame < Frame)
            _nextCheckpoint++;
        // With the first checkpoint at frame 60, frames 1 to 59 return here without the cost of a
        // dump and a hash.
        if (_nextCheckpoint >= checkpoints.Count || checkpoints[_nextCheckpoint].Frame != Frame)
            return;
        var expected = checkpoints[_nextCheckpoint++].Hash;
        // Uses the recorder's own hash function, so both sides fingerprint the state in the same
        // way.
        if (RecordingSession.CheckpointHash(_session, _dumps) == expected)
            CheckpointsMatched++;
        else
            Divergence ??= $"the state after frame {Frame} differs from the recording's";
    }
}
