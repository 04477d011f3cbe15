using System.Text;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Runs;

/// <summary>
/// Plays a recorded run into a session made from it, one recorded frame per <see cref="Step"/>: the
/// inputs before the frame, the frame with its recorded length, then the frame's checkpoint, if it has one.
/// A finished run's last checkpoint is its end's: it is checked where the played-back game ends the run.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly IScriptable _session;
    private readonly Replay _replay;
    private readonly BinaryReader _track;
    private readonly DumpWriter _dumps;
    private readonly PlayedBackReplayShelf? _shelf;

    /// <summary>The index of the end's checkpoint, checked as the run ends, or -1: the last one is checked after its frame.</summary>
    private readonly int _endCheckpoint = -1;
    private bool _endReached;
    private long _framesBegun;
    private int _nextCheckpoint;
    private int _runUnits;
    private int _runLeft;

    public ReplayPlayer(IScriptable session, Replay replay)
    {
        _session = session;
        _replay = replay;
        // A run's fingerprints leave the components out, so their readers are never needed.
        _dumps = new DumpWriter(prepareComponents: replay.Start.Run is null);
        _track = new BinaryReader(new MemoryStream(replay.Inputs, writable: false), Encoding.UTF8);
        var checkpoints = replay.Checkpoints;
        if (replay.Start.Run is { Finished: true } && checkpoints.Count > 0 && checkpoints[^1].Frame == replay.Frames
            && session is GameApp { App.Replays: PlayedBackReplayShelf shelf })
        {
            _endCheckpoint = checkpoints.Count - 1;
            _shelf = shelf;
            shelf.RunEnded += CheckRunEnd;
        }
    }

    /// <summary>The game the replay plays into.</summary>
    public IScriptable Game => _session;

    public Replay Replay => _replay;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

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

    /// <summary>Why it stopped, as a code of <see cref="RunRefusal"/>.</summary>
    public string FailureRefusal { get; private set; } = RunRefusal.LeftCourse;

    /// <summary>Whether the replay used a test affordance of the runner (a scene load, a world variable or a saved key set by hand).</summary>
    public bool UsedRunnerAffordance { get; private set; }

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
            Failure = $"frame {Frame + 1}: {error.Message}";
            FailureRefusal = error is ReplayDivergedException or ArgumentException ? RunRefusal.LeftCourse : RunRefusal.Damaged;
            return false;
        }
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

    public void Dispose()
    {
        if (_shelf is not null)
            _shelf.RunEnded -= CheckRunEnd;
        _track.Dispose();
    }

    /// <summary>
    /// Gives the inputs up to the next frame and runs it (the next of a run of frames, if one is under way);
    /// after the last frame, the inputs that came after it.
    /// </summary>
    private void PlayInputsAndFrame()
    {
        if (_runLeft > 0)
        {
            _runLeft--;
            if (PlayedFrame(_runUnits))
                return;
        }
        while (_track.BaseStream.Position < _track.BaseStream.Length)
        {
            var entry = InputTrack.ReadEntry(_track);
            if (entry.IsRunnerAffordance)
                UsedRunnerAffordance = true;
            if (entry.FrameCount > 0)
            {
                _runUnits = entry.Number;
                _runLeft = entry.FrameCount - 1;
                if (PlayedFrame(_runUnits))
                    return;
            }
            else
            {
                Give(entry);
            }
        }
    }

    /// <summary>Runs a frame; true unless it was the last recorded one and no more of its run is left.</summary>
    private bool PlayedFrame(int units)
    {
        _framesBegun++;
        _session.Frame(InputTrack.FrameSeconds(units));
        return _runLeft > 0 || Frame + 1 < _replay.Frames;
    }

    private void Give(TrackEntry entry)
    {
        switch (entry.Op)
        {
            case InputOp.Key:
                _session.SetKey(entry.Text, entry.Flag);
                break;
            case InputOp.Focus:
                _session.SetFocus(entry.Flag);
                break;
            case InputOp.Load:
                _session.LoadScene(entry.Number);
                break;
            case InputOp.StartScene:
                _session.StartScene();
                break;
            case InputOp.WorldVariable:
                _session.SetWorldVariable(entry.Text, entry.Text2);
                break;
            case InputOp.Preference:
                _session.SetPreference(entry.Text, entry.Text2, entry.Text3);
                break;
            case InputOp.Tap:
                _session.Tap(entry.Point);
                break;
            case InputOp.Press:
                _session.Press(ObjectAt(entry.Number));
                break;
            case InputOp.Type:
                _session.Type(entry.Text);
                break;
            case InputOp.Backspace:
                _session.Backspace();
                break;
            case InputOp.Scroll:
                var listObject = ObjectAt(entry.Number);
                var list = listObject.GetComponent<ListView>() ?? throw new ReplayDivergedException($"{listObject.Name} is no list here, though one was scrolled in the recording.");
                _session.Scroll(list, entry.Point.X);
                break;
            case InputOp.Stick:
                _session.SetStick(entry.Point);
                break;
            case InputOp.Invoke:
                var target = ObjectAt(entry.Number);
                if (entry.Second >= target.Components.Count)
                    throw new ReplayDivergedException($"{target.Name} has no component {entry.Second} here.");
                _session.Invoke(target.Components[entry.Second], entry.Text, entry.Value);
                break;
            default:
                throw new InvalidDataException($"The input track holds an entry of kind {entry.Op} out of place.");
        }
    }

    /// <summary>
    /// The played-back game ends the run (its first end counts, as the recording's did): where it does and
    /// the state there are checked against the end's checkpoint, which the recording took at its own.
    /// </summary>
    private void CheckRunEnd()
    {
        if (_endReached)
            return;
        _endReached = true;
        var end = _replay.Checkpoints[_endCheckpoint];
        if (_framesBegun != end.Frame)
            Divergence ??= $"the run ended at frame {_framesBegun}, the recording's at frame {end.Frame}";
        else if (InputRecorder.CheckpointHash(_session, _dumps, ofRun: true) == end.Hash)
            CheckpointsMatched++;
        else
            Divergence ??= $"the state at the run's end, at frame {end.Frame}, differs from the recording's";
    }

    private GameObject ObjectAt(int index)
    {
        var objects = _session.CurrentScene?.Objects ?? [];
        return index < objects.Count ? objects[index] : throw new ReplayDivergedException($"the scene has no object {index}, which the recording pressed.");
    }

    private void CheckAgainstRecording()
    {
        var checkpoints = _replay.Checkpoints;
        while (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Frame < Frame)
            _nextCheckpoint++;
        if (_nextCheckpoint >= checkpoints.Count || checkpoints[_nextCheckpoint].Frame != Frame)
            return;
        if (_nextCheckpoint == _endCheckpoint)
        {
            _nextCheckpoint++;
            if (!_endReached)
                Divergence ??= $"the run did not end by frame {Frame}, where the recording's did";
            return;
        }
        var expected = checkpoints[_nextCheckpoint++].Hash;
        if (InputRecorder.CheckpointHash(_session, _dumps, ofRun: _replay.Start.Run is not null) == expected)
            CheckpointsMatched++;
        else
            Divergence ??= _nextCheckpoint == checkpoints.Count && Frame == _replay.Frames
                ? $"the state at the end, after frame {Frame}, differs from the recording's"
                : $"the state after frame {Frame} differs from the recording's";
    }
}
