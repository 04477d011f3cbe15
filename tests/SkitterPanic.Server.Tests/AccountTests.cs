/*
 * Runs the account endpoints over HTTP: device login, registration, email login, and the call that
 * gives a device account an email login. The abstract class holds the test cases and takes a store
 * kind; each sealed class passes one in, so the same cases run against SQLite and PostgreSQL. A
 * test starts its own service, sends requests through it and disposes it at the end. The cases
 * reuse addresses and user names, so they rely on each service starting without earlier accounts.
 * Answers are read through ReadOkAsync, or through ReadProblemAsync, which is given the expected
 * status and error code.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// xUnit does not run the tests of an abstract class by itself, so a store is only covered if a
/// concrete class like this passes it in.
/// </summary>
public sealed class AccountTestsOnSqlite() : AccountTests(StoreKind.Sqlite);

public sealed class AccountTestsOnPostgres() : AccountTests(StoreKind.Postgres);

/// <summary>Device login, registration, email login and adding an email login to a device account.</summary>
public abstract class AccountTests(StoreKind store)
{
    /// <summary>
    /// A constant, because attribute arguments such as those of InlineData must be known at compile
    /// time. It has to satisfy the service's password rule, since the registrations that expect
    /// success use it.
    /// </summary>
    private const string Password = "correct horse battery";

    /// <summary>
    /// Skippable attributes let a test be reported as skipped while it runs, instead of passing or
    /// failing.
    /// </summary>
    [SkippableFact]
    public async Task A_new_device_gets_an_account_and_the_same_device_finds_it_again()
    {
        await using var service = await TestService.StartAsync(store);
        var deviceId = TestService.NewDeviceId();

        var first = await service.LoginDeviceAsync(deviceId);
        var again = await service.LoginDeviceAsync(deviceId);

        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(again.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetString(), again.GetProperty("playerId").GetString());
        // The account is the same but the ticket is not: a second login hands out a new one.
        Assert.NotEqual(first.GetProperty("ticket").GetString(), again.GetProperty("ticket").GetString());
        var profile = again.GetProperty("profile");
        Assert.Equal(first.GetProperty("playerId").GetString(), profile.GetProperty("playerId").GetString());
        // A device account starts without a display name. The property must still be present as a
        // JSON null, because GetProperty throws when it is missing.
        Assert.Equal(JsonValueKind.Null, profile.GetProperty("displayName").ValueKind);
    }

    [SkippableFact]
    public async Task A_device_login_without_profile_or_account_creation_asks_for_neither()
    {
        await using var service = await TestService.StartAsync(store);
        var deviceId = TestService.NewDeviceId();

        // With createAccount false, an unknown device must get a 404 and no account.
        var unknown = await service.Http.PostAsJsonAsync("v1/login/device", new { deviceId, createAccount = false, getPlayerProfile = true });
        await TestService.ReadProblemAsync(unknown, 404, "account_not_found");

        // The same device now asks for an account, which shows that the refusal above did not
        // block the identifier. Only the profile was declined, so it comes back as null.
        var created = await TestService.ReadOkAsync(
            await service.Http.PostAsJsonAsync("v1/login/device", new { deviceId, createAccount = true, getPlayerProfile = false }));
        Assert.Equal(JsonValueKind.Null, created.GetProperty("profile").ValueKind);
    }

    /// <summary>
    /// The empty string must get the same code as the short one, and not be treated as a missing
    /// field. The middle value has 18 characters and contains blanks.
    /// </summary>
    [SkippableTheory]
    [InlineData("short")]
    [InlineData("has a blank in it!")]
    [InlineData("")]
    public async Task A_device_identifier_that_is_too_short_or_not_plain_ascii_is_refused(string deviceId)
    {
        await using var service = await TestService.StartAsync(store);

        var response = await service.Http.PostAsJsonAsync("v1/login/device", new { deviceId, createAccount = true, getPlayerProfile = true });

        await TestService.ReadProblemAsync(response, 400, "invalid_device_id");
    }

    [SkippableFact]
    public async Task A_registered_player_logs_in_by_email_in_any_letter_case()
    {
        await using var service = await TestService.StartAsync(store);

        // The login below changes the case on both sides of the @ (Zorb to zorb, Example.org to
        // example.ORG), so neither half may be compared by exact case.
        var registered = await service.Http.PostAsJsonAsync("v1/accounts", new { email = "Zorb@Example.org", password = Password, username = "zorb_1" });
        // The status is checked separately because ReadOkAsync is given no expected status and
        // also reads the ordinary login answers.
        Assert.Equal(201, (int)registered.StatusCode);
        var account = await TestService.ReadOkAsync(registered);
        var login = await TestService.ReadOkAsync(
            await service.Http.PostAsJsonAsync("v1/login/email", new { email = "zorb@example.ORG", password = Password }));

        Assert.True(account.GetProperty("newlyCreated").GetBoolean());
        Assert.False(login.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(account.GetProperty("playerId").GetString(), login.GetProperty("playerId").GetString());
    }

    [SkippableFact]
    public async Task A_wrong_password_and_an_unknown_email_get_the_same_answer()
    {
        await using var service = await TestService.StartAsync(store);
        // No user name is sent, so this also relies on registration accepting an account without
        // one.
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "known@example.org", password = Password }));

        var wrongPassword = await service.Http.PostAsJsonAsync("v1/login/email", new { email = "known@example.org", password = "not the password" });
        var unknownEmail = await service.Http.PostAsJsonAsync("v1/login/email", new { email = "nobody@example.org", password = Password });
        // Registration answers a malformed address with 400 and invalid_email. Login must not: it
        // gives the 401 of a wrong password.
        var malformedEmail = await service.Http.PostAsJsonAsync("v1/login/email", new { email = "not an email", password = Password });

        var answers = new[]
        {
            await TestService.ReadProblemAsync(wrongPassword, 401, "invalid_credentials"),
            await TestService.ReadProblemAsync(unknownEmail, 401, "invalid_credentials"),
            await TestService.ReadProblemAsync(malformedEmail, 401, "invalid_credentials"),
        };
        // Status and code are already equal here; this compares the readable texts. Three equal
        // pairs collapse to one under Distinct, while any difference in wording would leave two or
        // more and tell a caller whether the address is registered.
        Assert.Single(answers.Select(a => (a.GetProperty("title").GetString(), a.GetProperty("detail").GetString())).Distinct());
    }

    /// <summary>
    /// Each row spoils one field and keeps the others valid, so the code has to name that field. A
    /// null user name counts as not given. The escaped characters are zero-width characters,
    /// direction marks and a soft hyphen, which would let two different addresses look alike on
    /// screen.
    /// </summary>
    [SkippableTheory]
    [InlineData("plain", Password, null, "invalid_email")]
    [InlineData("two@@example.org", Password, null, "invalid_email")]
    [InlineData("Name <a@example.org>", Password, null, "invalid_email")]
    [InlineData("a\u200B@example.org", Password, null, "invalid_email")]
    [InlineData("a@exam\u200Cple.org", Password, null, "invalid_email")]
    [InlineData("a\u200D@example.org", Password, null, "invalid_email")]
    [InlineData("\u200Ea@example.org", Password, null, "invalid_email")]
    [InlineData("a\u200F@example.org", Password, null, "invalid_email")]
    [InlineData("a\u202E@example.org", Password, null, "invalid_email")]
    [InlineData("a\u2066@example.org", Password, null, "invalid_email")]
    [InlineData("a\u061C@example.org", Password, null, "invalid_email")]
    [InlineData("a@example.org\uFEFF", Password, null, "invalid_email")]
    [InlineData("a\u2060@example.org", Password, null, "invalid_email")]
    [InlineData("a\u00AD@example.org", Password, null, "invalid_email")]
    [InlineData("a@example.org", "short", null, "invalid_password")]
    [InlineData("a@example.org", Password, "no", "invalid_username")]
    [InlineData("a@example.org", Password, "has space", "invalid_username")]
    [InlineData("a@example.org", Password, "<script>", "invalid_username")]
    public async Task A_registration_with_a_bad_field_is_refused_and_creates_nothing(string email, string password, string? username, string code)
    {
        await using var service = await TestService.StartAsync(store);

        await TestService.ReadProblemAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email, password, username }), 400, code);

        // In the user name rows the email and password are valid, so an account stored before the
        // name was checked would let this login succeed.
        var login = await service.Http.PostAsJsonAsync("v1/login/email", new { email, password });
        await TestService.ReadProblemAsync(login, 401, "invalid_credentials");
    }

    /// <summary>
    /// The second and third rows differ from the stored values only in letter case, so both the
    /// email and the user name must be unique regardless of case.
    /// </summary>
    [SkippableTheory]
    [InlineData("taken@example.org", "other_name", "email_taken")]
    [InlineData("TAKEN@example.org", "other_name", "email_taken")]
    [InlineData("fresh@example.org", "Taken_Name", "username_taken")]
    public async Task A_registration_with_an_email_or_user_name_in_use_is_refused(string email, string username, string code)
    {
        await using var service = await TestService.StartAsync(store);
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "taken@example.org", password = Password, username = "taken_name" }));

        // The password differs from the holder's, so the refusal rests on the email or user name
        // alone.
        var response = await service.Http.PostAsJsonAsync("v1/accounts", new { email, password = "another password", username });

        await TestService.ReadProblemAsync(response, 409, code);
    }

    [SkippableFact]
    public async Task A_device_account_given_an_email_login_is_reached_by_both_and_only_once()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();
        var credentials = new { username = "quillon", email = "quillon@example.org", password = Password };

        var added = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, credentials);
        // The new email is free, so email_taken cannot be the reason. The user name is by now the
        // player's own, and the answer must be that credentials are already set, not that the name
        // is taken.
        var again = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, credentials with { email = "other@example.org" });
        // Logging in with the first email also shows that the refused second call did not replace
        // it.
        var login = await TestService.ReadOkAsync(
            await service.Http.PostAsJsonAsync("v1/login/email", new { email = "quillon@example.org", password = Password }));

        // 204 carries no body, so the status is compared directly instead of being read as JSON.
        Assert.Equal(204, (int)added.StatusCode);
        await TestService.ReadProblemAsync(again, 409, "credentials_already_set");
        Assert.Equal(player.PlayerId, login.GetProperty("playerId").GetString());
    }

    /// <summary>
    /// The last row is the taken address with a zero-width space inside. It must fail as malformed,
    /// and not pass as a different, free address.
    /// </summary>
    [SkippableTheory]
    [InlineData("taken@example.org", "someone", "email_taken")]
    [InlineData("free@example.org", "taken_name", "username_taken")]
    [InlineData("not-an-email", "someone", "invalid_email")]
    [InlineData("taken\u200B@example.org", "someone", "invalid_email")]
    public async Task Adding_an_email_login_that_another_account_holds_is_refused(string email, string username, string code)
    {
        await using var service = await TestService.StartAsync(store);
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "taken@example.org", password = Password, username = "taken_name" }));
        var player = await service.NewPlayerAsync();

        var response = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, new { username, email, password = Password });

        // A malformed email is the request's own error and gives 400; a clash with another account
        // gives 409.
        var problem = await TestService.ReadProblemAsync(response, code == "invalid_email" ? 400 : 409, code);
        Assert.False(string.IsNullOrEmpty(problem.GetProperty("detail").GetString()));
    }

    [SkippableFact]
    public async Task Adding_an_email_login_that_is_taken_is_answered_before_any_password_is_hashed()
    {
        // Slow hashes, so that the one a taken email or name would cost stands out from the answer's own time.
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["Passwords:Iterations"] = "1000000" });
        // Times one whole registration, which has to hash the password. The figure therefore
        // includes the request itself and is slightly more than the hash alone.
        var hashing = System.Diagnostics.Stopwatch.StartNew();
        await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = "taken@example.org", password = Password, username = "taken_name" }));
        var oneHash = hashing.Elapsed;
        // Created between the two measurements, so its cost falls into neither.
        var player = await service.NewPlayerAsync();

        var answering = System.Diagnostics.Stopwatch.StartNew();
        var email = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, new { username = "someone", email = "taken@example.org", password = Password });
        // The upper-case spelling requires the early check to ignore letter case too, not just the
        // final write.
        var name = await service.SendAsync(HttpMethod.Put, "v1/players/me/credentials", player.Ticket, new { username = "TAKEN_NAME", email = "free@example.org", password = Password });
        // Read before the answers are parsed, so that only the two requests are timed.
        var answered = answering.Elapsed;

        await TestService.ReadProblemAsync(email, 409, "email_taken");
        await TestService.ReadProblemAsync(name, 409, "username_taken");
        // If the registration took 400 ms, both refusals together must stay under 200 ms. Hashing
        // in just one of them would already cost about 400 ms, so the margin of one half separates
        // the cases even on a slow machine.
        Assert.True(answered < oneHash / 2, $"two refusals took {answered.TotalMilliseconds:0} ms, one hash {oneHash.TotalMilliseconds:0} ms");
    }
}
