namespace _Project.Scripts.Scroller_Scripts;

/// <summary>One leaderboard row, all three fields text ready for display.</summary>
public sealed class ScrollerData
{
    /// <summary>The display name as the back-end returns it; null for a player who never set one.</summary>
    public string? playerName;

    /// <summary>The 0-based position plus 1.</summary>
    public string playerRank = "";

    /// <summary>The "High Scoins" value.</summary>
    public string playerHighScoins = "";

    /// <summary>The verified run behind the value, to watch; null when there is none.</summary>
    public string? runId;
}
