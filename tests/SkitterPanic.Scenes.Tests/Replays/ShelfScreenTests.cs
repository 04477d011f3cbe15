/*
 * Plays and loses short runs, then opens the replay screen from the menu and checks its rows, its
 * buttons and the files in the data folder. Scripts do the input, while Shown and Text look
 * objects up by name in the live scene. A run has to be lost and the menu reached before the
 * screen can be opened, so the steps depend on their order.
 */
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Replays;

/// <summary>The replay screen from the menu: the runs kept on the shelf, a page of them, watched or deleted.</summary>
public sealed class ShelfScreenTests
{
    /// <summary>
    /// Moves, then sets the lives to zero so that the run ends by a game over after about two
    /// seconds, which the rows' 0:01 to 0:03 allows for.
    /// </summary>
    private static readonly string[] LoseARun = ["stick 1 0.4", "wait 2", "var Lives 0", "wait 1"];

    [Fact]
    public void The_screen_lists_each_run_kept_and_a_delete_takes_one_off_the_list_and_the_shelf()
    {
        using var run = new GameRun();
        run.Play(["press \"play button\"", "frames 1", "press \"character button 2\"", "press \"character play button\"", .. LoseARun, "press \"restart button\"", .. LoseARun, "press \"game over menu button\"", "frames 1"]);

        run.Play("press \"replays button\"", "frames 30");

        Assert.True(Shown(run, "replays view"));
        Assert.False(Shown(run, "menu view"));
        string[] rows = [Text(run, "replay row 0"), Text(run, "replay row 1"), Text(run, "replay row 2")];
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}  Zuppy  map 1  wave 1  0 Scoins  0:0[1-3]$", rows[0]);
        Assert.Matches("  Zuppy  map 1  wave 1  0 Scoins  0:0[1-3]$", rows[1]);
        Assert.Equal("", rows[2]);
        Assert.True(Shown(run, "watch replay button 1"));
        Assert.False(Shown(run, "watch replay button 2"));
        Assert.False(Shown(run, "older replays button"));

        run.Play("press \"delete replay button 0\"", "frames 1");

        // The remaining run moves up into row 0, so the buttons of row 1 must go and one file must
        // be left.
        Assert.Equal(rows[1], Text(run, "replay row 0"));
        Assert.False(Shown(run, "delete replay button 1"));
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "replays"), "*.skreplay"));

        run.Play("key escape press", "frames 30");
        Assert.False(Shown(run, "replays view"));
        Assert.True(Shown(run, "menu view"));
    }

    [Fact]
    public void Without_replays_the_screen_says_how_they_come()
    {
        using var run = new GameRun();

        run.Play("press \"replays button\"", "frames 30");

        Assert.Equal("No replays yet: every run you play is kept here.", Text(run, "replays note"));
        Assert.False(Shown(run, "watch replay button 0"));
    }

    /// <summary>
    /// Hidden objects must still be found for this to answer false; a misspelt name throws instead
    /// of passing as hidden.
    /// </summary>
    private static bool Shown(GameRun run, string name) => run.Scene.Find(name)!.ActiveInHierarchy;

    private static string Text(GameRun run, string name) => run.Scene.Find(name)!.GetComponent<TextLabel>()!.Text;
}
