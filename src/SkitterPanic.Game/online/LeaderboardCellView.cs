/*
 * Copies one leaderboard row, which LeaderboardListController has already formatted as text, into
 * the labels of a list cell.
 */
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>The cell template of the leaderboard lists: one row's three texts.</summary>
public sealed class LeaderboardCellView : CellView
{
    public ITextLabel? playerName;

    public ITextLabel? playerRank;

    public ITextLabel? playerHighScoins;

    public void SetData(ScrollerData data)
    {
        // A row without a display name gets empty text, overwriting whatever the label held.
        if (playerName is not null)
            playerName.Text = data.playerName ?? "";
        // Already one-based: back-end position 0 arrives here as "1".
        if (playerRank is not null)
            playerRank.Text = data.playerRank;
        if (playerHighScoins is not null)
            playerHighScoins.Text = data.playerHighScoins;
    }
}
