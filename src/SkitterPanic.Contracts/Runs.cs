namespace SkitterPanic.Contracts;

/// <summary>An upload taken: its verification runs later.</summary>
public sealed record RunAccepted(string RunId);

/// <param name="Status">"pending", "verified" or "refused".</param>
/// <param name="Value">For a verified run, the "High Scoins" it ranked.</param>
/// <param name="Code">For a refused run, why.</param>
public sealed record RunResponse(string RunId, string Status, int? Value, string? Code);
