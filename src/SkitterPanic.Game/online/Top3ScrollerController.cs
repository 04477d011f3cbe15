/*
 * Requests the first High Scoins entries and shows them through the inherited ShowEntries when the
 * answer arrives, with a row height that can be set per instance.
 */
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>The podium: ranks 1 to 3 of "High Scoins", in taller rows.</summary>
public sealed class Top3ScrollerController : LeaderboardListController
{
    private const int StartPosition = 0;
    /// <summary>
    /// Covers positions 0, 1 and 2, ending just before the StartPosition of 3 in
    /// Top10ScrollerController; changing one without the other skips or repeats ranks between the
    /// two lists.
    /// </summary>
    private const int MaxResults = 3;

    public IListView? myTop3Scroller;

    public LeaderboardCellView? leaderboardCellViewPrefab;

    /// <summary>The height of the podium's rows.</summary>
    public float top3CellSize = 135f;

    protected override IListView? ListView => myTop3Scroller;

    protected override LeaderboardCellView? CellTemplate => leaderboardCellViewPrefab;

    /// <summary>
    /// Reads the field at each access, so a changed height counts from the next read on.
    /// </summary>
    protected override float CellSize => top3CellSize;

    public void LoadLeaderboardData() =>
        Services.Backend.GetLeaderboard(StatisticNames.HIGH_SCOINS, StartPosition, MaxResults, OnLeaderboardGet, OnError);

    private void OnLeaderboardGet(IReadOnlyList<LeaderboardEntry> entries) => ShowEntries(entries);
}
