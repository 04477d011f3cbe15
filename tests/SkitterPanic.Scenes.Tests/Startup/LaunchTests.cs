/*
 * Drives the start-up scene through its ways out: the tutorial on a first launch, a tap, the end
 * of the splash, and the update popup that keeps it where it is. The runs are created with
 * intoTheGame set to false, so that they begin at the start-up scene, and progress is judged by
 * the build index of the current scene. Setting the plain TUTORIAL preference to 1 skips the
 * tutorial. Timing is checked by stopping shortly before and shortly after the expected switch.
 * For the popup an embedded server announces a version, and AwaitAnswer holds the game's time
 * while the reply is on its way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using _Project.Scripts;
using Microsoft.Extensions.Configuration;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Startup;
using SkitterPanic.Scenes.Tests.Support;
using SkitterPanic.Scenes.Tutorial;
using SkitterPanic.Server;

namespace SkitterPanic.Scenes.Tests.Startup;

/// <summary>Launches of the real app: the first through the tutorial, later ones straight into the game, and the hold of an announced version.</summary>
public sealed class LaunchTests
{
    private const string Tap = "press \"tap to start\"";
    private const string Ok = "press \"tutorial ok\"";

    /// <summary>How long the test waits for the back-end's answer, in the wall clock's seconds.</summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_first_launch_reads_the_welcome_and_seven_pages_into_the_game_and_the_next_goes_straight_in_at_a_tap()
    {
        using var run = new GameRun(intoTheGame: false);
        // No TUTORIAL preference exists yet, so Enter on the start-up scene leads to the tutorial
        // and not to the game.
        run.Play(GameRun.LoadedWait, "key enter press", "frames 1");
        var welcome = run.Dump();
        Assert.Equal(TutorialScene.BuildIndex, welcome.GetProperty("scene").GetInt32());
        Assert.Equal(MyGameTutorial.WelcomeText, welcome.Text(nameof(MyGameTutorial), "playerInstructions"));

        var animator = run.Scene.Find(TutorialScene.TutorialObject)!.GetComponent<AnimatorStateMachine>()!;
        for (var page = 1; page <= MyGameTutorial.PageCount; page++)
        {
            run.Play(Ok);
            // The animator's integer follows the page number: the first OK leaves the welcome text
            // and sets 1, the next sets 2, up to PageCount.
            Assert.Equal(page, animator.GetInteger(MyGameTutorial.NextParameter));
        }
        var seventh = run.Dump();
        var pages = TutorialContent.Load(new ContentSource(null)).Pages;
        // Pages are counted from 1 in the loop but from 0 in the list, so page 7 is entry 6.
        Assert.Equal(pages[MyGameTutorial.PageCount - 1].Text, seventh.Text(nameof(MyGameTutorial), "playerInstructions"));
        // Being absent differs from being zero here: the preference may be written only by the
        // last OK, or a player who quits on the final page would not see the tutorial again.
        Assert.False(seventh.GetProperty("plainPrefs").TryGetProperty(PlainPrefKeys.TUTORIAL, out _), "the tutorial counted as done before its last press");

        run.Play(GameRun.LoadedWait, Ok, "frames 1");
        var game = run.Dump();
        Assert.Equal(GameScene.BuildIndex, game.GetProperty("scene").GetInt32());
        Assert.Equal(1, game.GetProperty("plainPrefs").GetProperty(PlainPrefKeys.TUTORIAL).GetInt32());

        // The second launch has to find the preference stored by the first, and the tap then leads
        // past the tutorial.
        run.Relaunch(saveOnClose: true);
        run.Play(GameRun.LoadedWait);
        Assert.Equal(StartupScene.BuildIndex, run.Scene.BuildIndex);
        run.Play(Tap, "frames 1");
        Assert.Equal(GameScene.BuildIndex, run.Scene.BuildIndex);
    }

    [Fact]
    public void Left_alone_the_start_up_goes_on_by_itself_when_the_splash_ends()
    {
        using var run = new GameRun(intoTheGame: false);
        // Stops a tenth of a second before the splash ends. The further 0.2 seconds below land a
        // tenth after it, so the switch is pinned between the two.
        run.Play("pref plain TUTORIAL 1", Wait(StartupScene.SplashSeconds - 0.1f));
        Assert.Equal(StartupScene.BuildIndex, run.Scene.BuildIndex);
        run.Play(Wait(0.2f));
        Assert.Equal(GameScene.BuildIndex, run.Scene.BuildIndex);
    }

    [Fact]
    public void A_tap_while_the_game_still_loads_switches_five_real_seconds_later_and_the_splash_end_does_not_cut_that_short()
    {
        using var run = new GameRun(intoTheGame: false);
        // The tap comes at 0.5 seconds, so the switch is due at 5.5. The first check looks at 5.4
        // and the second at 5.6.
        run.Play("pref plain TUTORIAL 1", "wait 0.5", Tap, Wait(4.9f));
        Assert.Equal(StartupScene.BuildIndex, run.Scene.BuildIndex);
        run.Play(Wait(0.2f));
        Assert.Equal(GameScene.BuildIndex, run.Scene.BuildIndex);
    }

    [Fact]
    public async Task A_version_the_back_end_announces_holds_the_start_up_on_the_update_popup_whose_button_opens_the_store_page()
    {
        var folder = Directory.CreateTempSubdirectory("skitter-update-").FullName;
        try
        {
            // Declared inside the try, so the run and then the server are disposed before the
            // finally block deletes the folder that holds the database.
            await using var server = await EmbeddedServer.StartAsync(
                Path.Combine(folder, "skitter.db"),
                builder => builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Skitter:RemoteConfig:appVersion"] = "0.0.1-announced" }),
                CancellationToken.None);
            using var run = new GameRun(intoTheGame: false, server: server.BaseAddress.AbsoluteUri);
            run.Play("pref plain TUTORIAL 1", "frames 1");
            // The announcement must have arrived before the start-up is pushed on below. Otherwise
            // a slow reply could let the scene change first.
            AwaitAnswer(run, () => run.Flags.isUpdateAvailable, "the remote configuration to announce the version");

            // Tries the ways out one after another: a tap, a key, and a wait longer than the five
            // seconds after which an early tap would switch.
            run.Play(GameRun.LoadedWait, Tap, "key space press", "wait 7");
            var held = run.Dump();
            Assert.Equal(StartupScene.BuildIndex, held.GetProperty("scene").GetInt32());
            Assert.True(held.Shown(nameof(MySceneManager), "updatePopUp"));
            Assert.Equal(StartupScene.UpdateText, run.Scene.Find("update text")!.GetComponent<Engine.Views.TextLabel>()!.Text);
            // The popup lies over the start button and takes the taps off it.
            Assert.False(run.Session.Views!.Tap(new Vector2(Engine.Views.ViewSystem.DesignWidth / 2f, 60f)));

            run.Play("press \"update button\"", "frames 1");
            var app = Assert.IsType<EngineApp>(run.Scene.Services.App);
            // The whole list is compared, so one press must open the store page once and nothing
            // else.
            Assert.Equal([AppContent.Load(new ContentSource(null)).StorePage.AbsoluteUri], app.OpenedUrls);
            Assert.Equal(StartupScene.BuildIndex, run.Scene.BuildIndex);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 4.9 gives "wait 4.9", where some locales
    /// would write "4,9".
    /// </summary>
    private static string Wait(float seconds) => string.Create(CultureInfo.InvariantCulture, $"wait {seconds}");

    /// <summary>Frames of no length until an answer from elsewhere shows, so the game's clocks stand still meanwhile.</summary>
    private static void AwaitAnswer(GameRun run, Func<bool> answered, string what)
    {
        // Measured by the wall clock, because the frames run here have no length and so cannot
        // bring about a timeout.
        var clock = Stopwatch.StartNew();
        while (!answered())
        {
            Assert.True(clock.Elapsed < AnswerTimeout, $"Waited {AnswerTimeout.TotalSeconds} s for {what}.");
            Thread.Sleep(TimeSpan.FromMilliseconds(10));
            // A frame is still needed although no time passes, since the loop relies on frames to
            // let the game take in the reply.
            run.Session.Frame(0f);
        }
    }
}
