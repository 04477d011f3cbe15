/*
 * Drives the start button through its two outcomes: a switch to build index 1, or a popup that
 * keeps scene 0 open. StartupWorld supplies the frames, the clock and the background load, while
 * HeldRemoteConfig lets a test choose when the version answer arrives. The tests vary the order of
 * the press, the end of the load and the answer, because that order decides the outcome. Launch
 * must come first, since its frame starts both the load and the fetch.
 */
namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The start-up scene's switch: held while loading, refused while another version is announced.</summary>
public sealed class ActivateSceneTests
{
    /// <summary>
    /// Progress at which a background load waits for permission to activate; it goes to 1 with the
    /// switch.
    /// </summary>
    private const float Loaded = 0.9f;
    private const double LoadSeconds = 2;
    private const double HeldSeconds = 5;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_while_the_load_is_at_half_switches_five_real_seconds_later_at_the_earliest(bool updateAnnouncedMeanwhile)
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(minimumLoadSeconds: LoadSeconds, remoteConfig: remote);
        world.Launch();
        var load = world.LastLoad;
        world.WaitUntil(StartupWorld.MaxFrames, "the load to reach half way", () => load.Progress >= 0.5f);
        Assert.True(load.Progress < Loaded);

        world.Press(StartupWorld.StartButton);
        var askedAt = world.RealTime;
        if (updateAnnouncedMeanwhile)
        {
            // The answer comes one second into the five-second hold. The flag is set by the time
            // Complete returns, yet the switch still happens, so the check belongs to the press
            // and not to the moment of switching.
            world.Seconds(1);
            remote.Complete(new Dictionary<string, string> { ["appVersion"] = "9.9.9" });
            Assert.True(world.Services.Flags.isUpdateAvailable);
        }
        world.WaitUntil(StartupWorld.MaxFrames, "the switch to the tutorial scene", () => world.SceneIndex != 0);

        var waited = world.RealTime - askedAt;
        // The lower bound leaves room for rounding in the clock; the upper one allows three
        // frames, so with 1/60 s frames the range is 5 to 5.05 s.
        Assert.InRange(waited, HeldSeconds - 1e-6, HeldSeconds + (3 * Fixtures.SceneFixture.FrameSeconds));
        Assert.Equal(1, world.SceneIndex);
        Assert.True(load.IsDone);
    }

    [Fact]
    public void A_second_request_once_the_load_is_done_does_not_cut_the_five_seconds_of_the_first_short()
    {
        using var world = new StartupWorld(minimumLoadSeconds: LoadSeconds);
        world.Launch();
        var load = world.LastLoad;
        world.WaitUntil(StartupWorld.MaxFrames, "the load to reach a quarter", () => load.Progress >= 0.25f);

        world.Press(StartupWorld.StartButton);
        var askedAt = world.RealTime;
        world.WaitUntil(StartupWorld.MaxFrames, "the load to be held, done", () => load.Progress >= Loaded);
        // The load is ready now, so this request on its own would switch on the next frame. The
        // first request's hold must win.
        world.Press(StartupWorld.StartButton);
        world.WaitUntil(StartupWorld.MaxFrames, "the switch to the tutorial scene", () => world.SceneIndex != 0);

        Assert.InRange(world.RealTime - askedAt, HeldSeconds - 1e-6, HeldSeconds + (3 * Fixtures.SceneFixture.FrameSeconds));
    }

    [Fact]
    public void A_request_once_loaded_switches_at_the_start_of_the_next_frame()
    {
        using var world = new StartupWorld(minimumLoadSeconds: LoadSeconds);
        world.Launch();
        var load = world.LastLoad;
        world.Seconds(LoadSeconds + 1);
        Assert.Equal(Loaded, load.Progress);
        Assert.Equal(0, world.SceneIndex);

        world.Press(StartupWorld.StartButton);
        Assert.False(load.IsDone);
        world.Frames(1);
        Assert.Equal(1, world.SceneIndex);
        Assert.Equal(1f, load.Progress);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(3)]
    public void An_announced_version_holds_the_start_on_the_update_popup_however_often_it_is_asked(double firstRequestAfter)
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(minimumLoadSeconds: LoadSeconds, remoteConfig: remote);
        world.Launch();
        Assert.Equal(1, remote.Fetches);
        remote.Complete(new Dictionary<string, string> { ["appVersion"] = "2.0.0" });
        var popup = world.Current.Find(StartupWorld.UpdatePopup)!;
        Assert.False(popup.ActiveSelf);

        // Half a second falls inside the two-second load and three seconds after it, so requests
        // on both sides of its end are covered.
        world.Seconds(firstRequestAfter);
        for (var request = 0; request < 4; request++)
        {
            world.Press(StartupWorld.StartButton);
            Assert.True(popup.ActiveSelf);
            // Six seconds between presses outlasts the five-second hold, so a switch scheduled by
            // a press would show in the scene index.
            world.Seconds(HeldSeconds + 1);
        }
        Assert.Equal(0, world.SceneIndex);
        Assert.Equal(Loaded, world.LastLoad.Progress);
        Assert.False(world.LastLoad.AllowSceneActivation);

        world.Press(StartupWorld.UpdateButton);
        Assert.Equal([StartupWorld.StoreLink], world.Engine.OpenedUrls);
    }

    [Fact]
    public void A_request_before_any_answer_of_the_remote_check_is_not_held()
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(minimumLoadSeconds: LoadSeconds, remoteConfig: remote);
        world.Launch();
        world.Seconds(LoadSeconds);
        world.Press(StartupWorld.StartButton);
        world.Frames(1);
        Assert.Equal(1, world.SceneIndex);

        remote.Complete(new Dictionary<string, string> { ["appVersion"] = "2.0.0" });
        world.Frames(1);
        Assert.Equal(1, world.SceneIndex);
    }
}
