/*
 * Runs two games in turn against one embedded service and compares their leaderboard lists with
 * rows computed here. Set-up starts the service and posts three fixed scores; the test then adds
 * Aria's and Bex's verified runs and finally reopens Aria's game. Totals come from actual play, so
 * Board works out the expected order from them instead of fixing it. Each answer crosses to the
 * service and back, so checks on the lists follow a wait for their cell counts.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using SkitterPanic.Server;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// Two players, each with the game on a data folder of their own, against one service started by
/// the test (three other players already on its board, posted as numbers, which this service is set
/// to take): names, lost runs uploaded and verified, and the leaderboard panel.
/// </summary>
public sealed class SharedServerTests : IAsyncLifetime
{
    private const string Manager = "MyPlayfabManager";

    /// <summary>
    /// The scores must differ from each other, since Board rejects ties.
    /// </summary>
    private static readonly (string Name, int Score)[] Others = [("Seedy300", 300), ("Seedy200", 200), ("Seedy100", 100)];

    /// <summary>Bex's game has a seed of its own, so the two runs score apart.</summary>
    private const int BexSeed = 3;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-shared-").FullName;
    /// <summary>
    /// Null until InitializeAsync has started the service; Address and Url may be read only after
    /// that.
    /// </summary>
    private EmbeddedServer? _server;

    private Uri Address => _server!.BaseAddress;

    private string Url => Address.ToString();

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "board.db"),
            builder => builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Skitter:Runs:AcceptClientHighScoins"] = "true" }),
            CancellationToken.None);
        // Each post logs in as a new device and blocks until it is answered, so the three rows are
        // in place before the test begins.
        foreach (var (name, score) in Others)
            OtherPlayer.Post(Address, name, score);
    }

    public async Task DisposeAsync()
    {
        // The service stops before the folder is deleted, because its database file lies in that
        // folder.
        if (_server is not null)
            await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Two_players_cannot_share_a_name_and_after_a_lost_run_each_sees_the_other_on_the_leaderboard()
    {
        var aria = Path.Combine(_folder, "aria");
        var bex = Path.Combine(_folder, "bex");
        int ariaTotal;
        // The block closes Aria's game before Bex's starts, and leaves her data folder free to be
        // opened again at the end.
        using (var game = GameRun.OnGameScene(aria, Url))
        {
            game.ChooseName("Aria");
            ariaTotal = game.PlayRunToHonestLoss();
            Assert.Contains("SubmitRun", game.Dump().Events("backend"));
            Assert.Equal($"Ranked: {ariaTotal} High Scoins", game.WaitForVerdict());
            // Polls the board from a separate client, so the lists requested next are sure to
            // include the new score.
            OtherPlayer.WaitForEntry(Address, "Aria", ariaTotal);

            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            // Four players are on the board: three fill the podium and one is left for the ranks.
            WaitForLists(game, podium: 3, ranks: 1);
            Assert.True(game.Dump().Shown(Manager, "leaderBoardUIView"));
            var board = Board(("Aria", ariaTotal));
            // Holds wherever Aria lands. With a total of 250, the podium would be Seedy300, Aria,
            // Seedy200 and the ranks Seedy100, numbered 4.
            Assert.Equal(board[..3], GameRun.Rows(game.Podium));
            Assert.Equal(board[3..], GameRun.Rows(game.Ranks));
            Assert.Equal([board.Single(row => row.Name == "Aria")], GameRun.Rows(game.Own));
        }

        int bexTotal;
        using (var game = GameRun.OnGameScene(bex, Url, BexSeed))
        {
            // ChooseName cannot be used here: it waits for the window to close, and with a taken
            // name the window stays open.
            game.WaitUntil(GameRun.Patience, "the second player's name window", () => game.Manager.usernameWindow!.ActiveSelf);
            game.Play("press MyPlayfabManager.usernameInput", "type \"Aria\"", "press \"name ok button\"");
            game.WaitUntil(GameRun.Patience, "the answer to a name already taken", () => game.Manager.errorMessage!.Text.Length > 0);
            var taken = game.Dump();
            Assert.Equal("not available", taken.Text(Manager, "errorMessage"));
            Assert.True(taken.Shown(Manager, "usernameWindow"));
            Assert.True(taken.Shown(Manager, "nameNotAvailable"));

            // The refused name is still in the field; four Backspaces remove the four letters of
            // "Aria", or the next name would be typed after it.
            game.Play("press MyPlayfabManager.usernameInput", "key Backspace press", "key Backspace press", "key Backspace press", "key Backspace press");
            game.ChooseName("Bex");
            Assert.Equal("Bex", game.Dump().Text(Manager, "usernameProfile"));

            bexTotal = game.PlayRunToHonestLoss();
            // Equal totals would leave the order of the two players open and make Board fail
            // below.
            Assert.NotEqual(ariaTotal, bexTotal);
            Assert.Equal($"Ranked: {bexTotal} High Scoins", game.WaitForVerdict());
            OtherPlayer.WaitForEntry(Address, "Bex", bexTotal);
            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            WaitForLists(game, podium: 3, ranks: 2);
            var board = Board(("Aria", ariaTotal), ("Bex", bexTotal));
            Assert.Equal(board[..3], GameRun.Rows(game.Podium));
            Assert.Equal(board[3..], GameRun.Rows(game.Ranks));
            Assert.Equal([board.Single(row => row.Name == "Bex")], GameRun.Rows(game.Own));
        }

        // The same data folder brings Aria back as a known player, so no name is asked for.
        using var back = GameRun.OnGameScene(aria, Url);
        // Without this wait the closed window would prove nothing, as it is also closed before the
        // login is answered.
        back.WaitForLogin();
        Assert.False(back.Manager.usernameWindow!.ActiveSelf);
        back.Play("press \"leaderboard button\"");
        WaitForLists(back, podium: 3, ranks: 2);
        var all = Board(("Aria", ariaTotal), ("Bex", bexTotal));
        Assert.Equal(all[..3], GameRun.Rows(back.Podium));
        Assert.Equal([all.Single(row => row.Name == "Aria")], GameRun.Rows(back.Own));

        back.Play("press \"leaderboard back button\"", "frames 1");
        var menu = back.Dump();
        Assert.False(menu.Shown(Manager, "leaderBoardUIView"));
        Assert.True(menu.Shown(Manager, "mainMenuUIView"));
    }

    /// <summary>Until each list has been answered with the rows the board holds for it.</summary>
    private static void WaitForLists(GameRun game, int podium, int ranks) =>
        game.WaitUntil(GameRun.Patience, "the three lists' answers", () => game.Podium.NumberOfCells == podium && game.Ranks.NumberOfCells == ranks && game.Own.NumberOfCells == 1);

    /// <summary>The board's rows with the other players and <paramref name="players"/>, the highest first (no two alike).</summary>
    private static (string Rank, string Name, string Value)[] Board(params (string Name, int Total)[] players)
    {
        // The two sources name their number differently (Score and Total), so it is read as Item2.
        var rows = Others.Concat(players).OrderByDescending(static row => row.Item2).ToArray();
        // With a tie, the order here would depend on the input order and might not match the
        // service's.
        Assert.Equal(rows.Length, rows.Select(static row => row.Item2).Distinct().Count());
        // Ranks count from 1 across the whole board, so the slice from index 3 starts at rank 4,
        // as the ranks list shows it.
        return [.. rows.Select(static (row, i) => (Text(i + 1), row.Item1, Text(row.Item2)))];
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
