/*
 * Requests one fixed slice of the High Scoins leaderboard and hands it to the inherited
 * ShowEntries once the back-end answers, or goes to OnError if the call fails.
 */
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>The list below the podium: ranks 4 to 50 of "High Scoins".</summary>
public sealed class Top10ScrollerController : LeaderboardListController
{
    /// <summary>0-based: the first entry after the podium.</summary>
    private const int StartPosition = 3;
    /// <summary>
    /// A count, not an end position: from position 3, 47 entries reach position 49, which is rank
    /// 50. Raising StartPosition alone would also push the last rank down.
    /// </summary>
    private const int MaxResults = 47;
    private const float RowSize = 75f;

    public IListView? myTop10Scroller;

    public LeaderboardCellView? leaderboardCellViewPrefab;

    protected override IListView? ListView => myTop10Scroller;

    protected override LeaderboardCellView? CellTemplate => leaderboardCellViewPrefab;

    protected override float CellSize => RowSize;

    public void LoadLeaderboardData() =>
        Services.Backend.GetLeaderboard(StatisticNames.HIGH_SCOINS, StartPosition, MaxResults, OnLeaderboardGet, OnError);

    private void OnLeaderboardGet(IReadOnlyList<LeaderboardEntry> entries) => ShowEntries(entries);
}
