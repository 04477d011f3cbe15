/*
 * Tests the limits on logins, registrations and added email logins by setting them to a handful of
 * calls, using those up and checking what the next call gets. The service runs on a clock that
 * only the tests move, so a window cannot run out in the middle of a test. Tests that need several
 * client addresses start the service through StartWithAddressesAsync and name the address in each
 * request. Refusals are checked by AssertRefusedAsync. The shared tests run on both stores, and
 * the Postgres class adds one with two services on the same database.
 */
using System.Net.Http.Json;

namespace SkitterPanic.Server.Tests;

public sealed class RateLimitTestsOnSqlite() : RateLimitTests(StoreKind.Sqlite);

public sealed class RateLimitTestsOnPostgres() : RateLimitTests(StoreKind.Postgres)
{
    [SkippableFact]
    public async Task Two_instances_on_one_database_share_the_counts()
    {
        // Names Postgres itself, as the store passed to the base class is not used here.
        // StartTwinAsync then starts a second service on the first one's database.
        await using var first = await TestService.StartAsync(StoreKind.Postgres, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = $"{Limit}" });
        await using var second = await first.StartTwinAsync();

        // With a limit of 3 the calls go first, second, first. Neither instance has served 3
        // logins itself, so the refusals below can only come from a count they share.
        for (var i = 0; i < Limit; i++)
            await TestService.ReadOkAsync(await (i % 2 == 0 ? first : second).SendAsync(HttpMethod.Post, "v1/login/device", null, NewDevice()));

        await AssertRefusedAsync(await first.SendAsync(HttpMethod.Post, "v1/login/device", null, NewDevice()));
        await AssertRefusedAsync(await second.SendAsync(HttpMethod.Post, "v1/login/device", null, NewDevice()));
    }
}

/// <summary>
/// Logins, registrations and added email logins are limited per client address, per account and address
/// pair, and (much higher) per account alone; answered with 429 and Retry-After.
/// </summary>
public abstract class RateLimitTests(StoreKind store)
{
    /// <summary>
    /// Small, so that a test can use up a limit in a few calls. Protected because the Postgres
    /// subclass uses it too.
    /// </summary>
    protected const int Limit = 3;
    private const string Owner = "owner@example.org";
    private const string Password = "the owner's password";

    [SkippableFact]
    public async Task One_address_is_stopped_after_its_logins_and_registrations_of_the_window_until_the_next()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = $"{Limit}" });
        // Two logins here and one registration below make three calls, which uses up the limit
        // only if both kinds go into one count.
        for (var i = 0; i < Limit - 1; i++)
            await service.LoginDeviceAsync(TestService.NewDeviceId());
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "a@example.org", password = "long enough" }));

        var refused = await service.Http.PostAsJsonAsync("v1/login/device", NewDevice());
        // The clock moves only here, by one full window, so the different outcomes of the two
        // identical logins are due to the window alone.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        var next = await service.Http.PostAsJsonAsync("v1/login/device", NewDevice());

        await AssertRefusedAsync(refused);
        await TestService.ReadOkAsync(next);
    }

    [SkippableFact]
    public async Task Guessing_from_one_address_is_stopped_while_the_owner_logs_in_from_another()
    {
        await using var service = await StartWithAddressesAsync(new() { ["RateLimits:PerAccountAndAddress"] = $"{Limit}" });
        await Register(service);
        var guess = new { email = Owner, password = "a wrong guess" };
        // Three wrong guesses are each answered as wrong and use up the count for this account at
        // this address.
        for (var i = 0; i < Limit; i++)
            await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess, from: "203.0.113.9"), 401, "invalid_credentials");

        // The same account in other letter case: had the count been kept under the address as
        // typed, this guess would start a new one and get 401.
        var refused = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess with { email = "OWNER@example.org" }, from: "203.0.113.9");
        var owner = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, new { email = Owner, password = Password }, from: "198.51.100.7");
        // The same client address with another account is still answered with 401, so the limit
        // holds for the pair and not for the address as a whole.
        var otherAccount = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess with { email = "other@example.org" }, from: "203.0.113.9");

        await AssertRefusedAsync(refused);
        await TestService.ReadOkAsync(owner);
        await TestService.ReadProblemAsync(otherAccount, 401, "invalid_credentials");
    }

    [SkippableFact]
    public async Task Guessing_from_many_addresses_is_stopped_at_the_accounts_own_cap()
    {
        const int AccountCap = 5;
        await using var service = await StartWithAddressesAsync(new()
        {
            ["RateLimits:PerAccountAndAddress"] = $"{Limit}",
            ["RateLimits:PerAccount"] = $"{AccountCap}",
        });
        await Register(service);
        var guess = new { email = Owner, password = "a wrong guess" };
        // The owner's registration counts toward the address only, so the guesses take the whole cap.
        for (var i = 0; i < AccountCap; i++)
            await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess, from: $"203.0.113.{i + 1}"), 401, "invalid_credentials");

        // An address not used before, so only the account's cap can refuse it.
        var refused = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess, from: "203.0.113.200");
        // Gets 409 and not 429: the account's used-up cap holds for logins and does not stop
        // registrations that name the same email.
        var registration = await service.SendAsync(HttpMethod.Post, "v1/accounts", null, new { email = Owner, password = "long enough" }, from: "203.0.113.201");
        var otherAccount = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, guess with { email = "other@example.org" }, from: "203.0.113.202");

        await AssertRefusedAsync(refused);
        await TestService.ReadProblemAsync(registration, 409, "email_taken");
        await TestService.ReadProblemAsync(otherAccount, 401, "invalid_credentials");
    }

    [SkippableFact]
    public async Task Adding_a_taken_email_counts_against_the_address_and_never_locks_the_owner_out()
    {
        // Both limits are set to 3, so if these attempts counted against the email's account,
        // either its pair or its own cap would run out.
        await using var service = await StartWithAddressesAsync(new() { ["RateLimits:PerAccountAndAddress"] = $"{Limit}", ["RateLimits:PerAccount"] = $"{Limit}" });
        await Register(service);
        var player = await service.NewPlayerAsync();
        var probe = new { username = "prober", email = Owner, password = "long enough" };
        // Four attempts, one more than either limit, and the last is still told that the email is
        // taken.
        for (var i = 0; i < Limit + 1; i++)
            await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, probe, from: "203.0.113.9"), 409, "email_taken");

        // Would be refused with 429 if the attempts above had used up the account's cap of 3.
        var owner = await service.SendAsync(HttpMethod.Post, "v1/login/email", null, new { email = Owner, password = Password }, from: "198.51.100.7");

        await TestService.ReadOkAsync(owner);
    }

    [SkippableFact]
    public async Task Adding_an_email_login_is_stopped_by_the_address_limit()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = $"{Limit}" });
        // Making the player takes one device login from the count of 3. The two attempts that
        // follow take the rest although they fail on their content, so bad input does not get a
        // call out of being counted.
        var player = await service.NewPlayerAsync();
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket,
            new { username = "x", email = "probe@example.org", password = "long enough" }), 400, "invalid_username");
        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket,
            new { username = "prober", email = "probe@example.org", password = "long" }), 400, "invalid_password");

        // Has a valid user name, email and password, so nothing but the limit can stop it.
        var refused = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, new { username = "prober", email = "probe@example.org", password = "long enough" });

        await AssertRefusedAsync(refused);
    }

    [SkippableFact]
    public async Task Ticketed_calls_are_not_counted_against_the_login_limit()
    {
        // A limit of 1 is used up by the login that makes the player. The three score posts that
        // follow would fail if calls with a ticket were counted too.
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["RateLimits:PerAddress"] = "1" });
        var player = await service.NewPlayerAsync();

        for (var i = 0; i < Limit; i++)
            await TestService.ReadOkAsync(await service.PostScoreAsync(player, i));
    }

    /// <summary>
    /// Gives a new device id each time, so repeated logins have only their client address in
    /// common. The serializer goes by the runtime type of a root value declared as object, so the
    /// fields are written.
    /// </summary>
    protected static object NewDevice() => new { deviceId = TestService.NewDeviceId(), createAccount = true, getPlayerProfile = true };

    protected static async Task AssertRefusedAsync(HttpResponseMessage response)
    {
        await TestService.ReadProblemAsync(response, 429, "rate_limited");
        // Delta is null when the header gives a date, so the service must state a number of
        // seconds.
        var retryAfter = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        // Zero would invite the client to try again at once, and more than a minute would outlast
        // the window.
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
    }

    private Task<TestService> StartWithAddressesAsync(Dictionary<string, string?> settings)
    {
        // The test's own connection comes from loopback. Naming that as a known proxy lets the
        // address given as "from" count as the client's; otherwise the requests would all share
        // one address. The caller's dictionary is changed in place.
        settings["KnownProxies:0"] = "127.0.0.1";
        return TestService.StartAsync(store, settings);
    }

    /// <summary>
    /// Creates the owner's account over the plain client, without a "from" address, so it adds
    /// nothing to the counts of the addresses the tests guess from.
    /// </summary>
    private static async Task Register(TestService service) =>
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = Owner, password = Password }));
}
