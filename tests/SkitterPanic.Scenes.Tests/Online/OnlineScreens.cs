using System.Numerics;
using _Project.Scripts;
using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenes.Tests.Support;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>The online screens of the game scene as a player reads and works them: the name window and the leaderboard's three lists.</summary>
internal static class OnlineScreens
{
    /// <summary>Game time an honest run at the enemies may take to lose its three lives.</summary>
    private const double HonestLossSeconds = 180;

    private const string ContinueButton = "continue button";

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

        /// <summary>The shelf of the game's replays, which a window would be asked to show a replay from.</summary>
        public ReplayShelf Shelf => (game.Session as InputRecorder)?.Shelf ?? throw new InvalidOperationException("The game keeps no replays.");

        /// <summary>Until the service's verdict on the last upload shows; returns what the player reads.</summary>
        public string WaitForVerdict()
        {
            game.WaitUntil(GameRun.Patience, "the verdict on the run sent", () => game.Manager.RunStateText.Length > 0 && game.Manager.RunStateText != RunUploadTexts.Checking);
            return game.Manager.RunStateText;
        }

        /// <summary>
        /// From the menu, a run of Zorby played as a player could (no runner changes, so the service can
        /// verify it): the character stands for <paramref name="standSeconds"/>, collecting the Scoins of the
        /// time survived, then runs at the nearest enemy until its lives are gone. From the game-over view
        /// (<paramref name="restart"/>) the run is its Restart. Returns its "Total Scoins".
        /// </summary>
        public int PlayRunToHonestLoss(double standSeconds = 0, bool restart = false)
        {
            if (restart)
                game.Play("press \"restart button\"");
            else
                game.Play("press \"play button\"", "frames 1", "press \"character button 1\"", "press \"character play button\"");
            game.StickHeld = Vector2.Zero;
            game.Seconds(standSeconds);
            game.WaitUntil(GameRun.FramesIn(HonestLossSeconds), "the enemies to take every life", () =>
            {
                // A wave survived: on to the next, buying nothing.
                if (game.Scene.Find(ContinueButton) is { ActiveInHierarchy: true })
                    game.Play($"press \"{ContinueButton}\"");
                Arena.SteerAtNearestEnemy(game);
                return game.Waves.GameIsOver;
            });
            return game.Waves.ReadInt(WorldVariables.TOTAL_SCOINS);
        }

        /// <summary>The whole session so far, played back on a fresh game with what arrived on its tape: every checkpoint matches.</summary>
        public void AssertSessionPlaysBack()
        {
            var replay = ((InputRecorder)game.Session).Snapshot(betweenFrames: true);
            var session = GameFactory.Create(new HostOptions { Headless = true, Playback = replay }, new SilentAudioOutput());
            try
            {
                using var player = new ReplayPlayer(session, replay);
                while (player.Step())
                {
                }
                Assert.Null(player.Failure);
                Assert.Null(player.Divergence);
                Assert.Equal(replay.Checkpoints.Count, player.CheckpointsMatched);
            }
            finally
            {
                (session as IDisposable)?.Dispose();
            }
        }

        /// <summary>The rows a list shows now, as drawn: (rank, name, value) of each cell on view.</summary>
        public static IReadOnlyList<(string Rank, string Name, string Value)> Rows(ListView list) =>
        [
            .. list.VisibleCells.Select(static visible => (LeaderboardCellView)visible.Cell)
                .Select(static cell => (cell.playerRank!.Text, cell.playerName!.Text, cell.playerHighScoins!.Text)),
        ];
    }
}
