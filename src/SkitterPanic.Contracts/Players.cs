namespace SkitterPanic.Contracts;

public sealed record DisplayNameRequest(string DisplayName);

public sealed record DisplayNameResponse(string DisplayName);

/// <summary>An email login (and a user name) added to the caller's account.</summary>
public sealed record CredentialsRequest(string? Username, string Email, string Password);

public sealed record StatisticValue(string StatisticName, int Value);

public sealed record StatisticsRequest(IReadOnlyList<StatisticValue> Statistics);
