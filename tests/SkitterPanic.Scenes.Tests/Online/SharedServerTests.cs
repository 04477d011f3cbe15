using System.Globalization;
using SkitterPanic.Server;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// Two players, each with the game on a data folder of their own, against one service started by
/// the test (three other players already on its board): names, lost runs and the leaderboard panel.
/// </summary>
public sealed class SharedServerTests : IAsyncLifetime
{
    private const string Manager = "MyPlayfabManager";

    private static readonly (string Name, int Score)[] Others = [("Seedy30", 30), ("Seedy20", 20), ("Seedy10", 10)];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-shared-").FullName;
    private EmbeddedServer? _server;

    private Uri Address => _server!.BaseAddress;

    private string Url => Address.ToString();

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(Path.Combine(_folder, "board.db"), CancellationToken.None);
        foreach (var (name, score) in Others)
            OtherPlayer.Post(Address, name, score);
    }

    public async Task DisposeAsync()
    {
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
        using (var game = GameRun.OnGameScene(aria, Url))
        {
            game.ChooseName("Aria");
            ariaTotal = game.PlayRunToLoss(scoins: 100);
            Assert.Contains("UpdateStatistics", game.Dump().Events("backend"));
            OtherPlayer.WaitForEntry(Address, "Aria", ariaTotal);

            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            WaitForLists(game, podium: 3, ranks: 1);
            Assert.True(game.Dump().Shown(Manager, "leaderBoardUIView"));
            Assert.Equal([("1", "Aria", Text(ariaTotal)), ("2", "Seedy30", "30"), ("3", "Seedy20", "20")], GameRun.Rows(game.Podium));
            Assert.Equal([("4", "Seedy10", "10")], GameRun.Rows(game.Ranks));
            Assert.Equal([("1", "Aria", Text(ariaTotal))], GameRun.Rows(game.Own));
        }

        int bexTotal;
        using (var game = GameRun.OnGameScene(bex, Url))
        {
            game.WaitUntil(GameRun.Patience, "the second player's name window", () => game.Manager.usernameWindow!.ActiveSelf);
            game.Play("press MyPlayfabManager.usernameInput", "type \"Aria\"", "press \"name ok button\"");
            game.WaitUntil(GameRun.Patience, "the answer to a name already taken", () => game.Manager.errorMessage!.Text.Length > 0);
            var taken = game.Dump();
            Assert.Equal("not available", taken.Text(Manager, "errorMessage"));
            Assert.True(taken.Shown(Manager, "usernameWindow"));
            Assert.True(taken.Shown(Manager, "nameNotAvailable"));

            game.Play("press MyPlayfabManager.usernameInput", "key Backspace press", "key Backspace press", "key Backspace press", "key Backspace press");
            game.ChooseName("Bex");
            Assert.Equal("Bex", game.Dump().Text(Manager, "usernameProfile"));

            bexTotal = game.PlayRunToLoss(scoins: 300);
            OtherPlayer.WaitForEntry(Address, "Bex", bexTotal);
            game.Play("invoke MyPlayfabManager.UpdateLeaderboard");
            WaitForLists(game, podium: 3, ranks: 2);
            var top = Ranked((bexTotal, "Bex"), (ariaTotal, "Aria"));
            Assert.Equal([.. top, ("3", "Seedy30", "30")], GameRun.Rows(game.Podium));
            Assert.Equal([("4", "Seedy20", "20"), ("5", "Seedy10", "10")], GameRun.Rows(game.Ranks));
            Assert.Equal([top.Single(row => row.Name == "Bex")], GameRun.Rows(game.Own));
        }

        using var back = GameRun.OnGameScene(aria, Url);
        back.WaitForLogin();
        Assert.False(back.Manager.usernameWindow!.ActiveSelf);
        back.Play("press \"leaderboard button\"");
        WaitForLists(back, podium: 3, ranks: 2);
        var board = Ranked((bexTotal, "Bex"), (ariaTotal, "Aria"));
        Assert.Equal([.. board, ("3", "Seedy30", "30")], GameRun.Rows(back.Podium));
        Assert.Equal([board.Single(row => row.Name == "Aria")], GameRun.Rows(back.Own));

        back.Play("press \"leaderboard back button\"", "frames 1");
        var menu = back.Dump();
        Assert.False(menu.Shown(Manager, "leaderBoardUIView"));
        Assert.True(menu.Shown(Manager, "mainMenuUIView"));
    }

    /// <summary>Until each list has been answered with the rows the board holds for it.</summary>
    private static void WaitForLists(GameRun game, int podium, int ranks) =>
        game.WaitUntil(GameRun.Patience, "the three lists' answers", () => game.Podium.NumberOfCells == podium && game.Ranks.NumberOfCells == ranks && game.Own.NumberOfCells == 1);

    /// <summary>The two players' rows at the top of the board, the higher total first.</summary>
    private static (string Rank, string Name, string Value)[] Ranked((int Total, string Name) first, (int Total, string Name) second)
    {
        Assert.NotEqual(first.Total, second.Total);
        var (high, low) = first.Total > second.Total ? (first, second) : (second, first);
        return [("1", high.Name, Text(high.Total)), ("2", low.Name, Text(low.Total))];
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
