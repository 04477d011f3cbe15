/*
 * Sends bad tickets, bodies, queries, character sets and Accept headers to a running service and
 * checks the status and code of the problem it answers with. The tests are written once in an
 * abstract class that takes a store kind, and the two sealed subclasses run them on SQLite and on
 * Postgres. A test starts its own service and disposes it at the end, so no ticket, account or log
 * line carries over from one case to the next. Most answers go through
 * TestService.ReadProblemAsync; the UTF-8 test is the counterpart that expects success.
 */
using System.Net.Http.Headers;
using System.Text;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through a subclass like
/// this one, which picks the store.
/// </summary>
public sealed class HostileRequestTestsOnSqlite() : HostileRequestTests(StoreKind.Sqlite);

public sealed class HostileRequestTestsOnPostgres() : HostileRequestTests(StoreKind.Postgres);

/// <summary>Requests no client of ours sends: each is refused with a coded problem, and none costs a crash or a flood of log.</summary>
public abstract class HostileRequestTests(StoreKind store)
{
    /// <summary>
    /// The bad tickets have the length the service expects, so a refusal comes from their
    /// characters and not from a length check.
    /// </summary>
    private const int TicketLength = 43;
    /// <summary>
    /// Enough refusals that a service logging a warning for each one would leave 20 lines where the
    /// test allows one.
    /// </summary>
    private const int Repeats = 20;
    private const int ShortLogLine = 300;

    [SkippableTheory]
    [InlineData('+')]
    [InlineData('/')]
    [InlineData('=')]
    [InlineData('*')]
    [InlineData('.')]
    public async Task A_ticket_of_the_right_length_with_characters_outside_base64url_is_refused_and_logged_once_briefly(char bad)
    {
        await using var service = await TestService.StartAsync(store);
        var ticket = new string(bad, TicketLength);

        for (var i = 0; i < Repeats; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/players/me");
            // Added without validation so that the client passes the odd characters on as they are
            // and the service is the one to judge them.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ticket);
            await TestService.ReadProblemAsync(await service.Http.SendAsync(request), 401, "invalid_ticket");
        }

        // Keeps the lines that start with none of the three lowest levels, so errors are counted
        // along with warnings.
        var warnings = service.Logs.Lines.Where(line => !line.StartsWith("Trace", StringComparison.Ordinal)
            && !line.StartsWith("Debug", StringComparison.Ordinal) && !line.StartsWith("Information", StringComparison.Ordinal)).ToList();
        // No line at all passes too. On failure the message shows the lines that were logged.
        Assert.True(warnings.Count <= 1, string.Join("\n", warnings));
        Assert.All(warnings, line => Assert.True(line.Length < ShortLogLine, line));
        // Looks at the lines of all levels, so an exception written at Debug or Information fails
        // the test as well.
        Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("Exception", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [null]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [{\"statisticName\": \"High Scoins\", \"value\": 1}, null]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": null}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [1]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": \"High Scoins\"}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [{\"statisticName\": null, \"value\": 1}]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [{\"value\": 1}]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": [{\"statisticName\": \"High Scoins\", \"value\": 1.5}]}", "malformed_request")]
    [InlineData("POST", "v1/players/me/statistics", "{\"statistics\": []}", "invalid_statistics")]
    [InlineData("POST", "v1/players/me/statistics", "{}", "malformed_request")]
    [InlineData("PUT", "v1/players/me/display-name", "{\"displayName\": null}", "malformed_request")]
    [InlineData("PUT", "v1/players/me/display-name", "{\"displayName\": [\"Zibby\"]}", "malformed_request")]
    [InlineData("PUT", "v1/players/me/display-name", "{\"displayName\": \"Ace\\uD8008571\"}", "malformed_request")]
    [InlineData("PUT", "v1/players/me/credentials", "{\"username\": \"zorb\", \"email\": null, \"password\": \"long enough\"}", "malformed_request")]
    public async Task A_body_of_a_shape_the_call_does_not_take_is_a_coded_bad_request(string method, string path, string body, string code)
    {
        await using var service = await TestService.StartAsync(store);
        // The caller is a real player with a valid ticket, so a 401 cannot hide the 400 that the
        // body should bring.
        var player = await service.NewPlayerAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);

        await TestService.ReadProblemAsync(await service.Http.SendAsync(request), 400, code);
    }

    /// <summary>
    /// Two rows do not fit a 32-bit integer: "abc" is no number and 99999999999 is above
    /// 2147483647. The other two are integers but out of range: a start below 0 and a max below 1.
    /// The four share one code, so a client need not tell a parse failure from a range failure.
    /// </summary>
    [SkippableTheory]
    [InlineData("?start=abc", "invalid_range")]
    [InlineData("?max=99999999999", "invalid_range")]
    [InlineData("?start=-1", "invalid_range")]
    [InlineData("?max=0", "invalid_range")]
    public async Task A_query_a_leaderboard_does_not_take_is_a_coded_bad_request(string query, string code)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins" + query, player.Ticket), 400, code);
    }

    /// <summary>
    /// Pairs a character set with a call that takes JSON. "bogus" names no encoding and "utf-7"
    /// names a real one that the service must still refuse. The last row sends a quoted empty name,
    /// charset="".
    /// </summary>
    public static TheoryData<string, string, string> JsonCalls => new()
    {
        { "bogus", "POST", "v1/login/device" },
        { "utf-7", "POST", "v1/login/device" },
        { "bogus", "POST", "v1/login/email" },
        { "utf-7", "POST", "v1/accounts" },
        { "bogus", "POST", "v1/players/me/statistics" },
        { "utf-7", "PUT", "v1/players/me/display-name" },
        { "bogus", "PUT", "v1/players/me/credentials" },
        { "\"\"", "POST", "v1/login/device" },
    };

    [SkippableTheory]
    [MemberData(nameof(JsonCalls))]
    public async Task A_json_body_in_a_character_set_the_service_does_not_read_is_an_unsupported_media_type(string charset, string method, string path)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();
        // ByteArrayContent sets no Content-Type of its own, so the header added below is the only
        // one. The body {} alone would bring 400 malformed_request from the statistics call, as
        // the test of body shapes shows; a 415 here means the character set is judged before the
        // body.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent("{}"u8.ToArray()) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"application/json; charset={charset}");
        // Sent to the login and registration calls as well, so that one test body serves the rows
        // that need a ticket and those that do not.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);

        await TestService.ReadProblemAsync(await service.Http.SendAsync(request), 415, "unsupported_media_type");
    }

    /// <summary>
    /// The name of a character set ignores case and may stand in quotes, so a plain comparison with
    /// "utf-8" would wrongly refuse two of these rows.
    /// </summary>
    [SkippableTheory]
    [InlineData("utf-8")]
    [InlineData("UTF-8")]
    [InlineData("\"utf-8\"")]
    public async Task A_json_body_that_names_utf8_in_any_spelling_is_read(string charset)
    {
        await using var service = await TestService.StartAsync(store);
        // A complete device login, so success shows that the body was really read and not just
        // that its header was let through.
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/login/device")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"deviceId\": \"{TestService.NewDeviceId()}\", \"createAccount\": true, \"getPlayerProfile\": true}}")),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"application/json; charset={charset}");

        await TestService.ReadOkAsync(await service.Http.SendAsync(request));
    }

    /// <summary>
    /// Crosses four Accept values with five failures, 20 rows in all. None of the four covers JSON,
    /// so a service that negotiated the format of its errors would answer differently or with an
    /// empty body.
    /// </summary>
    public static TheoryData<string, string, string, string?, int, string> ErrorsByAccept()
    {
        var data = new TheoryData<string, string, string, string?, int, string>();
        foreach (var accept in new[] { "text/html", "application/xml", "text/plain", "image/png;q=0.9" })
        {
            data.Add(accept, "GET", "v1/nowhere", null, 404, "not_found");
            data.Add(accept, "DELETE", "v1/login/device", null, 405, "method_not_allowed");
            // The JSON breaks off after the colon, so parsing fails before any field can be
            // checked.
            data.Add(accept, "POST", "v1/login/device", "{\"deviceId\": ", 400, "malformed_request");
            data.Add(accept, "GET", "v1/players/me", null, 401, "invalid_ticket");
            // The service is fresh and has no such account, so this login fails on its credentials
            // without any setup.
            data.Add(accept, "POST", "v1/login/email", "{\"email\": \"a@example.org\", \"password\": \"not the password\"}", 401, "invalid_credentials");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(ErrorsByAccept))]
    public async Task Every_error_is_problem_json_whatever_the_client_accepts(string accept, string method, string path, string? body, int status, string code)
    {
        await using var service = await TestService.StartAsync(store);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.TryAddWithoutValidation("Accept", accept);
        // The GET and DELETE rows have no body and must go out without a Content-Type, so that
        // nothing but the intended error can arise.
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        await TestService.ReadProblemAsync(await service.Http.SendAsync(request), status, code);
    }
}
