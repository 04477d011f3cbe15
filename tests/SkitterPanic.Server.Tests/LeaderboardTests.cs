/*
 * Checks over HTTP how the service keeps and ranks scores, with the same tests run on SQLite and
 * on Postgres through two small subclasses of one abstract class. Each test starts its own
 * service, creates players, posts values and reads the board as a page from a given start or as a
 * window around the caller. Ties depend on when a value was reached, so tests move service.Clock
 * by hand between posts. The larger tests work out the expected board in memory from what they
 * posted and compare it with the service's rows, while others compare the two ways of reading with
 * each other.
 */
using System.Text.Json;

namespace SkitterPanic.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself; each concrete subclass runs the inherited tests
/// with its own store.
/// </summary>
public sealed class LeaderboardTestsOnSqlite() : LeaderboardTests(StoreKind.Sqlite);

public sealed class LeaderboardTestsOnPostgres() : LeaderboardTests(StoreKind.Postgres);

/// <summary>"High Scoins": each player's highest value, equal values ranked by who reached them first.</summary>
public abstract class LeaderboardTests(StoreKind store)
{
    /// <summary>
    /// The ranks in the inline data below assume this size, for example 59 as the last row, so they
    /// must change together with it.
    /// </summary>
    private const int BoardSize = 60;

    [SkippableFact]
    public async Task A_player_keeps_their_highest_value()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync("Zibby");

        // 30 and 69 are both lower than the best value at the time they are posted, and the last
        // post is not the highest, so keeping either the latest or the first value would fail.
        foreach (var value in new[] { 50, 30, 70, 69 })
            await TestService.ReadOkAsync(await service.PostScoreAsync(player, value));

        Assert.Equal(70, Assert.Single(await service.LeaderboardAsync(player, "")).Value);
    }

    [SkippableFact]
    public async Task Equal_values_rank_by_who_reached_them_first_and_reposting_keeps_that_date()
    {
        await using var service = await TestService.StartAsync(store);
        // The later player holds the lower internal key, so only the dates can put the earlier one first.
        var later = await service.NewPlayerAsync("Later");
        var earlier = await service.NewPlayerAsync("Earlier");

        // Earlier reaches 100 at second 0, Later at second 1, and Earlier posts 100 and 90 again
        // at second 2. If a repost renewed the date, Earlier would move to second 2 and fall
        // behind Later.
        await service.PostScoreAsync(earlier, 100);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await service.PostScoreAsync(later, 100);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await service.PostScoreAsync(earlier, 100);
        await service.PostScoreAsync(earlier, 90);

        var board = await service.LeaderboardAsync(later, "?start=0&max=2");

        Assert.Equal([("Earlier", 0L, 100), ("Later", 1L, 100)], board.Select(e => (e.DisplayName, e.Position, e.Value)));
    }

    [SkippableFact]
    public async Task Raising_a_tied_value_dates_it_anew()
    {
        await using var service = await TestService.StartAsync(store);
        var first = await service.NewPlayerAsync("First");
        var second = await service.NewPlayerAsync("Second");

        // First holds 100 from second 0, Second reaches 120 at second 1 and First reaches 120 at
        // second 2. If First kept its old date while rising, it would wrongly lead the tie.
        await service.PostScoreAsync(first, 100);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await service.PostScoreAsync(second, 120);
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        await service.PostScoreAsync(first, 120);

        var board = await service.LeaderboardAsync(first, "");

        Assert.Equal(["Second", "First"], board.Select(e => e.DisplayName));
    }

    [SkippableFact]
    public async Task A_statistic_named_with_quotes_backslashes_and_other_scripts_is_written_and_ranked()
    {
        // Rising scores reach the database inside a JSON text, where these characters are escaped.
        const string statistic = "Ĥigh \"Scoins\" \\ 得点 🎯";
        // Configures this name as a further entry of the statistics list. The last assert reads
        // the usual board and finds it empty, so values of one statistic do not show up in
        // another.
        await using var service = await TestService.StartAsync(store, new Dictionary<string, string?> { ["Statistics:1"] = statistic });
        var low = await service.NewPlayerAsync("Low");
        var high = await service.NewPlayerAsync("High");

        foreach (var (player, value) in new[] { (low, 5), (high, 7), (low, 6), (high, 9) })
            await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Post, "v1/players/me/statistics", player.Ticket, new { statistics = new[] { new { statisticName = statistic, value } } }));

        // The name holds spaces, quotes, a backslash and characters outside ASCII, so it must be
        // escaped to travel as one path segment.
        var board = await TestService.ReadOkAsync(await service.SendAsync(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(statistic)}/around-me?max=2", low.Ticket));
        Assert.Equal([new Entry(high.PlayerId, "High", 0, 9), new Entry(low.PlayerId, "Low", 1, 6)], board.GetProperty("entries").EnumerateArray().Select(Entry.Of));
        Assert.Empty(await service.LeaderboardAsync(low, ""));
    }

    [SkippableFact]
    public async Task Two_players_fill_a_board_whose_page_asks_for_more()
    {
        await using var service = await TestService.StartAsync(store);
        var low = await service.NewPlayerAsync();
        var high = await service.NewPlayerAsync("High");
        await service.PostScoreAsync(low, 5);
        await service.PostScoreAsync(high, 9);

        var top = await service.LeaderboardAsync(low, "?start=0&max=3");
        // A start beyond the last row gives an empty page, not an error. The player made without a
        // name appears above with a null display name.
        var below = await service.LeaderboardAsync(low, "?start=3&max=47");

        Assert.Equal([new Entry(high.PlayerId, "High", 0, 9), new Entry(low.PlayerId, null, 1, 5)], top);
        Assert.Empty(below);
    }

    /// <summary>
    /// Covers pages inside the board and at its end: start 50 with max 47 leaves ranks 50 to 59,
    /// start 59 gives the last row, start 60 gives none, and max 100 gives all sixty.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 3)]
    [InlineData(3, 47)]
    [InlineData(50, 47)]
    [InlineData(59, 1)]
    [InlineData(60, 10)]
    [InlineData(0, 100)]
    public async Task A_page_of_a_sixty_player_board_holds_those_ranks_in_order(int start, int max)
    {
        await using var service = await TestService.StartAsync(store);
        var (players, expected) = await SixtyPlayersAsync(service);

        var page = await service.LeaderboardAsync(players[0], $"?start={start}&max={max}");

        // Skip and Take stop at the end of the list by themselves, so a page reaching past rank 59
        // is expected to be shorter rather than padded.
        Assert.Equal(expected.Skip(start).Take(max), page);
    }

    /// <summary>
    /// 101 is refused here while 100 is accepted by the page test above, which fixes the upper
    /// limit. 99999999999 does not fit an int and "ten" is no number; both must give the same
    /// problem code as a number out of range.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "?max=0")]
    [InlineData("", "?max=-1")]
    [InlineData("", "?max=101")]
    [InlineData("", "?max=1000000")]
    [InlineData("", "?start=-1&max=10")]
    [InlineData("", "?max=99999999999")]
    [InlineData("", "?max=ten")]
    [InlineData("/around-me", "?max=0")]
    [InlineData("/around-me", "?max=-5")]
    [InlineData("/around-me", "?max=1000000")]
    public async Task A_page_outside_the_allowed_range_is_refused(string path, string query)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var response = await service.SendAsync(HttpMethod.Get, "v1/leaderboards/High%20Scoins" + path + query, player.Ticket);

        await TestService.ReadProblemAsync(response, 400, "invalid_range");
    }

    [SkippableFact]
    public async Task A_statistic_the_service_does_not_keep_is_unknown_for_posts_and_reads()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var post = await service.SendAsync(HttpMethod.Post, "v1/players/me/statistics", player.Ticket,
            new { statistics = new[] { new { statisticName = "Low Scoins", value = 1 } } });
        var read = await service.SendAsync(HttpMethod.Get, "v1/leaderboards/Low%20Scoins", player.Ticket);

        await TestService.ReadProblemAsync(post, 404, "unknown_statistic");
        await TestService.ReadProblemAsync(read, 404, "unknown_statistic");
    }

    [SkippableTheory]
    [InlineData("{\"statistics\": []}")]
    [InlineData("{\"statistics\": [{\"statisticName\": \"High Scoins\", \"value\": 1}, {\"statisticName\": \"High Scoins\", \"value\": 2}]}")]
    public async Task An_empty_or_repeated_statistics_update_is_refused(string body)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        // The body is parsed and sent as a JSON element, so the repeated entry reaches the service
        // as written. Two values for one statistic are refused even though the higher could have
        // been picked.
        var response = await service.SendAsync(HttpMethod.Post, "v1/players/me/statistics", player.Ticket, JsonDocument.Parse(body).RootElement);

        await TestService.ReadProblemAsync(response, 400, "invalid_statistics");
    }

    /// <summary>
    /// The windows follow from (max - 1) / 2 rows above the caller, shifted to stay on the board.
    /// Rank 30 with max 4 has one row above, so 29 to 32; rank 58 with max 10 would be 54 to 63 and
    /// moves up to 50 to 59. A max larger than the board gives all of it.
    /// </summary>
    [SkippableTheory]
    [InlineData(30, 1, 30, 30)]
    [InlineData(30, 5, 28, 32)]
    [InlineData(30, 4, 29, 32)]
    [InlineData(0, 5, 0, 4)]
    [InlineData(1, 5, 0, 4)]
    [InlineData(59, 5, 55, 59)]
    [InlineData(58, 10, 50, 59)]
    [InlineData(10, 100, 0, 59)]
    public async Task Around_me_holds_the_callers_row_as_near_the_middle_as_the_board_allows(int rank, int max, int first, int last)
    {
        await using var service = await TestService.StartAsync(store);
        var (players, expected) = await SixtyPlayersAsync(service);
        // Players are listed in creation order, which the shuffled posts do not follow, so the
        // caller for a rank is looked up by id.
        var caller = players[players.FindIndex(p => p.PlayerId == expected[rank].PlayerId)];

        var around = await service.LeaderboardAsync(caller, $"/around-me?max={max}");

        // The inline data names the last rank inclusively, while a range excludes its end, hence
        // the added one.
        Assert.Equal(expected[first..(last + 1)], around);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(5)]
    public async Task A_caller_without_a_value_stands_after_everyone_with_zero(int max)
    {
        await using var service = await TestService.StartAsync(store);
        var (_, expected) = await SixtyPlayersAsync(service);
        var newcomer = await service.NewPlayerAsync("Newcomer");

        var around = await service.LeaderboardAsync(newcomer, $"/around-me?max={max}");

        // The newcomer gets rank 60, just past the sixty scored players, and fills the window's
        // last place. With max 5 the rows are ranks 56 to 59 and then the newcomer; with max 1
        // only the newcomer's own row is left.
        Assert.Equal([.. expected.TakeLast(max - 1), new Entry(newcomer.PlayerId, "Newcomer", BoardSize, 0)], around);
    }

    [SkippableFact]
    public async Task The_only_caller_of_an_empty_board_is_first()
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.NewPlayerAsync();

        var around = await service.LeaderboardAsync(player, "/around-me?max=10");

        // Even with no scores at all the caller gets a row of their own, at position 0 with value
        // 0.
        Assert.Equal([new Entry(player.PlayerId, null, 0, 0)], around);
    }

    [SkippableFact]
    public async Task Around_me_ranks_values_across_the_whole_number_range()
    {
        await using var service = await TestService.StartAsync(store);
        // Holds both ends of the int range and values on each side of zero, where an overflow or a
        // sign mistake in ranking would show. The expected order is the largest int, 5, 1, 0, -1,
        // -5 and the smallest int.
        int[] values = [0, int.MaxValue, -5, int.MinValue, 5, -1, 1];
        var players = new List<(Player Player, int Value)>();
        foreach (var value in values)
        {
            var player = await service.NewPlayerAsync();
            await TestService.ReadOkAsync(await service.PostScoreAsync(player, value));
            players.Add((player, value));
        }

        var ranks = new List<(int Value, long Position)>();
        // A window of one row holds the caller alone, so its position is the service's rank for
        // that caller.
        foreach (var (player, value) in players)
            ranks.Add((value, Assert.Single(await service.LeaderboardAsync(player, "/around-me?max=1")).Position));

        Assert.Equal(values.OrderDescending().Select((v, i) => (v, (long)i)), ranks.OrderBy(r => r.Position));
    }

    [SkippableFact]
    public async Task Every_callers_rank_matches_the_board_after_values_rise_and_fall()
    {
        await using var service = await TestService.StartAsync(store);
        // The fixed seed repeats the same values on every run, so a failure can be reproduced.
        var random = new Random(7);
        var players = new List<Player>();
        for (var i = 0; i < 20; i++)
            players.Add(await service.NewPlayerAsync());
        for (var round = 0; round < 3; round++)
        {
            foreach (var player in players)
            {
                await TestService.ReadOkAsync(await service.PostScoreAsync(player, random.Next(-50, 200)));
                // Moves the clock by 0 or 1 millisecond, so some posts share a date. Equal values
                // may then also have equal dates, which is why the test compares the two reads
                // with each other and not with an order of its own.
                service.Clock.Advance(TimeSpan.FromMilliseconds(random.Next(2)));
            }
        }

        var board = await service.LeaderboardAsync(players[0], "?max=100");
        foreach (var player in players)
        {
            var own = Assert.Single(await service.LeaderboardAsync(player, "/around-me?max=1"));
            Assert.Equal(board.Single(e => e.PlayerId == player.PlayerId), own);
        }
    }

    /// <summary>
    /// Sixty players, half of them sharing values with another, posted in a shuffled order one second apart;
    /// the expected board follows from the posts alone: highest first, then earliest post.
    /// </summary>
    private static async Task<(List<Player> Players, List<Entry> Expected)> SixtyPlayersAsync(TestService service)
    {
        var random = new Random(BoardSize);
        var players = new List<Player>();
        for (var i = 0; i < BoardSize; i++)
            players.Add(await service.NewPlayerAsync($"P{i:D2}"));

        var posts = new List<(Player Player, int Value, int Order)>();
        // Each player's random sort key is drawn once, which gives a shuffle that repeats with the
        // seed. The index after the shuffle is the order of posting.
        foreach (var (player, order) in players.OrderBy(_ => random.Next()).Select((p, i) => (p, i)))
        {
            // Integer division gives two neighbouring posts the same base: orders 4 and 5 both
            // start from 1000 - 14 = 986. The random 0 to 2 is smaller than the step of 7, so only
            // the two posts of a pair can tie.
            var value = 1000 - (order / 2 * 7) + random.Next(3);
            await TestService.ReadOkAsync(await service.PostScoreAsync(player, value));
            // Gives every post a date of its own, so the posting order alone settles ties in the
            // expected board.
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            posts.Add((player, value, order));
        }

        var expected = posts.OrderByDescending(p => p.Value).ThenBy(p => p.Order)
            .Select((p, position) => new Entry(p.Player.PlayerId, $"P{players.IndexOf(p.Player):D2}", position, p.Value))
            .ToList();
        // Guards the data itself: without a tie, the tests that use this board would pass without
        // checking the order of equal values.
        Assert.True(expected.GroupBy(e => e.Value).Any(g => g.Count() > 1), "the board should hold equal values");
        return (players, expected);
    }

    /// <summary>
    /// The last two cases meet the end of the 2000 rows: start 1990 leaves ten of the fifty asked
    /// for, and start 2000 leaves none.
    /// </summary>
    [SkippableTheory]
    [InlineData(1000, 50)]
    [InlineData(1234, 37)]
    [InlineData(1990, 50)]
    [InlineData(2000, 10)]
    public async Task A_page_far_down_the_board_holds_the_same_rows_as_a_walk_from_the_top(long start, int max)
    {
        const int Seeded = 2000;
        // Not an await using declaration, because such a variable cannot be reassigned and the
        // restart below replaces the service. The finally block disposes whichever one is current.
        var service = await TestService.StartAsync(store);
        try
        {
            var caller = await service.NewPlayerAsync();
            // Many ties and values across the sign, dated so that equal values keep a known order.
            var rows = Enumerable.Range(1, Seeded).Select(i => (Id: $"P{i:D5}", Value: ((i * 7919) % 601) - 300, ReachedAt: (long)(i % 13))).ToList();
            await service.ExecuteSqlAsync("INSERT INTO players (public_id, created_at) VALUES "
                + string.Join(", ", rows.Select(r => $"('{r.Id}', 0)")));
            // Players go in first, because each score looks up the internal key that the database
            // gave to its public id.
            await service.ExecuteSqlAsync("INSERT INTO scores (statistic, player_key, value, reached_at) VALUES "
                + string.Join(", ", rows.Select(r => $"('High Scoins', (SELECT player_key FROM players WHERE public_id = '{r.Id}'), {r.Value}, {r.ReachedAt})")));
            // Seeded behind the service's back: a new start counts the ranks anew.
            await service.ExecuteSqlAsync("DELETE FROM score_counts");
            service = await service.RestartAsync();

            var page = await service.LeaderboardAsync(caller, $"?start={start}&max={max}");

            // Values repeat every 601 rows and dates every 13, so rows 1 and 602 both hold -194
            // with dates 1 and 4, and row 1 comes first. Rows equal in both would lie 7813 apart,
            // more than are seeded, so the id never has to decide.
            var expected = rows.OrderByDescending(r => r.Value).ThenBy(r => r.ReachedAt).ThenBy(r => r.Id, StringComparer.Ordinal)
                .Skip((int)start).Take(max).Select((r, i) => (r.Id, start + i, r.Value));
            Assert.Equal(expected, page.Select(e => (e.PlayerId, e.Position, e.Value)));
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Posts_sent_all_at_once_keep_each_players_highest_value_and_every_rank_in_step()
    {
        await using var service = await TestService.StartAsync(store);
        var players = new List<Player>();
        for (var i = 0; i < 12; i++)
            players.Add(await service.NewPlayerAsync());
        var random = new Random(5);
        var posts = players.SelectMany(p => Enumerable.Range(0, 8).Select(_ => (Player: p, Value: random.Next(-1000, 1000)))).ToList();

        // Starts all 96 posts, eight for each of twelve players, before awaiting any, so posts for
        // the same player compete with each other.
        var answers = await Task.WhenAll(posts.Select(p => service.PostScoreAsync(p.Player, p.Value)));

        Assert.All(answers, answer => Assert.Equal(204, (int)answer.StatusCode));
        var best = posts.GroupBy(p => p.Player.PlayerId).ToDictionary(g => g.Key, g => g.Max(p => p.Value));
        var board = await service.LeaderboardAsync(players[0], "?start=0&max=100");
        // The order in which concurrent posts arrive is unknown, so the order of ties cannot be
        // predicted. Both sides are sorted by player id to compare the values, and the next assert
        // checks only that the board descends.
        Assert.Equal(best.OrderBy(b => b.Key, StringComparer.Ordinal), board.Select(e => KeyValuePair.Create(e.PlayerId, e.Value)).OrderBy(b => b.Key, StringComparer.Ordinal));
        Assert.Equal(board.Select(e => e.Value).OrderDescending(), board.Select(e => e.Value));
        foreach (var player in players)
        {
            // Each caller's own rank must agree with the row found on the full board, so ranks
            // that drifted during the concurrent posts would show here.
            var own = Assert.Single(await service.LeaderboardAsync(player, "/around-me?max=1"));
            Assert.Equal(board.Single(e => e.PlayerId == player.PlayerId), own);
        }
    }
}
