/*
 * Drives the game scene's update check and StoreUpdateFlow, the desktop update screen, without a
 * real store. IntoGame plays the start-up through to the game scene, where the check has already
 * made its request, and each test goes on from there. Two tests script the store and look at the
 * flows it was asked for; one puts the real flow behind the scene's check. The others leave the
 * scene's own request unanswered and start a separate flow by hand, so they can watch its pending
 * operation directly.
 */
using System.Numerics;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The store update check of the game scene and the desktop store's update screen.</summary>
public sealed class UpdateCheckTests
{
    private const string Running = "1.4.2-rc1";
    private const string DownloadPage = "https://skitter.example.com/download";
    /// <summary>
    /// Shared by the tests, and compared by reference in the first one, which proves that the check
    /// hands on the service's own result object.
    /// </summary>
    private static readonly AppUpdateInfo Newer = new("1.5.0", UpdateAvailable: true, DownloadPage);

    [Fact]
    public void A_successful_request_starts_the_immediate_flow_with_its_result_and_then_logs_the_check()
    {
        var store = new ScriptedStoreUpdates();
        using var world = IntoGame(_ => store);
        // IntoGame has already caused the one request. Until it is answered there must be neither
        // a flow nor a log line.
        Assert.Equal(1, store.InfoRequests);
        Assert.Empty(store.Flows);
        Assert.DoesNotContain("Checking for update", world.Recorder.LogLines);

        store.Answer(Newer);
        // The answer by itself only fills in the pending operation; the test allows the game one
        // frame to react to it.
        world.Frames(1);
        var (info, options) = Assert.Single(store.Flows);
        Assert.Same(Newer, info);
        Assert.True(options.Immediate);
        Assert.False(options.AllowAssetPackDeletion);
        Assert.Single(world.Recorder.LogLines, "Checking for update");
    }

    [Fact]
    public void A_failed_request_starts_no_flow_and_only_logs_the_check()
    {
        var store = new ScriptedStoreUpdates();
        using var world = IntoGame(_ => store);
        // The leftover result describes a newer release, so a check that looked at the result
        // without first looking at success would start a flow here and fail the test.
        store.Fail("the release service is down", leftover: Newer);
        world.Seconds(1);
        Assert.Empty(store.Flows);
        // Compares the whole log, so an extra line fails the test too. That works because IntoGame
        // clears the recorder after the launch.
        Assert.Equal(["Checking for update"], world.Recorder.LogLines);
    }

    [Fact]
    public void A_newer_release_shows_the_flow_screen_whose_download_button_opens_the_page()
    {
        var releases = new ScriptedStoreUpdates();
        // The scene is passed as a lambda, so the flow reads the scene that is current when it
        // asks, not the one current when it was built.
        using var world = IntoGame(w => new StoreUpdateFlow(releases, () => w.Runtime.Current, w.Engine));
        releases.Answer(Newer);
        world.Frames(2);

        Assert.True(world.Current.Find(StoreUpdateFlow.ScreenName)!.ActiveInHierarchy);
        Assert.Equal("Version 1.5.0 is ready to download.", world.Component<TextLabel>("store update version").Text);
        world.Press(StoreUpdateFlow.DownloadButtonName);
        world.Frames(1);
        Assert.Equal([DownloadPage], world.Engine.OpenedUrls);
        Assert.Null(world.Current.Find(StoreUpdateFlow.ScreenName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_flow_holds_the_scene_beneath_until_the_answer_then_ends_with_it_and_closes(bool download)
    {
        // This service is never answered, so the scene's own check opens no second screen; the
        // flow under test is the separate one below.
        using var world = IntoGame(_ => new ScriptedStoreUpdates());
        var flow = new StoreUpdateFlow(new ScriptedStoreUpdates(), () => world.Runtime.Current, world.Engine);
        var pending = flow.StartUpdateFlow(Newer, AppUpdateOptions.ImmediateAppUpdateOptions());
        world.Frames(1);
        Assert.False(pending.IsDone);

        var views = (ViewSystem)world.Current.Services.Views;
        // One unit in from the rectangle's corner, so the point is inside the game button. The
        // same tap must miss while the screen is up and hit once it has closed.
        var onGameButton = new Vector2(StartupWorld.GameButtonRect.X + 1f, StartupWorld.GameButtonRect.Y + 1f);
        Assert.False(views.Tap(onGameButton));

        world.Press(download ? StoreUpdateFlow.DownloadButtonName : StoreUpdateFlow.LaterButtonName);
        world.Frames(1);
        Assert.True(views.Tap(onGameButton));
        Assert.True(pending.IsDone);
        Assert.True(pending.IsSuccessful);
        // The result tells which button was pressed: download gives true and one opened page,
        // later gives false and none. Both count as a successful end.
        Assert.Equal(download, pending.Result);
        Assert.Equal(download ? 1 : 0, world.Engine.OpenedUrls.Count);
        Assert.Null(world.Current.Find(StoreUpdateFlow.ScreenName));
    }

    [Fact]
    public void Without_an_update_the_flow_ends_at_once_and_shows_nothing()
    {
        using var world = IntoGame(_ => new ScriptedStoreUpdates());
        // Counted before the flow starts and compared after a frame, so an object left behind in
        // the scene would show as a difference.
        var objects = world.Current.Objects.Count;
        var flow = new StoreUpdateFlow(new ScriptedStoreUpdates(), () => world.Runtime.Current, world.Engine);
        var pending = flow.StartUpdateFlow(new AppUpdateInfo(Running, UpdateAvailable: false, DownloadPage), AppUpdateOptions.ImmediateAppUpdateOptions());
        // No frame runs between the start and these checks: the operation must come back already
        // ended.
        Assert.True(pending.IsDone);
        Assert.True(pending.IsSuccessful);
        Assert.False(pending.Result);
        world.Frames(1);
        Assert.Equal(objects, world.Current.Objects.Count);
    }

    [Fact]
    public void A_scene_left_before_the_answer_ends_the_flow_as_failed()
    {
        using var world = IntoGame(_ => new ScriptedStoreUpdates());
        var flow = new StoreUpdateFlow(new ScriptedStoreUpdates(), () => world.Runtime.Current, world.Engine);
        var pending = flow.StartUpdateFlow(Newer, AppUpdateOptions.ImmediateAppUpdateOptions());
        // Leaves the game scene with the question still open. The pending operation must end
        // during this call, as no frame follows it.
        world.Runtime.Start(0);
        Assert.True(pending.IsDone);
        Assert.False(pending.IsSuccessful);
        Assert.Contains("closed with its scene", pending.Error, StringComparison.Ordinal);
    }

    /// <summary>A second launch, into the game scene, whose update check has asked for the release.</summary>
    private static StartupWorld IntoGame(Func<StartupWorld, IStoreUpdateService> storeUpdates)
    {
        var world = new StartupWorld(Running, storeUpdates: storeUpdates);
        // Set before the launch, so the start-up already finds it.
        world.Plain.SetInt("TUTORIAL", 1);
        world.Launch();
        // The wait ends at 0.9, not at 1; the load is only completed after the start button is
        // pressed and two frames have run.
        world.WaitUntil(StartupWorld.MaxFrames, "the game scene to be loaded", () => world.LastLoad.Progress >= 0.9f);
        world.Press(StartupWorld.StartButton);
        world.Frames(2);
        Assert.Equal(2, world.SceneIndex);
        // Drops what the launch logged, so that tests can compare the log lines exactly.
        world.Recorder.Clear();
        return world;
    }

    /// <summary>A store update service whose release request the test answers; flows it is asked for are kept.</summary>
    private sealed class ScriptedStoreUpdates : IStoreUpdateService
    {
        /// <summary>
        /// One operation serves every request, so an answer reaches whoever already holds it.
        /// </summary>
        private readonly Pending<AppUpdateInfo> _info = new();

        public int InfoRequests { get; private set; }

        public List<(AppUpdateInfo Info, AppUpdateOptions Options)> Flows { get; } = [];

        public IPendingOperation<AppUpdateInfo> GetAppUpdateInfo()
        {
            InfoRequests++;
            return _info;
        }

        public IPendingOperation<bool> StartUpdateFlow(AppUpdateInfo info, AppUpdateOptions options)
        {
            Flows.Add((info, options));
            // Nothing ends this operation, so a scripted flow stays open; tests check the recorded
            // call instead.
            return new Pending<bool>();
        }

        public void Answer(AppUpdateInfo info) => _info.End(info, null);

        /// <summary>Fails the request; a service may leave a result behind, which a failure must not act on.</summary>
        public void Fail(string error, AppUpdateInfo? leftover = null) => _info.End(leftover, error);

        private sealed class Pending<T> : IPendingOperation<T>
        {
            public bool IsDone { get; private set; }

            public bool IsSuccessful { get; private set; }

            public T? Result { get; private set; }

            public string? Error { get; private set; }

            /// <summary>
            /// Success follows from the error alone: Answer passes null and succeeds, while Fail
            /// passes a text and fails even when it also carries a result.
            /// </summary>
            public void End(T? result, string? error)
            {
                Result = result;
                Error = error;
                IsSuccessful = error is null;
                IsDone = true;
            }
        }
    }
}
