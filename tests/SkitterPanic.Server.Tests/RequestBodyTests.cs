/*
 * Checks how the service refuses requests it cannot accept: broken or incomplete JSON, numbers out
 * of range, oversized bodies, foreign media types and calls that match no endpoint. The tests sit
 * in an abstract class that takes a store kind, and two sealed classes run them once on SQLite and
 * once on PostgreSQL. Each test starts its own service, sends one bad request and hands the answer
 * to TestService.ReadProblemAsync, which compares status, media type and code.
 */
using System.Net.Http.Json;
using System.Text;

namespace SkitterPanic.Server.Tests;

public sealed class RequestBodyTestsOnSqlite() : RequestBodyTests(StoreKind.Sqlite);

public sealed class RequestBodyTestsOnPostgres() : RequestBodyTests(StoreKind.Postgres);

/// <summary>Bodies that cannot be read get a problem answer with a code, never a crash or an empty reply.</summary>
public abstract class RequestBodyTests(StoreKind store)
{
    private const int BodyLimit = 16 * 1024;

    /// <summary>
    /// The cases fail at different stages: text that does not parse, JSON that is not an object,
    /// and an object whose deviceId is missing, null or a number. They must all end in the same
    /// code.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"deviceId\": \"0123456789abcdef\", ")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"createAccount\": true, \"getPlayerProfile\": true}")]
    [InlineData("{\"deviceId\": null, \"createAccount\": true, \"getPlayerProfile\": true}")]
    [InlineData("{\"deviceId\": 12, \"createAccount\": true, \"getPlayerProfile\": true}")]
    public async Task A_malformed_or_incomplete_body_is_refused(string body)
    {
        await using var service = await TestService.StartAsync(store);

        var response = await service.Http.PostAsync("v1/login/device", new StringContent(body, Encoding.UTF8, "application/json"));

        await TestService.ReadProblemAsync(response, 400, "malformed_request");
    }

    /// <summary>
    /// The values lie one step beyond int.MaxValue (2147483647) and int.MinValue (-2147483648). The
    /// parameter is a long because PostScoreAsync takes an int and could not carry them.
    /// </summary>
    [SkippableTheory]
    [InlineData(2147483648L)]
    [InlineData(-2147483649L)]
    public async Task A_score_outside_the_whole_number_range_is_refused(long value)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var response = await service.SendAsync(HttpMethod.Post, "v1/players/me/statistics", player.Ticket,
            new { statistics = new[] { new { statisticName = "High Scoins", value } } });

        await TestService.ReadProblemAsync(response, 400, "malformed_request");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_refused_whether_its_length_is_declared_or_not(bool declared)
    {
        await using var service = await TestService.StartAsync(store);
        // The device id alone fills the 16384 bytes, so the property names and braces around it
        // push the body over the limit.
        var body = JsonContent.Create(new { deviceId = new string('a', BodyLimit), createAccount = true, getPlayerProfile = true });
        // Buffering gives the content a known length, sent as Content-Length. Unbuffered
        // JsonContent has none and goes out chunked, so the limit has to hold while the body is
        // being read.
        if (declared)
            await body.LoadIntoBufferAsync();
        else
            body.Headers.ContentLength = null;

        var response = await service.Http.PostAsync("v1/login/device", body);

        await TestService.ReadProblemAsync(response, 413, "body_too_large");
    }

    [SkippableFact]
    public async Task A_body_that_is_not_json_is_refused_by_its_media_type()
    {
        await using var service = await TestService.StartAsync(store);

        var response = await service.Http.PostAsync("v1/login/device", new StringContent("deviceId=x", Encoding.UTF8, "application/x-www-form-urlencoded"));

        await TestService.ReadProblemAsync(response, 415, "unsupported_media_type");
    }

    [SkippableTheory]
    [InlineData("GET", "v1/nowhere", 404, "not_found")]
    [InlineData("DELETE", "v1/login/device", 405, "method_not_allowed")]
    public async Task A_call_to_no_endpoint_gets_a_coded_problem(string method, string path, int status, string code)
    {
        await using var service = await TestService.StartAsync(store);

        var response = await service.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        await TestService.ReadProblemAsync(response, status, code);
    }
}
