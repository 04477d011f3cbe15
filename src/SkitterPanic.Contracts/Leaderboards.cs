namespace SkitterPanic.Contracts;

/// <param name="Position">0-based; a board may hold more players than an int counts.</param>
public sealed record LeaderboardEntryResponse(string PlayerId, string? DisplayName, long Position, int Value);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntryResponse> Entries);
