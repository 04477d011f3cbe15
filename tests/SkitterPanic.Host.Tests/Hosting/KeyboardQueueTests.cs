using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>The window's keyboard reaches the game after the frame's click, and waits for a click the X server counted.</summary>
public class KeyboardQueueTests
{
    /// <summary>
    /// Frames split by "|", each a list of what happened in it, in the window host's order: "1" and "2" a
    /// click on the first or the second field, "T=abc" characters typed, "B" a Backspace, "W" a counted click
    /// still waiting at the frame's end. Expected: both fields' texts ("first/second") after each frame.
    /// </summary>
    [Theory]
    [InlineData("the characters of a click's frame go to the field it focuses", "1 T=x | T=ab 2", "x/ | x/ab")]
    [InlineData("with no click waiting the characters arrive in their frame", "1 | T=a | T=b", "/ | a/ | ab/")]
    [InlineData("characters wait for a counted click, then go to its field", "1 | T=a W | T=b W | 2", "/ | / | / | /ab")]
    [InlineData("Backspaces and characters keep their order while they wait", "1 T=xyz | B T=a W | B B T=b", "xyz/ | xyz/ | xb/")]
    [InlineData("a click that stays unresolved holds them three frames at most", "1 | T=a W | W | W | W", "/ | / | / | / | a/")]
    public void Typing_reaches_the_field_the_last_click_focused(string what, string frames, string expected)
    {
        var session = new FakeSession();
        TypingFields.Build(session.Scene, session.Views);
        session.Scene.Open();
        var keyboard = new KeyboardQueue();

        var texts = frames.Split('|').Select(frame => Play(session, keyboard, frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

        Assert.True(expected == string.Join(" | ", texts), $"{what}: expected {expected}, got {string.Join(" | ", texts)}");
    }

    [Fact]
    public void Keys_wait_with_the_characters_and_keep_their_order()
    {
        var session = new FakeSession();
        var keyboard = new KeyboardQueue();

        keyboard.Key("escape", true);
        keyboard.Type("a");
        keyboard.Key("escape", false);
        keyboard.EndFrame(session, clickWaiting: true);
        var whileWaiting = session.Log.Count;
        keyboard.Key("tab", true);
        keyboard.EndFrame(session, clickWaiting: false);

        Assert.Equal(0, whileWaiting);
        Assert.Equal(["key escape down", "key escape up", "key tab down"], session.Log);
    }

    private static string Play(FakeSession session, KeyboardQueue keyboard, string[] frame)
    {
        foreach (var what in frame)
        {
            switch (what)
            {
                case "1":
                    session.Tap(TypingFields.Centre(TypingFields.FirstRect));
                    break;
                case "2":
                    session.Tap(TypingFields.Centre(TypingFields.SecondRect));
                    break;
                case "B":
                    keyboard.Backspace();
                    break;
                case ['T', '=', .. var typed]:
                    keyboard.Type(typed);
                    break;
            }
        }
        keyboard.EndFrame(session, clickWaiting: frame.Contains("W"));
        return $"{TypingFields.TextOf(session.Scene, TypingFields.First)}/{TypingFields.TextOf(session.Scene, TypingFields.Second)}";
    }
}
