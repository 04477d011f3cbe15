using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Startup;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// The real game and content played headless by a bot at the keyboard and the mouse, at the
/// keyboard alone and at the mouse alone, from a first launch on an empty data folder, through the
/// tutorial, to a cleared Desert Dunes.
/// </summary>
public sealed class PlaythroughTests : IDisposable
{
    private const int Seed = 7;

    /// <summary>The start-up scene's background load is done by then (headless loads take one second).</summary>
    private const float SplashLookSeconds = 1.5f;

    /// <summary>Going on from the start-up scene switches scenes within this many frames.</summary>
    private const int SwitchFrames = 5;

    /// <summary>How long the bot reads each tutorial page.</summary>
    private const float PageReadingSeconds = 0.5f;

    /// <summary>The tutorial's welcome and pages: one OK each, then one more that enters the game.</summary>
    private const int TutorialOks = MyGameTutorial.PageCount + 1;

    /// <summary>How long the bot looks at a menu before it clicks on it.</summary>
    private const float MenuSeconds = 0.5f;

    /// <summary>Desert Dunes' 25 play waves take 660 seconds; the upgrade views and the starts add some.</summary>
    private const float RunSeconds = 900f;

    /// <summary>Dark Marsh's map number: "MAP_UNLOCKED" once it is open, "STAGESELECTED" once it is chosen.</summary>
    private const int DarkMarshOpened = 2;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-playthrough-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(InputStyle.KeyboardAndMouse)]
    [InlineData(InputStyle.Keyboard)]
    [InlineData(InputStyle.Mouse)]
    public void A_new_player_goes_from_the_first_launch_through_the_tutorial_to_a_cleared_Desert_Dunes(InputStyle style)
    {
        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Seed = Seed, Server = "offline" },
            new SilentAudioOutput());
        var bot = new PlayerBot(session, style);

        bot.Frames(1);
        Assert.Equal(StartupScene.BuildIndex, session.CurrentScene?.BuildIndex);
        bot.Seconds(SplashLookSeconds);
        bot.Start();
        Assert.True(
            bot.TryWaitUntil(SwitchFrames, () => session.CurrentScene?.BuildIndex == TutorialScene.BuildIndex),
            $"going on from the start-up scene of a first launch did not open the tutorial; scene {session.CurrentScene?.BuildIndex} is shown");

        var pages = new List<string>();
        for (var ok = 0; ok < TutorialOks && session.CurrentScene?.BuildIndex == TutorialScene.BuildIndex; ok++)
        {
            pages.Add(session.CurrentScene.Find(TutorialScene.InstructionsLabel)!.GetComponent<TextLabel>()!.Text);
            Assert.True(bot.PressMain(TutorialScene.OkButton), $"the tutorial's OK did not respond on page {ok}");
            bot.Seconds(PageReadingSeconds);
        }
        Assert.Equal(TutorialOks, pages.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(GameScene.BuildIndex, session.CurrentScene?.BuildIndex);
        Assert.Equal(1, session.CaptureState().PlainPrefs[PlainPrefKeys.TUTORIAL]);

        bot.StartRun(MenuSeconds);

        var run = bot.PlayRun(RunSeconds);
        Assert.True(run.Cleared, $"Desert Dunes was not cleared: the bot got to {run.Ending} at wave {run.Wave} with {run.Lives} lives; lives and Scoins at each wave's start:{run.History}");
        Assert.True(run.Paused, "the bot never paused the run");
        Assert.Equal(DarkMarshOpened, session.CaptureState().ObscuredPrefs[ObscuredPrefKeys.MAP_UNLOCKED]);

        bot.Seconds(MenuSeconds);
        Assert.True(bot.PressMain("next level button"), "the clear screen's next level did not respond");
        Assert.True(bot.PressMain("select button"), "Dark Marsh, opened by the clear, cannot be selected");
        Assert.Equal(DarkMarshOpened, session.CaptureState().ObscuredPrefs[ObscuredPrefKeys.STAGESELECTED]);
    }
}
