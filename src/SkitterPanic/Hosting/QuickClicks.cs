namespace SkitterPanic.Hosting;

/// <summary>
/// Matches the presses the X server counted with those the window library reported: a counted
/// press that the library never reported (pressed and let go within one of its polls) becomes a
/// press of its own, <see cref="GraceFrames"/> frames late, so that the library had its chance first.
/// </summary>
public sealed class QuickClicks
{
    /// <summary>Frames a counted press waits for the library to report it.</summary>
    public const int GraceFrames = 2;

    /// <summary>Library presses kept to match counts that come later, at most.</summary>
    private const int MaxCredit = 4;

    // A press waits in the slot of the frame it was counted in until the slot comes round again.
    private readonly int[] _waiting = new int[GraceFrames + 1];
    private int _slot;
    private int _owed;
    private int _credit;

    /// <summary>
    /// One frame: <paramref name="counted"/> presses the server counted since the last frame, whether
    /// the library reported a press, and whether the button is held. True when this frame presses for
    /// a click the library missed.
    /// </summary>
    public bool Frame(int counted, bool libraryPressed, bool held)
    {
        var absorbed = Math.Min(counted, _credit);
        _credit -= absorbed;
        _waiting[_slot] += counted - absorbed;
        if (libraryPressed && !Match())
            _credit = Math.Min(_credit + 1, MaxCredit);
        _slot = (_slot + 1) % _waiting.Length;
        _owed += _waiting[_slot];
        _waiting[_slot] = 0;
        if (_owed == 0 || held || libraryPressed)
            return false;
        _owed--;
        return true;
    }

    /// <summary>
    /// True while a press the server counted has neither been reported by the library nor made up: the
    /// click it stands for has not reached the game yet.
    /// </summary>
    public bool Waiting
    {
        get
        {
            if (_owed > 0)
                return true;
            foreach (var waiting in _waiting)
            {
                if (waiting > 0)
                    return true;
            }
            return false;
        }
    }

    /// <summary>A library press takes the oldest counted press that waits, if any.</summary>
    private bool Match()
    {
        if (_owed > 0)
        {
            _owed--;
            return true;
        }
        for (var age = 1; age <= _waiting.Length; age++)
        {
            var slot = (_slot + age) % _waiting.Length;
            if (_waiting[slot] > 0)
            {
                _waiting[slot]--;
                return true;
            }
        }
        return false;
    }
}
