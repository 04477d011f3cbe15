using System.Net.Http.Json;

namespace SkitterPanic.Server.Tests;

public sealed class RateLimitTestsOnSqlite() : RateLimitTests(StoreKind.Sqlite);

public sealed class RateLimitTestsOnPostgres() : RateLimitTests(StoreKind.Postgres);

/// <summary>Logins and registrations are limited per client address and per account, answered with 429 and Retry-After.</summary>
public abstract class RateLimitTests(StoreKind store)
{
    private const int Limit = 3;

    [SkippableFact]
    public async Task One_address_is_stopped_after_its_logins_and_registrations_of_the_window()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = $"{Limit}" });
        for (var i = 0; i < Limit - 1; i++)
            await service.LoginDeviceAsync(TestService.NewDeviceId());
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "a@example.org", password = "long enough" }));

        var refused = await service.Http.PostAsJsonAsync("v1/login/device", new { deviceId = TestService.NewDeviceId(), createAccount = true, getPlayerProfile = true });

        await AssertRefusedAsync(refused);
    }

    [SkippableFact]
    public async Task One_account_is_stopped_after_its_attempts_while_other_accounts_go_on()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAccount"] = $"{Limit}" });
        var guessed = new { email = "victim@example.org", password = "a wrong guess" };
        for (var i = 0; i < Limit; i++)
            await TestService.ReadProblemAsync(await service.Http.PostAsJsonAsync("v1/login/email", guessed), 401, "invalid_credentials");

        var refused = await service.Http.PostAsJsonAsync("v1/login/email", guessed with { email = "VICTIM@example.org" });
        var registration = await service.Http.PostAsJsonAsync("v1/accounts", new { email = "victim@example.org", password = "long enough" });
        var other = await service.Http.PostAsJsonAsync("v1/login/email", guessed with { email = "other@example.org" });

        await AssertRefusedAsync(refused);
        await AssertRefusedAsync(registration);
        await TestService.ReadProblemAsync(other, 401, "invalid_credentials");
    }

    [SkippableFact]
    public async Task Ticketed_calls_are_not_counted_against_the_login_limit()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = "1" });
        var player = await service.NewPlayerAsync();

        for (var i = 0; i < Limit; i++)
            await TestService.ReadOkAsync(await service.PostScoreAsync(player, i));
    }

    private static async Task AssertRefusedAsync(HttpResponseMessage response)
    {
        await TestService.ReadProblemAsync(response, 429, "rate_limited");
        var retryAfter = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
    }
}
