namespace SkitterPanic.Game.Tests.LevelPlay;

/// <summary>
/// The tests that touch the static play flags of GameManager (also set by the level listener),
/// run one at a time after the parallel ones. Join it with [Collection(GameManagerStaticsCollection.Name)].
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameManagerStaticsCollection
{
    public const string Name = "GameManager statics";
}
