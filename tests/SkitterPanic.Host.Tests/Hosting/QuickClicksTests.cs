using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

public class QuickClicksTests
{
    /// <summary>
    /// Each frame as "counted library held" (c = the server counted a press, p = the library reported
    /// one, h = the button is held, - = nothing), and the frames that press for a missed click.
    /// </summary>
    [Theory]
    [InlineData("a click within one poll, missed by the library", "c - - - -", "- - x - -")]
    [InlineData("a click the library reports at once", "cp h h - -", "- - - - -")]
    [InlineData("a click the library reports a frame later", "c p h - -", "- - - - -")]
    [InlineData("a library press the server counts a frame later", "p c - - -", "- - - - -")]
    [InlineData("a missed click waits while the button is held again", "c h h h -", "- - - - x")]
    [InlineData("two missed clicks in one frame press on two frames", "cc - - - -", "- - x x -")]
    public void A_press_the_library_missed_is_made_up_after_the_grace(string what, string frames, string expected)
    {
        var clicks = new QuickClicks();
        var pressed = frames.Split(' ').Select(frame => clicks.Frame(frame.Count(c => c == 'c'), frame.Contains('p'), frame.Contains('h')) ? "x" : "-");

        Assert.True(expected == string.Join(' ', pressed), $"{what}: expected {expected}, got {string.Join(' ', pressed)}");
    }
}
