/*
 * Checks that calls on behalf of a player work only with a ticket the service issued and that has
 * not expired. Requests without a ticket, with malformed ones and with a well-formed random one
 * must all get 401 with the code invalid_ticket. The lifetime tests set Tickets:Lifetime and rely
 * on the service's manual clock instead of waiting. The last test has two players and checks that
 * a ticket leads to the account it was issued for.
 */
using System.Buffers.Text;
using System.Security.Cryptography;

namespace SkitterPanic.Server.Tests;

public sealed class TicketTestsOnSqlite() : TicketTests(StoreKind.Sqlite);

public sealed class TicketTestsOnPostgres() : TicketTests(StoreKind.Postgres);

/// <summary>Every per-player call needs a live session ticket of this service.</summary>
public abstract class TicketTests(StoreKind store)
{
    /// <summary>
    /// Each entry is a method and a path separated by one space, which the test splits on; spaces
    /// inside a path must therefore stay escaped as %20.
    /// </summary>
    public static TheoryData<string> PlayerCalls => ["GET v1/players/me", "PUT v1/players/me/display-name", "POST v1/players/me/statistics",
        "GET v1/leaderboards/High%20Scoins", "GET v1/leaderboards/High%20Scoins/around-me", "PUT v1/players/me/credentials"];

    [SkippableTheory]
    [MemberData(nameof(PlayerCalls))]
    public async Task A_call_without_a_ticket_is_refused(string call)
    {
        await using var service = await TestService.StartAsync(store);
        var (method, path) = (call.Split(' ')[0], call.Split(' ')[1]);

        // Calls other than GET carry an empty JSON object, so the media type is acceptable, yet
        // the missing ticket must decide the answer and not the missing fields.
        var response = await service.SendAsync(new HttpMethod(method), path, ticket: null, method == "GET" ? null : new { });

        await TestService.ReadProblemAsync(response, 401, "invalid_ticket");
        // Single also fails when the challenge header is absent or given twice.
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
    }

    [SkippableTheory]
    [InlineData("Bearer not-a-ticket")]
    [InlineData("Bearer ")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("Bearer ' OR '1'='1")]
    public async Task A_forged_or_malformed_ticket_is_refused(string authorization)
    {
        await using var service = await TestService.StartAsync(store);
        // With an account in the store, a refusal cannot be put down to an empty database.
        await service.NewPlayerAsync("Zibby");
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/players/me");
        // Sends the header text as written; the normal Add would parse it and could reject a
        // malformed value before it reached the service.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);

        await TestService.ReadProblemAsync(await service.Http.SendAsync(request), 401, "invalid_ticket");
    }

    [SkippableFact]
    public async Task A_random_ticket_of_the_right_shape_opens_nothing()
    {
        await using var service = await TestService.StartAsync(store);
        await service.NewPlayerAsync("Zibby");
        // 32 random bytes become 43 Base64Url characters without padding, so the ticket has to be
        // refused by lookup and not for its form.
        var forged = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

        var response = await service.SendAsync(HttpMethod.Get, "v1/players/me", forged);

        await TestService.ReadProblemAsync(response, 401, "invalid_ticket");
    }

    [SkippableFact]
    public async Task A_ticket_works_until_its_lifetime_is_over()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["Tickets:Lifetime"] = "01:00:00" });
        var player = await service.NewPlayerAsync();

        service.Clock.Advance(TimeSpan.FromMinutes(59));
        var before = await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket);
        // Brings the clock to exactly 60 minutes after the login. The ticket still works at 59 and
        // must already be refused at 60, so the moment of expiry is outside its lifetime.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        var after = await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket);

        Assert.True(before.IsSuccessStatusCode);
        await TestService.ReadProblemAsync(after, 401, "invalid_ticket");
    }

    [SkippableFact]
    public async Task A_login_reports_when_its_ticket_expires()
    {
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["Tickets:Lifetime"] = "7.00:00:00" });

        var login = await service.LoginDeviceAsync(TestService.NewDeviceId());

        // Exact equality holds because the clock has not moved since the login: 1 January 2030
        // plus seven days.
        Assert.Equal(service.Clock.GetUtcNow().AddDays(7), login.GetProperty("ticketExpiresAt").GetDateTimeOffset());
    }

    [SkippableFact]
    public async Task A_ticket_opens_its_own_account_only()
    {
        await using var service = await TestService.StartAsync(store);
        var first = await service.NewPlayerAsync("First");
        var second = await service.NewPlayerAsync("Second");

        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", second.Ticket));

        Assert.Equal(second.PlayerId, profile.GetProperty("playerId").GetString());
        Assert.Equal("Second", profile.GetProperty("displayName").GetString());
        Assert.NotEqual(first.PlayerId, second.PlayerId);
    }
}
