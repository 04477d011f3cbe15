namespace SkitterPanic.Contracts;

/// <param name="Position">0-based; a board may hold more players than an int counts.</param>
/// <param name="RunId">The verified run whose replay stands behind the value, where one does.</param>
public sealed record LeaderboardEntryResponse(string PlayerId, string? DisplayName, long Position, int Value, string? RunId = null);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntryResponse> Entries);
