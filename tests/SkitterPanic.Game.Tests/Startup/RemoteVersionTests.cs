/*
 * Checks how the fetched version string turns into the isUpdateAvailable flag, and how that flag
 * then steers the start button and the update button. The version cases go through AssertStart,
 * which hands fixed values to the local remote configuration. The tests that depend on timing or
 * repeated answers complete the fetch by hand through HeldRemoteConfig.
 */
namespace SkitterPanic.Game.Tests.Startup;

/// <summary>The remote "appVersion" against the running version "1.4.2-rc1": only a different one announces an update.</summary>
public sealed class RemoteVersionTests
{
    private const string Running = "1.4.2-rc1";

    /// <summary>
    /// The comparison is by exact text, not by version order: 1.4.1 is older yet holds the start,
    /// and so does a change of case or a leading space.
    /// </summary>
    [Theory]
    [InlineData("1.4.2-rc1", false)]
    [InlineData("1.4.2-RC1", true)]
    [InlineData("1.4.1", true)]
    [InlineData("1.5.0", true)]
    [InlineData(" 1.4.2-rc1", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void The_fetched_version_decides_whether_the_start_is_held(string? remoteVersion, bool held)
    {
        // The unrelated key keeps a successful fetch without appVersion, the null row, apart from
        // a failed fetch, which passes no dictionary.
        var values = new Dictionary<string, string> { ["other"] = "x" };
        if (remoteVersion is not null)
            values["appVersion"] = remoteVersion;
        AssertStart(values, held);
    }

    [Fact]
    public void A_failed_fetch_announces_nothing() => AssertStart(values: null, held: false);

    [Fact]
    public void An_announced_update_stays_announced_when_a_later_fetch_matches()
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(Running, remoteConfig: remote);
        world.Launch();
        remote.Complete(new Dictionary<string, string> { ["appVersion"] = "2.0.0" });
        // Asks for a second fetch in the same scene; its matching answer must leave the flag as
        // the first one set it.
        world.Component<MyRemoteConfiguration>("start-up managers").FetchConfigData();
        remote.Complete(new Dictionary<string, string> { ["appVersion"] = Running });
        Assert.True(world.Services.Flags.isUpdateAvailable);
        Assert.Equal(2, remote.Fetches);
    }

    [Fact]
    public void The_fetch_handler_leaves_with_the_start_up_scene()
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(Running, remoteConfig: remote);
        world.Launch();
        world.WaitUntil(StartupWorld.MaxFrames, "the tutorial scene to be loaded", () => world.LastLoad.Progress >= 0.9f);
        world.Press(StartupWorld.StartButton);
        world.Frames(1);
        Assert.Equal(1, world.SceneIndex);

        // FetchCompleted is raised after the switch. Had the handler stayed subscribed, 2.0.0
        // would differ from the running version and set the flag.
        remote.Complete(new Dictionary<string, string> { ["appVersion"] = "2.0.0" });
        Assert.False(world.Services.Flags.isUpdateAvailable);
    }

    [Theory]
    [InlineData("https://store.example.com/skitter-panic", true)]
    [InlineData("http://store.example.com/skitter-panic", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Update_now_opens_only_a_web_address(string link, bool opened)
    {
        var remote = new HeldRemoteConfig();
        using var world = new StartupWorld(Running, remoteConfig: remote, storeLink: link);
        world.Launch();
        remote.Complete(new Dictionary<string, string> { ["appVersion"] = "2.0.0" });
        // The update button sits inside the popup, which this held start brings up.
        world.Press(StartupWorld.StartButton);
        world.Press(StartupWorld.UpdateButton);
        Assert.Equal(opened ? [link] : [], world.Engine.OpenedUrls);
        Assert.Equal(opened, !world.Recorder.LogLines.Any(line => line.Contains("Refused to open", StringComparison.Ordinal)));
    }

    /// <summary>Launches with the engine's local remote configuration fetching <paramref name="values"/>, then asks to start once the load is done.</summary>
    private static void AssertStart(Dictionary<string, string>? values, bool held)
    {
        using var world = new StartupWorld(Running, minimumLoadSeconds: 1, remoteValues: values);
        world.Launch();
        // Two seconds outlast the one-second load, so a start that is not held needs a single
        // frame to switch.
        world.Seconds(2);
        Assert.Equal(held, world.Services.Flags.isUpdateAvailable);
        world.Press(StartupWorld.StartButton);
        world.Frames(1);
        Assert.Equal(held ? 0 : 1, world.SceneIndex);
        if (held)
            Assert.True(world.Current.Find(StartupWorld.UpdatePopup)!.ActiveSelf);
    }
}
