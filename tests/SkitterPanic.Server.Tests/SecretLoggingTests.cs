/*
 * Runs one session of good and bad calls against a service that logs at Trace level, then searches
 * the captured lines for the password, the device id and both issued tickets. The calls cover
 * login by device and by email, setting credentials, a refused password, a cut-off body and an
 * altered ticket, since failure paths may log other things than successes. The search comes last,
 * when all the calls have been answered.
 */
using System.Net.Http.Json;

namespace SkitterPanic.Server.Tests;

public sealed class SecretLoggingTestsOnSqlite() : SecretLoggingTests(StoreKind.Sqlite);

public sealed class SecretLoggingTestsOnPostgres() : SecretLoggingTests(StoreKind.Postgres);

/// <summary>With every log category at its most talkative level, no password, ticket or device identifier is written.</summary>
public abstract class SecretLoggingTests(StoreKind store)
{
    [SkippableFact]
    public async Task A_whole_session_of_good_and_bad_calls_logs_no_secret()
    {
        await using var service = await TestService.StartAsync(store);
        const string Password = "hunter2-but-longer";
        var deviceId = TestService.NewDeviceId();

        var device = await service.LoginDeviceAsync(deviceId);
        var ticket = device.GetProperty("ticket").GetString()!;
        await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", ticket, new { username = "zorb", email = "zorb@example.org", password = Password });
        // ReadOkAsync also proves that the credentials call before it took effect, as its own
        // answer is not examined.
        var email = await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/login/email", new { email = "zorb@example.org", password = Password }));
        // The wrong password contains the right one, so a log line quoting the failed attempt
        // would be found too.
        await service.Http.PostAsJsonAsync("v1/login/email", new { email = "zorb@example.org", password = Password + "x" });
        await service.Http.PostAsJsonAsync("v1/accounts", new { email = "zorb@example.org", password = Password });
        // The JSON breaks off after the device id, which would expose a parse error that quotes
        // its input.
        await service.Http.PostAsync("v1/login/device", new StringContent($"{{\"deviceId\": \"{deviceId}\", ", System.Text.Encoding.UTF8, "application/json"));
        await service.SendAsync(HttpMethod.Get, "v1/players/me", ticket[..^2] + "AA");
        await service.SendAsync(HttpMethod.Get, "v1/players/me", ticket);

        // Without any captured line the search below would pass while proving nothing.
        Assert.NotEmpty(service.Logs.Lines);
        string[] secrets = [Password, deviceId, ticket, email.GetProperty("ticket").GetString()!];
        Assert.DoesNotContain(service.Logs.Lines, line => secrets.Any(secret => line.Contains(secret, StringComparison.Ordinal)));
    }
}
