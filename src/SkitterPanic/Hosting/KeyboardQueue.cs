using System.Text;
using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Hosting;

/// <summary>
/// The keyboard's part of the frames in the order it came: keys going down and up, Backspaces and typed
/// text. The window passes it on after the frame's click, and holds it while a click the X server counted
/// has not reached the game yet (<see cref="QuickClicks.Waiting"/>), so that the field a click focuses
/// gets what was typed after the click. A click that stays unresolved (a count the library never matches
/// while the button is held) holds it for <see cref="MaxHeldFrames"/> frames at most.
/// </summary>
public sealed class KeyboardQueue
{
    /// <summary>A counted click that is not held reaches the game within this many frames.</summary>
    public const int MaxHeldFrames = QuickClicks.GraceFrames + 1;

    private enum Kind
    {
        KeyDown,
        KeyUp,
        Backspace,
        Text,
    }

    /// <summary>One thing the keyboard did: a key by name, a Backspace, or a stretch of <see cref="_text"/>.</summary>
    private readonly record struct Entry(Kind Kind, string? Key, int Start, int Length);

    private readonly List<Entry> _entries = [];
    private readonly StringBuilder _text = new();
    private int _heldFrames;

    public void Key(string name, bool down) => _entries.Add(new Entry(down ? Kind.KeyDown : Kind.KeyUp, name, 0, 0));

    public void Backspace() => _entries.Add(new Entry(Kind.Backspace, null, 0, 0));

    public void Type(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return;
        // Characters typed one after another reach the session as one text.
        if (_entries.Count > 0 && _entries[^1] is { Kind: Kind.Text } last)
            _entries[^1] = last with { Length = last.Length + text.Length };
        else
            _entries.Add(new Entry(Kind.Text, null, _text.Length, text.Length));
        _text.Append(text);
    }

    /// <summary>
    /// The end of a frame's input, after its click: gives the session everything held, in order, unless
    /// <paramref name="clickWaiting"/> says a click still has to reach the game before it.
    /// </summary>
    public void EndFrame(IPlayable session, bool clickWaiting)
    {
        if (_entries.Count == 0)
            return;
        if (clickWaiting && _heldFrames < MaxHeldFrames)
        {
            _heldFrames++;
            return;
        }
        _heldFrames = 0;
        Deliver(session);
    }

    private void Deliver(IPlayable session)
    {
        foreach (var entry in _entries)
        {
            switch (entry.Kind)
            {
                case Kind.KeyDown or Kind.KeyUp:
                    session.SetKey(entry.Key!, entry.Kind == Kind.KeyDown);
                    break;
                case Kind.Backspace:
                    session.Backspace();
                    break;
                default:
                    session.Type(_text.ToString(entry.Start, entry.Length));
                    break;
            }
        }
        _entries.Clear();
        _text.Clear();
    }
}
