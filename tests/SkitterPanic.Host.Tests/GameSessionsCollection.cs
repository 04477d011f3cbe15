namespace SkitterPanic.Host.Tests;

/// <summary>
/// The test classes that run the real game in this process. The game's play flags are static,
/// so their sessions take turns; the other classes still run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameSessionsCollection
{
    public const string Name = "game sessions in this process";
}
