/*
 * Sends requests about accounts, names, tickets and the leaderboard to a running service and
 * checks each answer. The two sealed classes hand their store kind to the abstract one, so its
 * tests run on SQLite and again on Postgres, where one more test is added. In the table-driven
 * test, GivenAsync builds the state a row names, and what it returns goes to SendAsync, which
 * turns the row's request text into an HTTP call. That order matters: the name, email or spent
 * limit must exist before the request that runs into it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace SkitterPanic.Server.Tests;

public sealed class TrustedAccountTestsOnSqlite() : TrustedAccountTests(StoreKind.Sqlite);

public sealed class TrustedAccountTestsOnPostgres() : TrustedAccountTests(StoreKind.Postgres)
{
    [SkippableFact]
    public async Task After_the_database_drops_every_connection_the_next_request_is_answered()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Zibby");
        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));

        // As a server restart does: every connection of the service's pool (named after its schema) is closed under it.
        await service.ExecuteSqlAsync(
            "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE pid <> pg_backend_pid() AND application_name = current_setting('application_name')");

        // Nothing here retries, so this first request after the drop has to succeed although the
        // connections opened earlier are gone. The statement above spares only the connection it
        // runs on, through pg_backend_pid().
        await TestService.ReadOkAsync(await service.PostScoreAsync(player, 10));
        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins/around-me", player.Ticket));
    }
}

/// <summary>
/// Each request of the review of accounts and names, with the answer it must get: tickets not issued by
/// the service, invisible characters, look-alike names and emails, lock-out of the owner, renames, and
/// the leaderboard's query. Every row runs on a fresh service with the shipped limits.
/// </summary>
public abstract class TrustedAccountTests(StoreKind store)
{
    private const string Password = "the owner's password";
    private const string Owner = "owner@example.com";
    /// <summary>
    /// A prefix, not a whole address: GivenAsync appends 0 to 9, which gives ten senders, all
    /// different from the addresses the owner uses.
    /// </summary>
    private const string Attacker = "203.0.113.";
    /// <summary>
    /// Read as base64url, 43 characters carry 258 bits, two more than 32 bytes need. The final B is
    /// 000001, so it sets one of the two spare bits, and a lenient decoder would read the same
    /// bytes as for a final A. The row ending in D (000011) sets both; the one ending in w (110000)
    /// sets neither, so that ticket is well formed and merely never issued.
    /// </summary>
    private static readonly string UnusedBitsTicket = new string('A', 42) + "B";

    /// <summary>Given (what another player holds, or what happened before), the request, the answer.</summary>
    public static TheoryData<string, string, int, string> Requests => new()
    {
        { "", "GET v1/players/me bearer:" + UnusedBitsTicket, 401, "invalid_ticket" },
        { "", "GET v1/leaderboards/High%20Scoins bearer:" + UnusedBitsTicket, 401, "invalid_ticket" },
        { "", "PUT v1/players/me/display-name bearer:" + new string('A', 42) + "D {\"displayName\":\"Zibby\"}", 401, "invalid_ticket" },
        { "", "GET v1/players/me bearer:" + new string('_', 42) + "w", 401, "invalid_ticket" },
        { "", "POST v1/login/device bearer:" + UnusedBitsTicket + " {\"deviceId\":\"0123456789abcdef0\",\"createAccount\":true,\"getPlayerProfile\":true}", 200, "" },
        { "", "GET v1/config bearer:" + UnusedBitsTicket, 200, "" },
        { "name:Cgj511", "rename Cgj511\u034f", 400, "name_not_available" },
        { "", "rename Zib\uFE00by", 400, "name_not_available" },
        { "", "rename Zibby\uFE0F", 400, "name_not_available" },
        { "", "rename Zib\U000E0100by", 400, "name_not_available" },
        { "", "rename Zib\u17B4by", 400, "name_not_available" },
        { "", "rename Zib\u180Bby", 400, "name_not_available" },
        { "", "rename Zib\U00016FE4by", 400, "name_not_available" },
        { "", "rename \u034fZibby", 400, "name_not_available" },
        { "name:José", "rename Jose\u0301", 409, "name_not_available" },
        { "name:Jose\u0301", "rename José", 409, "name_not_available" },
        { "name:Paypal", "rename \u0420\u0430\u0443\u0440\u0430l", 409, "name_not_available" },
        { "name:ABE", "rename \u0391\u0392\u0395", 409, "name_not_available" },
        { "name:abc", "rename \u1D00\u0299\u1D04", 409, "name_not_available" },
        { "name:IIzz", "rename \u2161zz", 409, "name_not_available" },
        { "name:ivan", "rename \u0131van", 409, "name_not_available" },
        { "name:ivan", "rename \u0130van", 409, "name_not_available" },
        { "name:B0B", "rename BOB", 409, "name_not_available" },
        { "name:Zibby", "rename Zorby", 200, "" },
        { "name:Zibby", "rename Ζorby", 200, "" },
        { "email:jos\u00e9@example.com", "register jose\u0301@example.com", 409, "email_taken" },
        { "email:zib@b\u00fccher.example", "register zib@xn--bcher-kva.example", 409, "email_taken" },
        { "email:zib@xn--bcher-kva.example", "register zib@bu\u0308cher.example", 409, "email_taken" },
        { "email:zib@example.com", "register zib@\uFF45\uFF58\uFF41\uFF4D\uFF50\uFF4C\uFF45.com", 409, "email_taken" },
        { "email:zib@example.com", "register zib@example.com.", 409, "email_taken" },
        { "email:zib@example.com", "register ZIB@Example.COM", 409, "email_taken" },
        { "email:zib@example.com", "register zib@ex\u0430mple.com", 400, "invalid_email" },
        { "email:zib@example.com", "register z\u0456b@example.com", 400, "invalid_email" },
        { "email:zib@example.com", "register \uFF5Aib@example.com", 400, "invalid_email" },
        { "", "register zib\u034f@example.com", 400, "invalid_email" },
        { "", "register zib\uFE0F@example.com", 400, "invalid_email" },
        { "", "register zib@localhost", 400, "invalid_email" },
        { "", "register zib@example..com", 400, "invalid_email" },
        { "", "register zib@-example-.com", 400, "invalid_email" },
        { "", "register zib@example.com..", 400, "invalid_email" },
        { "", "register zib@10.0.0.1", 400, "invalid_email" },
        { "", "register zib@\u0434\u043e\u043c\u0435\u043d.\u0440\u0444", 201, "" },
        { "email:jos\u00e9@example.com", "login jose\u0301@example.com", 200, "" },
        { "email:zib@b\u00fccher.example", "login zib@xn--bcher-kva.example.", 200, "" },
        { "guessed:" + Owner, "owner-with-token", 200, "" },
        { "guessed:" + Owner, "owner-without-token", 429, "rate_limited" },
        { "registered-again:" + Owner, "owner-without-token", 200, "" },
        { "renamed:5", "rename Zibby", 429, "rate_limited" },
        { "renamed:4", "rename Zibby", 200, "" },
        { "", "GET v1/leaderboards/High%20Scoins?start=abc", 400, "invalid_range" },
        { "", "GET v1/leaderboards/High%20Scoins?max=abc", 400, "invalid_range" },
        { "", "GET v1/leaderboards/High%20Scoins?start=-1", 400, "invalid_range" },
        { "", "GET v1/leaderboards/High%20Scoins?start=99999999999999999999", 400, "invalid_range" },
        { "", "GET v1/leaderboards/High%20Scoins/around-me?max=abc", 400, "invalid_range" },
        { "", "GET v1/leaderboards/High%20Scoins?start=3000000000&max=3", 200, "" },
    };

    [SkippableTheory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_gets_its_answer(string given, string request, int status, string code)
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync();
        // Null for most givens; otherwise the owner's device token, or for "renamed:5" the text
        // "5", which SendAsync reads as a number of renames.
        var owner = await GivenAsync(service, given);

        var response = await SendAsync(service, player, owner, request);

        // An empty code marks a row that must succeed. Its exact status is compared as well, so
        // that a registration answered 200 instead of 201 fails.
        if (code.Length > 0)
        {
            await TestService.ReadProblemAsync(response, status, code);
        }
        else
        {
            await TestService.ReadOkAsync(response);
            Assert.Equal(status, (int)response.StatusCode);
        }
        // The log covers the given's requests too, so an exception logged while the state was
        // being built also fails the row. Lines at Debug level may mention one.
        Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("Exception", StringComparison.Ordinal) && !line.StartsWith("Debug", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_malformed_ticket_on_every_route_is_refused_with_at_most_one_short_log_line()
    {
        await using var service = await StartAsync();
        var random = new Random(22);
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // The fixed seed gives the same tickets on each run. The last character leaves the two
        // spare bits clear for 16 of the 64 letters, so the set mixes well-formed tickets with
        // badly formed ones. The query is lazy and draws as it is read: enumerating it a second
        // time would yield other tickets.
        var tickets = Enumerable.Range(0, 200).Select(_ => new string([.. Enumerable.Range(0, 43).Select(_ => Alphabet[random.Next(Alphabet.Length)])]));

        foreach (var ticket in tickets)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/players/me");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            // The answer must stay 401 for all 200 requests, although StartAsync sets a
            // per-address limit of 30.
            await TestService.ReadProblemAsync(await service.Http.SendAsync(request), 401, "invalid_ticket");
        }

        var written = service.Logs.Lines.Where(line => line.StartsWith("Warning", StringComparison.Ordinal) || line.StartsWith("Error", StringComparison.Ordinal)).ToList();
        Assert.True(written.Count <= 1, string.Join("\n", written));
    }

    /// <summary>
    /// The givens are built around these numbers: ten addresses with ten tries each stay within 10
    /// per account and address and below 30 per address, yet together reach the 100 per account.
    /// Changing a limit here means changing the loops in GivenAsync as well. The colon in a key
    /// marks nesting, and KnownProxies:0 is the first entry of a list.
    /// </summary>
    private protected async Task<TestService> StartAsync() => await TestService.StartAsync(store, new Dictionary<string, string?>
    {
        ["RateLimits:PerAddress"] = "30",
        ["RateLimits:PerAccountAndAddress"] = "10",
        ["RateLimits:PerAccount"] = "100",
        ["KnownProxies:0"] = "127.0.0.1",
    });

    /// <returns>The owner's device token, where the given is about the owner.</returns>
    private static async Task<string?> GivenAsync(TestService service, string given)
    {
        var (kind, value) = given.Length == 0 ? ("", "") : (given[..given.IndexOf(':')], given[(given.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "name":
                await service.NewPlayerAsync(value);
                return null;
            case "email":
                await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = value, password = Password }));
                return null;
            case "guessed":
                {
                    var token = await RegisterOwnerAsync(service);
                    // Ten addresses guess ten times each within the minute.
                    await Task.WhenAll(Enumerable.Range(0, 10).Select(async address =>
                    {
                        // The answers are not checked, because only the number of tries counts: 10
                        // times 10 is 100, the whole per-account limit. The owner's login without
                        // a token is then expected to get 429, while the one with the token still
                        // gets 200.
                        for (var i = 0; i < 10; i++)
                            await service.SendAsync(HttpMethod.Post, "v1/login/email", null, new { email = value, password = "a wrong guess" }, from: Attacker + address);
                    }));
                    return token;
                }
            case "registered-again":
                {
                    var token = await RegisterOwnerAsync(service);
                    // With the owner's own registration these 99 make 100 for one email. Dividing
                    // i by 10 spreads them over addresses 0 to 9, ten each and nine for the last,
                    // so each must get 409 and not 429. The row then expects the owner to log in
                    // without a token, so registrations must not use up the login limit.
                    for (var i = 0; i < 99; i++)
                    {
                        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Post, "v1/accounts", null,
                            new { email = value, password = "another password" }, from: Attacker + (i / 10)), 409, "email_taken");
                    }
                    return token;
                }
            case "renamed":
                // Only the count is passed on; the renames need the player's ticket, which
                // SendAsync has and this method does not.
                return value;
            default:
                return null;
        }
    }

    /// <summary>
    /// Registers from an address that no other request uses, so it adds nothing to the counts of
    /// the guessing addresses or of the owner's later login.
    /// </summary>
    private static async Task<string> RegisterOwnerAsync(TestService service)
    {
        var created = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Post, "v1/accounts", null, new { email = Owner, password = Password }, from: "192.0.2.1"));
        return created.GetProperty("deviceToken").GetString()!;
    }

    private static async Task<HttpResponseMessage> SendAsync(TestService service, Player player, string? given, string request)
    {
        // The first blank ends the verb, and the rest is kept whole, so a new name may itself
        // contain blanks. A request without a blank, such as "owner-with-token", is all verb.
        var blank = request.IndexOf(' ');
        var (verb, rest) = blank < 0 ? (request, "") : (request[..blank], request[(blank + 1)..]);
        switch (verb)
        {
            case "rename":
                // A null given means no earlier renames. With "4" the names Name00 to Name03 are
                // taken first, and the fifth rename must pass; with "5" the tested rename is the
                // sixth and must be refused. The earlier ones must all succeed, or the row would
                // test something else.
                for (var i = 0; i < int.Parse(given ?? "0", System.Globalization.CultureInfo.InvariantCulture); i++)
                    await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = $"Name{i:D2}" }));
                return await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = rest });
            case "register":
                return await service.Http.PostAsJsonAsync("v1/accounts", new { email = rest, password = Password });
            case "login":
                return await service.Http.PostAsJsonAsync("v1/login/email", new { email = rest, password = Password });
            case "owner-with-token":
                // The address has sent nothing before, so a refusal can only come from what is
                // counted on the account.
                return await service.SendAsync(HttpMethod.Post, "v1/login/email", null, new { email = Owner, password = Password, deviceToken = given }, from: "198.51.100.7");
            case "owner-without-token":
                return await service.SendAsync(HttpMethod.Post, "v1/login/email", null, new { email = Owner, password = Password }, from: "198.51.100.7");
        }
        // Any other verb is an HTTP method followed by the path, an optional "bearer:" part and an
        // optional JSON body. Three parts at most keep the blanks inside a body that follows a
        // ticket; without a ticket part, the body must contain none.
        var parts = rest.Split(' ', 3);
        using var message = new HttpRequestMessage(new HttpMethod(verb), parts[0]);
        // Without a "bearer:" part the player's own ticket is sent and a body would be the second
        // part; with one, the body moves to the third.
        var ticket = player.Ticket;
        var bodyAt = 1;
        if (parts.Length > 1 && parts[1].StartsWith("bearer:", StringComparison.Ordinal))
            (ticket, bodyAt) = (parts[1]["bearer:".Length..], 2);
        // Added without validation, so the client does not reject an odd ticket before the service
        // can judge it.
        message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ticket);
        if (parts.Length > bodyAt)
            message.Content = new StringContent(parts[bodyAt], System.Text.Encoding.UTF8, "application/json");
        // Awaited here rather than returned as a task, since the message is disposed when the
        // method ends and must last until the answer is in.
        return await service.Http.SendAsync(message);
    }
}
