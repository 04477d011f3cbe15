/*
 * Checks two readers of server data: HttpRemoteConfig, which keeps named values and raises
 * FetchCompleted, and HttpStoreUpdates, which returns a check object that is done later. Both
 * finish through _mainThread, so each test starts the request and pumps the queue with
 * RunFramesUntilAsync before it looks at the outcome. Failures arrive as a status or an error text
 * and not as exceptions thrown at the caller.
 */
using System.Net;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Online;

/// <summary>The remote configuration and the update check over HTTP, without a back-end service.</summary>
public sealed class HttpRemoteConfigTests
{
    private readonly MainThreadQueue _mainThread = new();

    [Fact]
    public async Task A_fetch_takes_the_values_and_a_failed_one_keeps_them()
    {
        var answers = new CannedAnswers(HttpStatusCode.OK, "{\"values\":{\"appVersion\":\"1.2.0\",\"appPage\":\"https://games.test/p\"}}");
        using var good = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var config = new HttpRemoteConfig(good, _mainThread);
        var responses = new List<RemoteConfigResponse>();
        // Subscribed before the fetch, and it collects each response, so the count tells the first
        // fetch from the second.
        config.FetchCompleted += responses.Add;

        // The two arguments are plain empty objects; these tests only need something to pass.
        config.FetchConfigs(new object(), new object());
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => responses.Count == 1, "the fetch");
        // The same client now fails as if the server were gone. The handler throws before it
        // records anything, so Sent still holds just the first request.
        answers.Unreachable = true;
        config.FetchConfigs(new object(), new object());
        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => responses.Count == 2, "the failed fetch");

        Assert.Equal(["Success", "Failed"], responses.Select(r => r.Status));
        Assert.Equal("GET v1/config", $"{answers.Sent[0].Request.Method} {answers.Sent[0].Request.RequestUri!.PathAndQuery.TrimStart('/')}");
        // Read after the failed fetch, so these values can only be those of the first one.
        Assert.Equal("1.2.0", config.GetString("appVersion"));
        Assert.Equal("https://games.test/p", config.GetString("appPage"));
        // The second argument comes back when the name was not among the fetched values.
        Assert.Equal("none", config.GetString("missing", "none"));
    }

    [Fact]
    public async Task A_failed_fetch_reports_failure_and_changes_no_value()
    {
        using var http = new HttpClient { BaseAddress = OnlineTestKit.ClosedPort() };
        var config = new HttpRemoteConfig(http, _mainThread);
        RemoteConfigResponse? response = null;
        config.FetchCompleted += r => response = r;

        config.FetchConfigs(new object(), new object());

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => response is not null, "the failed fetch");
        Assert.Equal("Failed", response!.Status);
        // No fetch has ever succeeded here, so there is no value to keep and the caller's fallback
        // is returned.
        Assert.Equal("fallback", config.GetString("appVersion", "fallback"));
    }

    /// <summary>
    /// Versions are compared part by part as numbers: 1.10.0 is newer than 1.9.0, although as text
    /// it would sort before it. A missing part does not make a version newer, so 1.0 against 1.0.0
    /// is no update, and whatever follows a plus sign is left out. A latest version that cannot be
    /// read, such as "soon" or an empty text, means no update, but the check itself still succeeds.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.0.0", "0.9.0", false)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("1.0.0", "2.0", true)]
    [InlineData("1.0.0+4c1f2e", "1.0.1", true)]
    [InlineData("1.0.0", "1.0.0+4c1f2e", false)]
    [InlineData("1.0.0", "soon", false)]
    [InlineData("1.0.0", "", false)]
    public async Task An_update_is_available_only_when_the_latest_version_is_newer_than_the_running_one(string running, string latest, bool available)
    {
        var answers = new CannedAnswers(HttpStatusCode.OK, $"{{\"latestVersion\":\"{latest}\",\"downloadPage\":\"https://games.test/p\"}}");
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };
        var updates = new HttpStoreUpdates(http, _mainThread, running);

        var check = updates.GetAppUpdateInfo();

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => check.IsDone, "the update check");
        Assert.True(check.IsSuccessful, check.Error);
        // The latest version is handed on just as the server wrote it, even when it could not be
        // compared.
        Assert.Equal(new AppUpdateInfo(latest, available, "https://games.test/p"), check.Result);
    }

    /// <summary>
    /// All three come with status 200: a JSON null, an object without its download page, and text
    /// that is not JSON. Each must still finish the check, or a caller waiting for IsDone would
    /// wait forever.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"latestVersion\":\"1.0.1\"}")]
    [InlineData("<html>maintenance</html>")]
    public async Task An_update_check_whose_answer_cannot_be_read_still_completes_as_a_failure(string body)
    {
        var answers = new CannedAnswers(HttpStatusCode.OK, body);
        using var http = new HttpClient(answers) { BaseAddress = new Uri("http://127.0.0.1:1/") };

        var check = new HttpStoreUpdates(http, _mainThread, "1.0.0").GetAppUpdateInfo();

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => check.IsDone, "the update check");
        Assert.False(check.IsSuccessful);
        // Only the start is fixed: the error begins with its code, and the text after it is free
        // to change.
        Assert.StartsWith("bad_response", check.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_update_check_without_network_fails_with_a_reason()
    {
        using var http = new HttpClient { BaseAddress = OnlineTestKit.ClosedPort() };

        var check = new HttpStoreUpdates(http, _mainThread, "1.0.0").GetAppUpdateInfo();

        await OnlineTestKit.RunFramesUntilAsync(_mainThread, () => check.IsDone, "the update check");
        Assert.False(check.IsSuccessful);
        // The code differs from the bad_response above, so a caller can tell a server that was not
        // reached from one whose answer made no sense.
        Assert.StartsWith("network", check.Error, StringComparison.Ordinal);
    }
}
