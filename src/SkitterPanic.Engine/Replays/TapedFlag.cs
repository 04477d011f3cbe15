namespace SkitterPanic.Engine.Replays;

/// <summary>
/// A fact from outside that turns true once and stays so (a service that failed to start), seen by
/// the game from the start of the frame it was first noticed in: recorded, or played back in that frame.
/// </summary>
public sealed class TapedFlag
{
    private readonly ArrivalTape _tape;
    private readonly Func<bool> _live;
    private readonly int _number;

    public TapedFlag(ArrivalTape tape, Func<bool> live)
    {
        _tape = tape;
        _live = live;
        _number = tape.NextRequest(ArrivalKind.TurnedTrue);
        tape.OnFrameStart(Poll);
    }

    public bool Value { get; private set; }

    private void Poll()
    {
        if (Value)
            return;
        if (_tape.IsPlayingBack)
        {
            Value = _tape.Find(ArrivalKind.TurnedTrue, _number) is { } arrival && arrival.Frame <= _tape.Frame;
            return;
        }
        if (!_live())
            return;
        Value = true;
        _tape.Record(ArrivalKind.TurnedTrue, _number, "");
    }
}
