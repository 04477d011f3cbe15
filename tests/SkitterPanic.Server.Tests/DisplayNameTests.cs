namespace SkitterPanic.Server.Tests;

public sealed class DisplayNameTestsOnSqlite() : DisplayNameTests(StoreKind.Sqlite);

public sealed class DisplayNameTestsOnPostgres() : DisplayNameTests(StoreKind.Postgres);

/// <summary>Display names: unique whatever the letter case, 3 to 12 characters, stored exactly as typed.</summary>
public abstract class DisplayNameTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData("Zibby")]
    [InlineData("'; DROP--")]
    [InlineData("Robert'); --")]
    [InlineData("<b>x</b>")]
    [InlineData("<script>\"&")]
    [InlineData("%_\\*?$1@:n")]
    [InlineData("名前テスト")]
    [InlineData("e\u0301e\u0301e\u0301")]
    public async Task A_name_full_of_sql_and_markup_characters_is_stored_and_returned_unchanged(string name)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var answer = await TestService.ReadOkAsync(
            await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = name }));
        await TestService.ReadOkAsync(await service.PostScoreAsync(player, 10));
        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));
        var board = await service.LeaderboardAsync(player, "?start=0&max=10");

        Assert.Equal(name, answer.GetProperty("displayName").GetString());
        Assert.Equal(name, profile.GetProperty("displayName").GetString());
        Assert.Equal(name, Assert.Single(board).DisplayName);
    }

    [SkippableTheory]
    [InlineData("Zibby")]
    [InlineData("ZIBBY")]
    [InlineData("zibby")]
    public async Task A_name_another_player_holds_in_any_letter_case_is_not_available(string name)
    {
        await using var service = await TestService.StartAsync(store);
        await service.NewPlayerAsync("Zibby");
        var player = await service.NewPlayerAsync();

        var response = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = name });

        await TestService.ReadProblemAsync(response, 409, "name_not_available");
    }

    [SkippableFact]
    public async Task A_player_may_keep_or_change_their_own_name_and_frees_the_old_one()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");
        var other = await service.NewPlayerAsync();

        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "zibby" }));
        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "Quillon" }));
        var taken = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", other.Ticket, new { displayName = "Zibby" });

        Assert.True(taken.IsSuccessStatusCode);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData("thirteen char")]
    [InlineData(" Zibby")]
    [InlineData("Zibby ")]
    [InlineData("Zib\nby")]
    [InlineData("Zib\u202Eby")]
    [InlineData("e\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301ab")]
    public async Task An_invalid_name_is_not_available_and_changes_nothing(string name)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");

        var response = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = name });

        await TestService.ReadProblemAsync(response, 400, "name_not_available");
        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));
        Assert.Equal("Zibby", profile.GetProperty("displayName").GetString());
    }
}
