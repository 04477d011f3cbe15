using _Project.Scripts;
using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The online screens of the game scene as a player reads and works them: the name window and the leaderboard's three lists.</summary>
internal static class OnlineScreens
{
    extension(GameRun game)
    {
        public MyPlayfabManager Manager => game.Component<MyPlayfabManager>();

        public ListView Podium => (ListView)game.Manager.top3ScrollerController!.myTop3Scroller!;

        public ListView Ranks => (ListView)game.Manager.top10ScrollerController!.myTop10Scroller!;

        public ListView Own => (ListView)game.Manager.scrollerController!.myScroller!;

        /// <summary>Until the start-up login has been answered: the back-end client then holds a session.</summary>
        public void WaitForLogin() => game.WaitUntil(GameRun.Patience, "the answers of the start-up logins", () => game.Scene.Services.Backend is TapedBackend { Live: HttpBackend { IsLoggedIn: true, IsLoginUnderWay: false } });

        /// <summary>Sets a name in the window that the login opened, and waits until the back-end has taken it.</summary>
        public void ChooseName(string name)
        {
            game.WaitUntil(GameRun.Patience, "the name window", () => game.Manager.usernameWindow!.ActiveSelf);
            game.Play("press MyPlayfabManager.usernameInput", $"type \"{name}\"", "press \"name ok button\"");
            game.WaitUntil(GameRun.Patience, $"the name {name} to be taken", () => !game.Manager.usernameWindow!.ActiveSelf);
        }

        /// <summary>From the menu, a run of Zorby with <paramref name="scoins"/> Scoins and one life, to its loss; returns its "Total Scoins".</summary>
        public int PlayRunToLoss(int scoins)
        {
            game.Play("press \"play button\"", "frames 1", "press \"character button 1\"", "press \"character play button\"", "wait 2", "var Lives 1", $"var Scoins {scoins}");
            game.WaitUntil(GameRun.FramesIn(60), "an enemy to take the last life", () => Arena.ChaseNearestEnemy(game));
            return game.Waves.ReadInt(WorldVariables.TOTAL_SCOINS);
        }

        /// <summary>The rows a list shows now, as drawn: (rank, name, value) of each cell on view.</summary>
        public static IReadOnlyList<(string Rank, string Name, string Value)> Rows(ListView list) =>
        [
            .. list.VisibleCells.Select(static visible => (LeaderboardCellView)visible.Cell)
                .Select(static cell => (cell.playerRank!.Text, cell.playerName!.Text, cell.playerHighScoins!.Text)),
        ];
    }
}
