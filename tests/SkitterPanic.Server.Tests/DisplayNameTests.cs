/*
 * Checks which display names a player may take, how clashes are found, and that an accepted name
 * comes back exactly as sent. The abstract class holds the cases and the two sealed classes run
 * them on SQLite and PostgreSQL. Most tests create a player, put a name through the display-name
 * call and then read the answer or the profile. A refusal always carries the code
 * name_not_available; the status separates a name that is held (409) from one that is not allowed
 * (400). The last test edits stored rows directly and restarts the service to check names kept in
 * an older form.
 */
namespace SkitterPanic.Server.Tests;

public sealed class DisplayNameTestsOnSqlite() : DisplayNameTests(StoreKind.Sqlite);

public sealed class DisplayNameTestsOnPostgres() : DisplayNameTests(StoreKind.Postgres);

/// <summary>Display names: unique whatever the letter case, 3 to 12 characters, stored exactly as typed.</summary>
public abstract class DisplayNameTests(StoreKind store)
{
    /// <summary>
    /// Length is counted in characters as seen, not in UTF-16 units. Three accented e's are 6 units
    /// but 3 characters, and so are the three emoji; the last row has 12 letters with 12 accents,
    /// 24 units, and still fits the limit of 12.
    /// </summary>
    [SkippableTheory]
    [InlineData("Zibby")]
    [InlineData("'; DROP--")]
    [InlineData("Robert'); --")]
    [InlineData("<b>x</b>")]
    [InlineData("<script>\"&")]
    [InlineData("%_\\*?$1@:n")]
    [InlineData("名前テスト")]
    [InlineData("e\u0301e\u0301e\u0301")]
    [InlineData("Zi bby 42!")]
    [InlineData("\U0001F600\U0001F600\U0001F600")]
    [InlineData("a\u0301b\u0301c\u0301d\u0301e\u0301f\u0301g\u0301h\u0301i\u0301j\u0301k\u0301l\u0301")]
    public async Task A_name_full_of_sql_and_markup_characters_is_stored_and_returned_unchanged(string name)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var answer = await TestService.ReadOkAsync(
            await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = name }));
        // A player needs a score to appear on the leaderboard, which is the third place the name
        // is read from.
        await TestService.ReadOkAsync(await service.PostScoreAsync(player, 10));
        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));
        var board = await service.LeaderboardAsync(player, "?start=0&max=10");

        Assert.Equal(name, answer.GetProperty("displayName").GetString());
        Assert.Equal(name, profile.GetProperty("displayName").GetString());
        // Strings are compared ordinally, so a name normalised on the way, such as e plus accent
        // merged into one character, would fail. The board holds one entry because only this
        // player has posted a score.
        Assert.Equal(name, Assert.Single(board).DisplayName);
    }

    /// <summary>
    /// The later rows spell the name with full-width, mathematical bold and circled letters.
    /// Unicode compatibility normalisation turns these into the plain letters, so they must clash
    /// with Zibby as well.
    /// </summary>
    [SkippableTheory]
    [InlineData("Zibby")]
    [InlineData("ZIBBY")]
    [InlineData("zibby")]
    [InlineData("ＺＩＢＢＹ")]
    [InlineData("Ｚibby")]
    [InlineData("𝐙𝐢𝐛𝐛𝐲")]
    [InlineData("ⓩibby")]
    public async Task A_name_another_player_holds_in_any_letter_case_or_compatible_form_is_not_available(string name)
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

        // Differs from the current name only in case, so it matches the player's own entry. The
        // uniqueness check must not count that as someone else's.
        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "zibby" }));
        await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "Quillon" }));
        // Works only if the rename to Quillon released the old name.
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
    [InlineData("Ace\u200B8571")]
    [InlineData("Ace8571\u200F")]
    [InlineData("a\u200B\u200B")]
    [InlineData("Ace\u200E8571")]
    [InlineData("Ace\u061C8571")]
    [InlineData("Ace\uFEFF8571")]
    [InlineData("Ace\u20608571")]
    [InlineData("Ace\u00AD8571")]
    [InlineData("Ace\u31648571")]
    [InlineData("\u3164\u3164\u3164")]
    [InlineData("\u2800\u2800\u2800")]
    [InlineData("Ace\u180E8571")]
    [InlineData("Ace\U000E00418571")]
    [InlineData("Ace\u200D8571")]
    [InlineData("Ace\u00A08571")]
    [InlineData("Ace\u30008571")]
    [InlineData("\u0301Ace")]
    [InlineData("Ace\uE0008571")]
    [InlineData("Ace\u03788571")]
    [InlineData("e\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301ab")]
    public async Task An_invalid_or_invisible_name_is_not_available_and_changes_nothing(string name)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");

        var response = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = name });

        await TestService.ReadProblemAsync(response, 400, "name_not_available");
        var profile = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", player.Ticket));
        Assert.Equal("Zibby", profile.GetProperty("displayName").GetString());
    }

    [SkippableFact]
    public async Task Names_stored_before_the_compatible_form_still_hold_against_look_alikes()
    {
        // Not declared with await using, because such a variable cannot be reassigned and the
        // restart below replaces it. The finally block disposes whichever service is current.
        var service = await TestService.StartAsync(store);
        try
        {
            var holder = await service.NewPlayerAsync("Zibby");
            var hidden = await service.NewPlayerAsync("Quillon");
            // As an older version stored them: the key in plain upper case, and a name with an invisible character.
            await service.ExecuteSqlAsync("UPDATE players SET display_name_key = upper(display_name); DROP TABLE schema_version");
            // Puts the zero-width space into both the name and its key, as a row that today's
            // rules would refuse.
            await service.ExecuteSqlAsync($"UPDATE players SET display_name = 'Ace\u200B8571', display_name_key = 'ACE\u200B8571' WHERE public_id = '{hidden.PlayerId}'");
            // With schema_version dropped, the restarted service must bring the old keys up to the
            // current form before names are compared.
            service = await service.RestartAsync();
            var player = await service.NewPlayerAsync();

            var lookAlike = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "ＺＩＢＢＹ" });
            // Typed without the hidden character and in lower case, it must still clash with the
            // stored name.
            var unhidden = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", player.Ticket, new { displayName = "ace8571" });
            // Only the key may be rewritten; the name its owner sees keeps its hidden character.
            var kept = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, "v1/players/me", hidden.Ticket));
            // The holder must still match their own converted key, or they could no longer change
            // the case of their name.
            var renamed = await service.SendAsync(HttpMethod.Put, "v1/players/me/display-name", holder.Ticket, new { displayName = "zibby" });

            await TestService.ReadProblemAsync(lookAlike, 409, "name_not_available");
            await TestService.ReadProblemAsync(unhidden, 409, "name_not_available");
            Assert.Equal("Ace\u200B8571", kept.GetProperty("displayName").GetString());
            await TestService.ReadOkAsync(renamed);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }
}
