using SkitterPanic.Engine.Pool;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>The levels, world variables and custom events of a scene, as read from <see cref="FileName"/>.</summary>
public sealed record WaveSetup(
    string FileName,
    bool UseWaves,
    IReadOnlyList<LevelData> Levels,
    IReadOnlyList<WorldVariableData> WorldVariables,
    IReadOnlyList<string> CustomEvents)
{
    /// <summary>Checks that every spawner's item is registered in <paramref name="pool"/>.</summary>
    /// <exception cref="ContentException">An item is missing.</exception>
    public void Validate(ObjectPool pool)
    {
        for (var level = 0; level < Levels.Count; level++)
        {
            var waves = Levels[level].Waves;
            for (var wave = 0; wave < waves.Count; wave++)
            {
                var spawners = waves[wave].Spawners;
                for (var spawner = 0; spawner < spawners.Count; spawner++)
                {
                    var item = spawners[spawner].Item;
                    if (!pool.HasItem(item))
                        throw new ContentException(FileName, $"levels[{level}].waves[{wave}].spawners[{spawner}].item", $"the pool has no item named '{item}'");
                }
            }
        }
    }
}

public sealed record LevelData(string Name, IReadOnlyList<WaveData> Waves);

/// <param name="Duration">Game seconds of a timed wave; 0 for an elimination wave.</param>
public sealed record WaveData(string Name, WaveKind Kind, double Duration, IReadOnlyList<SpawnerData> Spawners);

/// <summary>Releases <see cref="Count"/> items, the first after <see cref="Delay"/> game seconds, then one every <see cref="Interval"/>.</summary>
public sealed record SpawnerData(string Item, int Count, double Interval, double Delay, PlacementData Placement);

public enum PlacementKind
{
    Point,
    RandomInRect,
    RandomOnRectEdge,
}

/// <summary>Where a spawner puts its items: the point (X, Y), or a rectangle centred there.</summary>
public sealed record PlacementData(PlacementKind Kind, float X, float Y, float Width, float Height);

public enum WorldVariableType
{
    Int,
    Float,
}

/// <param name="AllowNegative">When false, every write is clamped at 0.</param>
/// <param name="KeepOnReinit">When true, re-initialisation keeps the value.</param>
/// <param name="GameOverAt">When set, a write that brings the value to this or below ends the run.</param>
public sealed record WorldVariableData(
    string Name,
    WorldVariableType Type,
    double Start,
    bool AllowNegative,
    bool KeepOnReinit,
    double? GameOverAt);
