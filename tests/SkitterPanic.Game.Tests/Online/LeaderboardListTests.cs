/*
 * Checks how leaderboard answers turn into rows. A test asks a controller to load, which sends a
 * request to the scripted back-end, then answers it and runs one frame before reading the cells.
 * Entries hold positions from zero and rows show ranks from one. Boards made by OnlineScene.Board
 * give position p the score 10,000 - 7p, from which the expected values follow.
 */
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>The podium, the ranks 4 to 50 and the player's own row, each fed by its own answer.</summary>
public sealed class LeaderboardListTests
{
    /// <summary>
    /// The size of a podium row when the controller is given none, as in Lists.
    /// </summary>
    private const float PodiumRow = 135f;
    private const float Row = 75f;

    [Fact]
    public void With_two_players_the_podium_holds_both_the_lower_list_none_and_the_own_list_the_player()
    {
        using var lists = new Lists();

        lists.LoadAll();
        // Position 1 is the second player, hence rank 2 and a score of 10,000 - 7 = 9993. The
        // lower list starts at position 3, so a board of two leaves it empty.
        lists.Scene.Backend.AnswerFrom(OnlineScene.Board(2), playerPosition: 1);
        lists.Scene.Frames(1);

        Assert.Equal(["1", "2"], OnlineScene.Rows(lists.Podium).Select(static row => row.Rank));
        Assert.Empty(OnlineScene.Rows(lists.Lower));
        Assert.Equal(0, lists.Lower.NumberOfCells);
        Assert.Equal([("player 1", "2", "9993")], OnlineScene.Rows(lists.Own));
        Assert.All(lists.Podium.VisibleCells, static cell => Assert.Equal(PodiumRow, cell.Size));
    }

    [Fact]
    public void With_sixty_players_the_lower_list_shows_the_ranks_4_to_50_in_rows_of_75()
    {
        using var lists = new Lists();

        lists.LoadAll();
        lists.Scene.Backend.AnswerFrom(OnlineScene.Board(60), playerPosition: 55);
        lists.Scene.Frames(1);

        var rows = OnlineScene.Rows(lists.Lower);
        // Ranks 4 to 50 are 47 rows, although the board goes on to rank 60.
        Assert.Equal(Enumerable.Range(4, 47).Select(static rank => rank.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(static row => row.Rank));
        // Rank 50 is position 49, so its score is 10,000 - 343 = 9657.
        Assert.Equal(("player 49", "50", "9657"), rows[^1]);
        // 47 rows of 75 make 3525, which fits the scene's viewport, so every row counts as visible
        // and can be compared.
        Assert.Equal(47 * Row, lists.Lower.ContentSize);
        Assert.All(lists.Lower.VisibleCells, static cell => Assert.Equal(Row, cell.Size));
        Assert.Equal(3 * PodiumRow, lists.Podium.ContentSize);
        // Position 55 lies past the end of the lower list, but the own list has its own request
        // and still shows it: 10,000 - 385 = 9615.
        Assert.Equal([("player 55", "56", "9615")], OnlineScene.Rows(lists.Own));
    }

    [Fact]
    public void Names_ranks_and_values_are_shown_as_the_back_end_gives_them()
    {
        using var lists = new Lists();
        lists.Lower.gameObject.GetComponent<Top10ScrollerController>()!.LoadLeaderboardData();

        // Answered directly to pass in entries that Board never makes. The positions start at 8,
        // so the ranks 9 to 11 must come from the entries and not from the row index. A null name
        // becomes an empty text, and zero and negative values are shown unchanged.
        lists.Scene.Backend.Single<LeaderboardRequest>().Succeed(new List<LeaderboardEntry>
        {
            new("id-a", null, 8, 120),
            new("id-b", "Zorby Fan", 9, 0),
            new("id-c", "", 10, -3),
        });
        lists.Scene.Frames(1);

        Assert.Equal([("", "9", "120"), ("Zorby Fan", "10", "0"), ("", "11", "-3")], OnlineScene.Rows(lists.Lower));
    }

    [Fact]
    public void Each_answer_replaces_the_rows_so_an_empty_one_empties_the_list()
    {
        using var lists = new Lists();
        var podium = lists.Podium.gameObject.GetComponent<Top3ScrollerController>()!;

        podium.LoadLeaderboardData();
        lists.Scene.Backend.AnswerFrom(OnlineScene.Board(3), playerPosition: 0);
        lists.Scene.Frames(1);
        Assert.Equal(3, lists.Podium.NumberOfCells);

        podium.LoadLeaderboardData();
        podium.LoadLeaderboardData();
        // Calls[0] was the first load, so 1 and 2 are the two loads now pending. Both are answered
        // before the frame runs, and the later, empty answer must win over the single row of the
        // earlier one.
        lists.Scene.Backend.Calls[1].Succeed(OnlineScene.Board(3).Take(1).ToList());
        lists.Scene.Backend.Calls[2].Succeed(new List<LeaderboardEntry>());
        lists.Scene.Frames(1);

        Assert.Equal(0, lists.Podium.NumberOfCells);
        Assert.Empty(lists.Podium.VisibleCells);
        Assert.Equal(0f, lists.Podium.ContentSize);
    }

    [Fact]
    public void A_failed_load_is_logged_and_the_list_keeps_its_rows()
    {
        using var lists = new Lists();
        var own = lists.Own.gameObject.GetComponent<ScrollerController>()!;
        var error = new BackendError("unauthorized", "No session.", 401);
        // The first load succeeds so that there is a row to keep: position 2, rank 3, 10,000 - 14
        // = 9986.
        own.LoadLeaderboardAroundPlayerData();
        lists.Scene.Backend.AnswerFrom(OnlineScene.Board(4), playerPosition: 2);
        lists.Scene.Frames(1);

        own.LoadLeaderboardAroundPlayerData();
        lists.Scene.Backend.Last<AroundPlayerRequest>().Fail(error);
        lists.Scene.Frames(1);

        Assert.Equal([error.GenerateErrorReport()], lists.Scene.LogLines);
        Assert.Equal([("player 2", "3", "9986")], OnlineScene.Rows(lists.Own));
    }

    [Fact]
    public void The_podium_takes_the_row_size_the_scene_gives_it()
    {
        // Differs from the default of 135, so a controller that ignored the scene's value would
        // give 405 and not 480.
        const float SceneRow = 160f;
        // Lists is not used here, since it builds the podium with the default size and starts the
        // scene at once.
        using var scene = new OnlineScene();
        var list = scene.List("podium");
        var podium = scene.PodiumController(list, SceneRow);
        scene.Start();

        podium.LoadLeaderboardData();
        scene.Backend.AnswerFrom(OnlineScene.Board(3), playerPosition: 0);
        scene.Frames(1);

        Assert.Equal(3 * SceneRow, list.ContentSize);
        Assert.Same(podium, list.Delegate);
    }

    /// <summary>The three lists on view from the start, each with its controller.</summary>
    private sealed class Lists : IDisposable
    {
        /// <summary>
        /// The controllers must be attached before Start, because the first frame is the one in
        /// which components start.
        /// </summary>
        public Lists()
        {
            Own = Scene.List("own list");
            Lower = Scene.List("lower list");
            Podium = Scene.List("podium");
            Scene.OwnListController(Own);
            Scene.LowerListController(Lower);
            Scene.PodiumController(Podium);
            Scene.Start();
        }

        /// <summary>
        /// Set by its initializer, which runs before the constructor body that uses it.
        /// </summary>
        public OnlineScene Scene { get; } = new();

        public ListView Own { get; }

        public ListView Lower { get; }

        public ListView Podium { get; }

        /// <summary>
        /// Sends three separate requests, own list first, then lower list, then podium. Nothing is
        /// shown until they are answered and a frame has run.
        /// </summary>
        public void LoadAll()
        {
            Own.gameObject.GetComponent<ScrollerController>()!.LoadLeaderboardAroundPlayerData();
            Lower.gameObject.GetComponent<Top10ScrollerController>()!.LoadLeaderboardData();
            Podium.gameObject.GetComponent<Top3ScrollerController>()!.LoadLeaderboardData();
        }

        public void Dispose() => Scene.Dispose();
    }
}
