/*
 * Drives a headless, offline game inside the test process through a PlayerBot and checks which
 * view or scene is up after each step back. Every test gets its game from Session, which by
 * default swaps in level data that makes standing still fatal; tests that need a calm game turn
 * the swarm off. Presses take effect as frames advance, so the tests let the bot run some frames
 * between an input and the check on it. Saved data and altered content live in a temporary folder
 * that belongs to one test case and is deleted after it.
 */
using System.Text.Json.Nodes;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Tutorial;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// The ways back to the menu: after a loss, out of a paused run, from the character selection and
/// the other screens with a back, by their buttons and by Escape; the rest of the game stays in
/// reach without a restart of the app. A swarm released on the character loses a run in seconds.
/// </summary>
public sealed class WayBackTests : IDisposable
{
    /// <summary>
    /// Names both the level data that is read and the altered copy that is written, so the copy is
    /// found under the same name in the swarm's content folder.
    /// </summary>
    private const string LevelsFile = "levels.json";
    private const float LookSeconds = 0.5f;
    private const float SplashSeconds = 1.5f;
    /// <summary>
    /// An upper limit for a scene change, not a fixed wait; the "How to play" case allows ten times
    /// as much, 2 seconds.
    /// </summary>
    private const float SwitchSeconds = 0.2f;
    private const float LossSeconds = 30f;
    private const float RunStartSeconds = 4f;
    private const string MenuView = "menu view";
    private const string GameOverView = "game over view";
    private const string CharacterView = "character selection view";
    private const string LeaderboardView = "leaderboard view";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-way-back-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(InputStyle.KeyboardAndMouse)]
    [InlineData(InputStyle.Keyboard)]
    [InlineData(InputStyle.Mouse)]
    public void A_new_player_goes_from_the_first_launch_to_a_loss_then_to_the_menu_and_the_leaderboard(InputStyle style)
    {
        // With no scene named, the game goes through its own launch, and the still empty data
        // folder is what makes it a first one.
        var session = Session(scene: null);
        var bot = new PlayerBot(session, style);
        bot.Frames(1);
        bot.Seconds(SplashSeconds);
        bot.Start();
        Assert.True(bot.TryWaitUntil(PlayerBot.FramesIn(SwitchSeconds), () => session.CurrentScene?.BuildIndex == TutorialScene.BuildIndex), "the first launch did not open the tutorial");
        // Allows at most PageCount + 1 presses and stops as soon as the scene changes: with a
        // PageCount of 3, ok runs from 0 to 3. The scene check after the loop fails if the
        // tutorial is still open by then.
        for (var ok = 0; ok <= MyGameTutorial.PageCount && session.CurrentScene?.BuildIndex == TutorialScene.BuildIndex; ok++)
        {
            Assert.True(bot.PressMain(TutorialScene.OkButton), $"the tutorial's OK did not respond on page {ok}");
            bot.Seconds(LookSeconds);
        }
        Assert.Equal(GameScene.BuildIndex, session.CurrentScene?.BuildIndex);

        StartRun(bot);
        // Once the bot no longer steers, the character stays where the swarm is released, which
        // brings the loss within LossSeconds.
        bot.Steering = false;
        Assert.True(bot.TryWaitUntil(PlayerBot.FramesIn(LossSeconds), () => bot.IsShown(GameOverView)), "the run standing still in the swarm was not lost");
        bot.Seconds(LookSeconds);
        Assert.True(bot.Press("game over menu button"), "the game-over view's Menu did not respond");
        bot.Frames(1);
        Assert.True(bot.IsShown(MenuView), "the game-over view's Menu did not show the menu");
        Assert.False(bot.IsShown(GameOverView), "the game-over view stayed over the menu");

        bot.Seconds(LookSeconds);
        Assert.True(bot.Press("leaderboard button"), "the menu's leaderboard did not respond after the loss");
        bot.Seconds(LookSeconds);
        Assert.True(bot.IsShown(LeaderboardView), "the leaderboard did not open after the loss");
        Assert.True(bot.Press("leaderboard back button"), "the leaderboard's Back did not respond");
        bot.Seconds(LookSeconds);
        Assert.True(bot.IsShown(MenuView), "the leaderboard's Back did not show the menu");

        // The second run starts in the same session, so anything the lost run left behind that
        // blocks a new start shows up here.
        StartRun(bot);
        Assert.True(session.CurrentScene!.Services.Flags.isPlaying, "a second run did not start from the menu");
    }

    [Fact]
    public void Quitting_a_paused_run_ends_it_as_a_loss_and_shows_the_menu()
    {
        // The ordinary waves are used because the run has to survive RunStartSeconds before it is
        // paused; the swarm could end it first.
        var session = Session(GameScene.BuildIndex, swarm: false);
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        StartRun(bot);
        bot.Seconds(RunStartSeconds);
        Assert.True(bot.PressMain("pause button"), "the pause button did not respond");
        bot.Frames(1);
        Assert.True(bot.IsShown("pause menu"), "no pause menu");

        Assert.True(bot.Press("quit run button"), "the pause menu's Quit to menu did not respond");
        bot.Frames(1);

        Assert.True(bot.IsShown(MenuView), "quitting the run did not show the menu");
        Assert.False(bot.IsShown("pause menu") || bot.IsShown(GameOverView), "the pause menu or the game-over view stayed over the menu");
        // The pause must not outlive the run: a time scale other than 1 would carry over into the
        // next one.
        Assert.Equal(1f, session.Clock.TimeScale);
        Assert.False(session.CurrentScene!.Services.Flags.isPaused || session.CurrentScene!.Services.Flags.isPlaying, "the quit run still counts as paused or playing");
        // Captured before the next run starts, so the waves and sounds checked below are those
        // left by the quit.
        var state = session.CaptureState();
        Assert.False(state.Waves.GameOver, "the waves were not made ready for the next run");
        // The game-over view stays hidden on this path, so the sound is the evidence that quitting
        // was handled as a loss. The name is matched as part of the entry, not as the whole of it.
        Assert.Contains(state.Events.Sounds, sound => sound.Contains(AudioNames.GAME_OVER, StringComparison.Ordinal));
        StartRun(bot);
        Assert.True(session.CurrentScene!.Services.Flags.isPlaying, "a run did not start after the quit");
    }

    /// <summary>Each screen with a back goes back to the menu on Escape.</summary>
    [Theory]
    [InlineData("play button", CharacterView)]
    [InlineData("map button", "map view Desert Dunes")]
    [InlineData("leaderboard button", LeaderboardView)]
    public void Escape_goes_back_to_the_menu(string from, string screen)
    {
        var session = Session(GameScene.BuildIndex);
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        bot.Seconds(LookSeconds);
        Assert.True(bot.Press(from), $"{from} did not respond");
        bot.Seconds(LookSeconds);
        Assert.True(bot.IsShown(screen), $"{from} did not show {screen}");

        bot.Strike(KeyNames.Escape);
        bot.Seconds(LookSeconds);

        // Both checks are needed, since the menu could be shown while the other screen still lies
        // over it.
        Assert.True(bot.IsShown(MenuView), $"Escape on {screen} did not show the menu");
        Assert.False(bot.IsShown(screen), $"Escape left {screen} shown");
    }

    /// <summary>The tutorial of a first launch, and the one of "How to play", can be left at any page by Skip or Escape.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_tutorial_can_be_skipped(bool fromHowToPlay, bool byEscape)
    {
        // "How to play" is reached from the menu, so that case starts in the game scene; the
        // others open the tutorial directly.
        var session = Session(fromHowToPlay ? GameScene.BuildIndex : TutorialScene.BuildIndex, swarm: false);
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        bot.Seconds(LookSeconds);
        if (fromHowToPlay)
        {
            Assert.True(bot.Press("how to play button"));
            Assert.True(bot.TryWaitUntil(PlayerBot.FramesIn(SwitchSeconds * 10), () => session.CurrentScene?.BuildIndex == TutorialScene.BuildIndex), "How to play did not open the tutorial");
        }
        // One page is confirmed first, so the tutorial is left after it has moved on and not from
        // its opening state.
        Assert.True(bot.PressMain(TutorialScene.OkButton), "the tutorial's OK did not respond");
        bot.Seconds(LookSeconds);

        if (byEscape)
            bot.Strike(KeyNames.Escape);
        else
            Assert.True(bot.Press(TutorialScene.SkipButton), "Skip did not respond");

        Assert.True(bot.TryWaitUntil(PlayerBot.FramesIn(SplashSeconds), () => session.CurrentScene?.BuildIndex == GameScene.BuildIndex), "skipping the tutorial did not lead into the game");
        // Skipping has to leave the same value under the tutorial's key as reading to the end
        // does, which is 1.
        Assert.Equal(1, session.CaptureState().PlainPrefs[PlainPrefKeys.TUTORIAL]);
    }

    [Fact]
    public void Escape_on_the_game_over_view_goes_to_the_menu()
    {
        var session = Session(GameScene.BuildIndex);
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        StartRun(bot);
        bot.Steering = false;
        Assert.True(bot.TryWaitUntil(PlayerBot.FramesIn(LossSeconds), () => bot.IsShown(GameOverView)), "the run standing still in the swarm was not lost");

        // Struck as soon as the view appears, without the LookSeconds pause that comes before the
        // Menu button is pressed in the first-launch test.
        bot.Strike(KeyNames.Escape);
        bot.Frames(1);

        Assert.True(bot.IsShown(MenuView), "Escape on the game-over view did not show the menu");
        Assert.False(bot.IsShown("pause menu"), "Escape on the game-over view paused the lost run");
    }

    /// <summary>
    /// Expects the menu to be up. The extra frame lets the start settle before callers read the
    /// flags or stop steering.
    /// </summary>
    private static void StartRun(PlayerBot bot)
    {
        bot.StartRun(LookSeconds);
        bot.Frames(1);
    }

    /// <summary>
    /// A null scene leaves the choice of the first scene to the game, and a null ContentDir means
    /// no content folder is put in place of the usual one.
    /// </summary>
    private IScriptable Session(int? scene, bool swarm = true) => GameFactory.Create(
        new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), ContentDir = swarm ? SwarmContent() : null, Server = "offline", Scene = scene },
        new SilentAudioOutput());

    /// <summary>A content folder where Desert Dunes' first wave releases a swarm on the character.</summary>
    private string SwarmContent()
    {
        // Starts from the complete level data, so everything but the one spawner list stays as the
        // game has it.
        var levels = JsonNode.Parse(new ContentSource(null).Read(LevelsFile))!;
        // Replaces the whole spawner list of the first map's first band with a single entry. Its
        // 40 balls at intervals of 0.1 after a delay of 0.2 span about 0.2 + 39 × 0.1 = 4.1, far
        // below the LossSeconds limit. If the level data loses one of these keys, this line
        // throws, so a test cannot go on with ordinary waves unnoticed.
        levels["maps"]!.AsArray()[0]!["bands"]![0]!["spawners"] = new JsonArray(new JsonObject { ["item"] = "ball", ["count"] = 40, ["interval"] = 0.1, ["delay"] = 0.2, ["at"] = "centre" });
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "swarm")).FullName;
        File.WriteAllText(Path.Combine(folder, LevelsFile), levels.ToJsonString());
        return folder;
    }
}
