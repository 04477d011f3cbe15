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

    /// <summary>The same frames, and after which of them a counted click has still not reached the game (w).</summary>
    [Theory]
    [InlineData("a click within one poll waits until it is made up", "c - - - -", "w w - - -")]
    [InlineData("a click the library reports at once never waits", "cp h h - -", "- - - - -")]
    [InlineData("a click the library reports a frame later waits that frame", "c p h - -", "w - - - -")]
    [InlineData("a library press the server counts a frame later never waits", "p c - - -", "- - - - -")]
    [InlineData("a missed click waits while the button is held again", "c h h h -", "w w w w -")]
    [InlineData("two missed clicks in one frame wait until both are made up", "cc - - - -", "w w w - -")]
    public void A_counted_click_waits_until_the_library_reports_it_or_it_is_made_up(string what, string frames, string expected)
    {
        var clicks = new QuickClicks();
        var waiting = frames.Split(' ').Select(frame =>
        {
            clicks.Frame(frame.Count(c => c == 'c'), frame.Contains('p'), frame.Contains('h'));
            return clicks.Waiting ? "w" : "-";
        });

        Assert.True(expected == string.Join(' ', waiting), $"{what}: expected {expected}, got {string.Join(' ', waiting)}");
    }
}
