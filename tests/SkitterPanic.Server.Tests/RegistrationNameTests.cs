/*
 * Checks what becomes of a display name when a registration carries a ticket: it moves from the
 * ticket's account to the new one, or stays where it was if the registration fails. The first test
 * goes through the kinds of ticket and reads the names of the accounts involved afterwards. The
 * second lets other players ask for the name during the move, to show that it is not free in
 * between. NameOfAsync reads a player's current name from the service, and the two subclasses run
 * the tests on SQLite and on Postgres.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace SkitterPanic.Server.Tests;

public sealed class RegistrationNameTestsOnSqlite() : RegistrationNameTests(StoreKind.Sqlite);

public sealed class RegistrationNameTestsOnPostgres() : RegistrationNameTests(StoreKind.Postgres);

/// <summary>A registration that carries the caller's ticket takes the caller's display name; the caller's old account gives it up.</summary>
public abstract class RegistrationNameTests(StoreKind store)
{
    private const string Password = "correct horse battery";
    private const string NewEmail = "new@example.com";

    /// <summary>
    /// After the kind of ticket and the status come three names as they stand at the end: the new
    /// account's, the first player's and the other player's. In the first row "Zibby" moves to the
    /// new account and leaves the first player with none. In the last row the registration fails,
    /// so nothing may move.
    /// </summary>
    [SkippableTheory]
    [InlineData("own", 201, "Zibby", null, "Zorby")]
    [InlineData("none", 201, null, "Zibby", "Zorby")]
    [InlineData("not issued", 201, null, "Zibby", "Zorby")]
    [InlineData("the other's", 201, "Zorby", "Zibby", null)]
    [InlineData("own, email taken", 409, null, "Zibby", "Zorby")]
    public async Task A_registration_takes_the_name_of_the_ticket_it_carries_and_of_no_one_else(
        string ticket, int status, string? newName, string? playerName, string? otherName)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");
        var other = await service.NewPlayerAsync("Zorby");
        // Takes the email beforehand, so the registration under test fails although its ticket is
        // valid.
        if (ticket.EndsWith("email taken", StringComparison.Ordinal))
            await TestService.ReadOkAsync(await service.Http.PostAsJsonAsync("v1/accounts", new { email = NewEmail, password = Password }));
        // Both "own" rows fall to the last arm. The ticket of 43 letters was never issued; it must
        // count as no ticket at all, so the registration still succeeds, only without a name.
        var carried = ticket switch
        {
            "none" => null,
            "not issued" => new string('A', 43),
            "the other's" => other.Ticket,
            _ => player.Ticket,
        };

        var response = await service.SendAsync(HttpMethod.Post, "v1/accounts", carried, new { email = NewEmail, password = Password });

        Assert.Equal(status, (int)response.StatusCode);
        // A refused registration has no account to look at, but the check of the two old accounts
        // below runs either way.
        if (status == 201)
        {
            var created = await TestService.ReadOkAsync(response);
            Assert.Equal(newName, created.GetProperty("profile").GetProperty("displayName").GetString());
            // Reads the name from the leaderboard as well as from the profile, so a move that
            // reached only one of them is caught.
            var ownRow = Assert.Single(await service.LeaderboardAsync(new Player(created.GetProperty("ticket").GetString()!, ""), "/around-me?max=1"));
            Assert.Equal(newName, ownRow.DisplayName);
        }
        Assert.Equal((playerName, otherName), (await NameOfAsync(service, player), await NameOfAsync(service, other)));
    }

    [SkippableFact]
    public async Task A_moved_name_is_held_by_the_new_account_against_everyone()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");
        var rivals = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.NewPlayerAsync()));

        // The rivals ask for the name while it moves: at no moment is it free.
        var renames = rivals.Select(rival =>
            service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", rival.Ticket, new { displayName = "Zibby" })).ToList();
        // ToList has already sent the eight renames; a lazy query would send them only in the loop
        // below, after the registration is over. This way they really run against the move.
        var registration = service.SendAsync(HttpMethod.Post, "v1/accounts", player.Ticket, new { email = NewEmail, password = Password });
        var created = await TestService.ReadOkAsync(await registration);
        foreach (var rename in renames)
            await TestService.ReadProblemAsync(await rename, 409, "name_not_available");

        var moved = new Player(created.GetProperty("ticket").GetString()!, created.GetProperty("playerId").GetString()!);
        Assert.Equal("Zibby", await NameOfAsync(service, moved));
        Assert.Null(await NameOfAsync(service, player));
        // Tries again once the move is over, as the former holder and as one rival. The lower-case
        // spelling must be refused too, so the name is held whatever its case.
        foreach (var taker in (Player[])[player, rivals[0]])
        {
            await TestService.ReadProblemAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", taker.Ticket, new { displayName = "zibby" }),
                409, "name_not_available");
        }
    }

    private static async Task<string?> NameOfAsync(TestService service, Player player)
    {
        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));
        // A JSON null means the player has no name. A missing property throws in GetProperty, so
        // it cannot pass for one.
        return profile.GetProperty("displayName").ValueKind == JsonValueKind.Null ? null : profile.GetProperty("displayName").GetString();
    }
}
