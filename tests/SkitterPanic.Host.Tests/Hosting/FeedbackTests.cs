/*
 * Plays the real game inside the test process and reads the labels a player would see. Each test
 * gets a session from GameFactory, drives it with PlayerBot or with WindowRun's script lines, then
 * looks objects up by name in the current scene. Playing goes from the menu into a started run for
 * the pop-up and price tests, while Launch starts the game with the in-process service for the
 * name test, whose answers have to be awaited. Saved data goes under a temporary folder that
 * belongs to the test instance, so one case does not see another's.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>What a player sees of a hit, a coin and the shop's prices.</summary>
public sealed class FeedbackTests : IDisposable
{
    private const float LookSeconds = 0.5f;
    /// <summary>
    /// With the pause below, Await gives the service at least 600 × 10 ms = 6 seconds of real time
    /// before it fails.
    /// </summary>
    private const int AnswerFrames = 600;
    private static readonly TimeSpan AnswerPause = TimeSpan.FromMilliseconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-feedback-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The expected texts carry an explicit sign, and the negative ones use the minus sign U+2212,
    /// not the keyboard's hyphen, so retyping them with a hyphen breaks the comparison.
    /// </summary>
    [Theory]
    [InlineData(WorldVariables.SCOINS, 1, "scoins popup", "+1")]
    [InlineData(WorldVariables.SCOINS, -2, "scoins popup", "−2")]
    [InlineData(WorldVariables.LIVES, -1, "lives popup", "−1")]
    public void A_change_in_play_pops_up_beside_its_counter_and_fades(string variable, int change, string popup, string text)
    {
        var (session, bot) = Playing();
        // This is the run's own variable, not a number read from it, so changing its IntValue
        // below is what the counter's pop-up reacts to.
        var watched = session.CurrentScene!.Services.Waves.GetWorldVariable(variable)!;
        Assert.False(bot.IsShown(popup), "a pop-up shows before anything changed");

        watched.IntValue += change;
        bot.Frames(2);

        Assert.True(bot.IsShown(popup), $"no pop-up for {change} of {variable}");
        Assert.Equal(text, Label(session, popup).Text);
        // The pop-up has one second of game time to vanish, counted from the two frames in which
        // it had to appear.
        bot.Seconds(1f);
        Assert.False(bot.IsShown(popup), "the pop-up stays");
    }

    [Fact]
    public void Prices_name_the_currency_in_the_singular_for_one()
    {
        var (session, bot) = Playing();
        Assert.Equal("10 Scoins", Label(session, "speed cost label").Text);

        // Only the life price is set to 1. The speed price checked above keeps its 10, so the two
        // labels show the plural and the singular of the same word.
        session.CurrentScene!.Services.Waves.GetWorldVariable(WorldVariables.LIFE_COST)!.IntValue = 1;
        bot.Frames(1);

        Assert.Equal("1 Scoin", Label(session, "life cost label").Text);
        Assert.Equal("LIFE PRICE", Label(session, "life cost label caption").Text);
    }

    [Fact]
    public void A_locked_map_says_which_clear_opens_it()
    {
        var session = Session();
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        bot.Seconds(LookSeconds);
        Assert.True(bot.Press("map button"));
        bot.Seconds(LookSeconds);
        // The hint must be hidden on the open map first; otherwise a hint that is shown for every
        // map would pass the check below.
        Assert.False(bot.IsShown("locked map hint"), "the open Desert Dunes shows a lock's hint");

        Assert.True(bot.Press("next map button"));
        bot.Frames(1);

        Assert.True(bot.IsShown("locked map hint"), "the locked Dark Marsh does not say how it opens");
        Assert.Equal("Clear Desert Dunes to open", Label(session, "locked map hint").Text);
    }

    [Fact]
    public void A_named_player_sees_the_name_on_the_menu_at_the_next_launch()
    {
        // Both launches use this one folder, which is how the second can know what was typed in
        // the first.
        var data = Path.Combine(_folder, "named");
        var first = Launch(data);
        using (first as IDisposable)
        {
            Await(first, () => first.CurrentScene!.Find("username window") is { ActiveInHierarchy: true }, "the name window of the first login");
            // Enter is held for one frame and then released, so the game gets a frame in which it
            // sees the key down.
            WindowRun.Play(first, ["type \"Zibbonaut\"", "key enter press", "frames 1", "key enter up"]);
            Await(first, () => first.CurrentScene!.Find("username window") is { ActiveInHierarchy: false }, "the name to be taken");
            // The stores are saved while the session is still alive, before the using block
            // disposes it and the second launch reads the folder.
            first.SaveStores();
        }

        var next = Launch(data);
        using (next as IDisposable)
        {
            Await(next, () => ProfileText(next) == "Player: Zibbonaut", "the name on the menu of the next launch");
            // Checked only after the name has appeared, because before the service has answered a
            // hidden window would prove nothing.
            Assert.False(next.CurrentScene!.Find("username window")!.ActiveInHierarchy, "the name window asks a named player again");
        }
    }

    /// <summary>
    /// Takes the text of the first active object of that name and gives an empty string when there
    /// is none, so Await can poll it while the menu is still without its profile line.
    /// </summary>
    private static string ProfileText(IScriptable session) =>
        session.CurrentScene!.Objects.Where(item => item.Name == "profile line" && item.ActiveInHierarchy).Select(item => item.GetComponent<TextLabel>()!.Text).FirstOrDefault() ?? "";

    private static IScriptable Launch(string data) => GameFactory.Create(
        new HostOptions { Headless = true, DataDir = data, Server = "local", Scene = GameScene.BuildIndex },
        new SilentAudioOutput());

    /// <summary>Plays on until the condition holds: the in-process service answers on its own threads.</summary>
    private static void Await(IScriptable session, Func<bool> condition, string what)
    {
        // The condition is tested before each step and once more after the loop, so an answer that
        // arrives in the very last frame still counts. The sleep gives the service's threads real
        // time, and the frame lets the game act on what they delivered.
        for (var frame = 0; frame < AnswerFrames && !condition(); frame++)
        {
            Thread.Sleep(AnswerPause);
            WindowRun.Play(session, ["frames 1"]);
        }
        Assert.True(condition(), $"no {what}");
    }

    private IScriptable Session() => GameFactory.Create(
        new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Server = "offline", Scene = GameScene.BuildIndex },
        new SilentAudioOutput());

    /// <summary>
    /// The order follows the menus: play, then a character, then that character's play button, with
    /// time for each view to open. The final check on isPlaying makes a broken menu fail here and
    /// not as a puzzling label error in the calling test.
    /// </summary>
    private (IScriptable Session, PlayerBot Bot) Playing()
    {
        var session = Session();
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse) { Steering = false };
        bot.Seconds(LookSeconds);
        Assert.True(bot.PressMain("play button"));
        bot.Seconds(LookSeconds);
        Assert.True(bot.Press("character button 0"));
        Assert.True(bot.PressMain("character play button"));
        bot.Seconds(LookSeconds);
        Assert.True(session.CurrentScene!.Services.Flags.isPlaying, "the run did not start");
        return (session, bot);
    }

    private static TextLabel Label(IScriptable session, string name) => session.CurrentScene!.Find(name)!.GetComponent<TextLabel>()!;
}
