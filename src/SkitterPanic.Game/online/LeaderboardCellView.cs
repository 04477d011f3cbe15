using _Project.Scripts.Managers;
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>The cell template of the leaderboard lists: one row's three texts, and "Watch" for a row with a run behind it.</summary>
public sealed class LeaderboardCellView : CellView
{
    private string? _runId;

    /// <summary>Shown only for a row with a run to watch.</summary>
    public GameObject? watchButton;

    /// <summary>Fetches and shows the row's run.</summary>
    public MyPlayfabManager? watcher;

    public ITextLabel? playerName;

    public ITextLabel? playerRank;

    public ITextLabel? playerHighScoins;

    public void SetData(ScrollerData data)
    {
        if (playerName is not null)
            playerName.Text = data.playerName ?? "";
        if (playerRank is not null)
            playerRank.Text = data.playerRank;
        if (playerHighScoins is not null)
            playerHighScoins.Text = data.playerHighScoins;
        _runId = data.runId;
        watchButton?.SetActive(_runId is not null);
    }

    /// <summary>The row's "Watch" button.</summary>
    public void Watch()
    {
        if (_runId is { } runId)
            watcher?.WatchRun(runId);
    }
}
