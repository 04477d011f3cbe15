/*
 * Asks the back-end for the High Scoins entries around the player, at most one, and passes the
 * answer to the inherited ShowEntries, while the overrides give the base class this list, its cell
 * template and its row height.
 */
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>The player's own row of "High Scoins".</summary>
public sealed class ScrollerController : LeaderboardListController
{
    /// <summary>Only the logged-in player's entry.</summary>
    private const int MaxResults = 1;
    private const float RowSize = 75f;

    public IListView? myScroller;

    public LeaderboardCellView? leaderboardCellViewPrefab;

    protected override IListView? ListView => myScroller;

    protected override LeaderboardCellView? CellTemplate => leaderboardCellViewPrefab;

    protected override float CellSize => RowSize;

    /// <summary>
    /// Only starts the request: one of the two callbacks runs later on the main thread, so no entry
    /// is available when this returns.
    /// </summary>
    public void LoadLeaderboardAroundPlayerData() =>
        Services.Backend.GetLeaderboardAroundPlayer(StatisticNames.HIGH_SCOINS, MaxResults, OnGetLeaderboardAroundPlayer, OnError);

    private void OnGetLeaderboardAroundPlayer(IReadOnlyList<LeaderboardEntry> entries) => ShowEntries(entries);
}
