/*
 * Checks the parsed world variables against fixed lists of names and throws through the reader at
 * the first mismatch. LevelsLoader calls Check once the wave engine's loader has read the section,
 * before it reads placements and maps. Check walks Required and finds each variable by name, while
 * the other lists add conditions to the names met on that walk. A name added to one of them must
 * therefore be in Required too, or its condition is never tested.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Waves;

namespace SkitterPanic.Scenes.Game.Content;

/// <summary>
/// What the game's components assume of the world variables: each exists with its type, the run
/// values return to their start at a restart while the clear records are kept, speeds, sizes and
/// prices start positive, and losing the last life ends the run.
/// </summary>
internal static class WorldVariableRules
{
    private const string Section = "worldVariables";

    private static readonly (string Name, WorldVariableType Type)[] Required =
    [
        (WorldVariables.SCOINS, WorldVariableType.Int),
        (WorldVariables.TOTAL_SCOINS, WorldVariableType.Int),
        (WorldVariables.DESERT_DUNES_RECORD, WorldVariableType.Int),
        (WorldVariables.DARK_MARSH_RECORD, WorldVariableType.Int),
        (WorldVariables.POISONED_VALLEY_RECORD, WorldVariableType.Int),
        (WorldVariables.CLEAR_SCOINS, WorldVariableType.Int),
        (WorldVariables.SPEED, WorldVariableType.Float),
        (WorldVariables.SIZE, WorldVariableType.Float),
        (WorldVariables.LIVES, WorldVariableType.Int),
        (WorldVariables.BALL_SPEED, WorldVariableType.Float),
        (WorldVariables.SPEED_COST, WorldVariableType.Int),
        (WorldVariables.SIZE_COST, WorldVariableType.Int),
        (WorldVariables.LIFE_COST, WorldVariableType.Int),
    ];

    /// <summary>
    /// TOTAL_SCOINS and CLEAR_SCOINS are in neither this list nor RunValues, so the file may set
    /// keepOnReinit either way for them.
    /// </summary>
    private static readonly string[] Kept = [WorldVariables.DESERT_DUNES_RECORD, WorldVariables.DARK_MARSH_RECORD, WorldVariables.POISONED_VALLEY_RECORD];

    private static readonly string[] RunValues =
    [
        WorldVariables.SCOINS, WorldVariables.SPEED, WorldVariables.SIZE, WorldVariables.LIVES, WorldVariables.BALL_SPEED,
        WorldVariables.SPEED_COST, WorldVariables.SIZE_COST, WorldVariables.LIFE_COST,
    ];

    /// <summary>
    /// SCOINS is left out, so a run may start with none.
    /// </summary>
    private static readonly string[] PositiveStart =
    [
        WorldVariables.SPEED, WorldVariables.SIZE, WorldVariables.BALL_SPEED,
        WorldVariables.SPEED_COST, WorldVariables.SIZE_COST, WorldVariables.LIFE_COST,
    ];

    /// <summary>
    /// Variables beyond the required ones are not looked at, so the file may declare more.
    /// </summary>
    public static void Check(ContentReader reader, IReadOnlyList<WorldVariableData> variables)
    {
        foreach (var (name, type) in Required)
        {
            var index = IndexOf(variables, name);
            if (index < 0)
                throw reader.Fail(Section, $"the game needs the {Show(type)} variable '{name}'");
            var variable = variables[index];
            // Faults name the entry by its index in the list, such as "worldVariables[3].type" for
            // a wrong type on the fourth variable.
            var entry = $"{Section}[{index}]";
            if (variable.Type != type)
                throw reader.Fail($"{entry}.type", $"'{name}' must be {Show(type)}, not {Show(variable.Type)}");
            if (Kept.Contains(name) && !variable.KeepOnReinit)
                throw reader.Fail($"{entry}.keepOnReinit", $"the clear record '{name}' must be kept when a run restarts (keepOnReinit true)");
            if (RunValues.Contains(name) && variable.KeepOnReinit)
                throw reader.Fail($"{entry}.keepOnReinit", $"the run value '{name}' must return to its start when a run restarts (keepOnReinit false)");
            if (PositiveStart.Contains(name) && variable.Start <= 0)
                throw reader.Fail($"{entry}.start", $"'{name}' must start above 0, not {ContentReader.Show(variable.Start)}");
            if (name == WorldVariables.LIVES && variable.GameOverAt is null)
                throw reader.Fail(entry, $"'{name}' needs gameOverAt, so that losing the last life ends the run");
        }
    }

    /// <summary>
    /// Returns the first variable with exactly this name, or -1 if there is none; a later duplicate
    /// would not be checked.
    /// </summary>
    private static int IndexOf(IReadOnlyList<WorldVariableData> variables, string name)
    {
        for (var i = 0; i < variables.Count; i++)
        {
            if (variables[i].Name == name)
                return i;
        }
        return -1;
    }

    private static string Show(WorldVariableType type) => type == WorldVariableType.Int ? "an int" : "a float";
}
