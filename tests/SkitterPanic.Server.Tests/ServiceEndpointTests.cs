/*
 * Checks the endpoints that answer without a ticket: remote configuration, release information and
 * health. Each test starts a service, in two cases with a setting of its own, reads one endpoint
 * through TestService.ReadOkAsync and compares the JSON with what was configured. Values a test
 * does not override come from the defaults in TestService.StartAsync.
 */
namespace SkitterPanic.Server.Tests;

public sealed class ServiceEndpointTestsOnSqlite() : ServiceEndpointTests(StoreKind.Sqlite);

public sealed class ServiceEndpointTestsOnPostgres() : ServiceEndpointTests(StoreKind.Postgres);

/// <summary>What a client reads without logging in: remote configuration, release information, health.</summary>
public abstract class ServiceEndpointTests(StoreKind store)
{
    [SkippableFact]
    public async Task The_remote_configuration_holds_the_configured_version_and_page()
    {
        // StartAsync puts "Skitter:" before the key. The angle brackets, ampersand and quotes must
        // come back unchanged after JSON escaping and parsing.
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RemoteConfig:motd"] = "Hello <players> & \"friends\"" });

        var values = (await TestService.ReadOkAsync(await service.Http.GetAsync("v1/config"))).GetProperty("values");

        Assert.Equal(TestService.AppVersion, values.GetProperty("appVersion").GetString());
        Assert.Equal(TestService.AppPage, values.GetProperty("appPage").GetString());
        Assert.Equal("Hello <players> & \"friends\"", values.GetProperty("motd").GetString());
    }

    [SkippableFact]
    public async Task The_release_information_names_the_latest_version_and_its_page()
    {
        // The override replaces the default 2.3.0, so 3.0.1 can only come from this setting, while
        // the download page keeps its default.
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["Release:LatestVersion"] = "3.0.1" });

        var release = await TestService.ReadOkAsync(await service.Http.GetAsync("v1/release"));

        Assert.Equal("3.0.1", release.GetProperty("latestVersion").GetString());
        Assert.Equal(TestService.AppPage, release.GetProperty("downloadPage").GetString());
    }

    [SkippableFact]
    public async Task The_health_check_reaches_the_database()
    {
        await using var service = await TestService.StartAsync(store);

        var health = await TestService.ReadOkAsync(await service.Http.GetAsync("v1/health"));

        Assert.Equal("ok", health.GetProperty("status").GetString());
    }
}
