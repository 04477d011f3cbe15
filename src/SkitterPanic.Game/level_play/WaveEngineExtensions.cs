using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The game's own additions to the wave engine.</summary>
public static class WaveEngineExtensions
{
    private const int FirstLevelNumber = 1;
    private const int LastLevelNumber = 4;
    private const int FirstWave = 1;

    /// <summary>
    /// The restart at the selected map: the standard restart steps, then a jump to wave 1 of the
    /// level "STAGESELECTED" names. The engine's own restart always goes to level 1.
    /// </summary>
    public static void CustomRestartGame(this IWaveEngine waves, IObscuredPreferences obscuredPrefs)
    {
        if (!waves.UsesWaves)
            return;
        waves.ReinitializeVariables();
        waves.GameIsOver = false;
        waves.ResetSpawnerWaveCounters();
        waves.JumpToSelectedLevel(obscuredPrefs);
    }

    /// <summary>Jumps to wave 1 of the selected level; a value outside 1 to 4 leaves the engine where it is.</summary>
    public static void JumpToSelectedLevel(this IWaveEngine waves, IObscuredPreferences obscuredPrefs)
    {
        var stage = obscuredPrefs.GetInt(ObscuredPrefKeys.STAGESELECTED, 0);
        if (stage is >= FirstLevelNumber and <= LastLevelNumber)
            waves.JumpToLevelAndWave(stage, FirstWave);
    }

    /// <summary>The integer value of a world variable; 0 when the set-up has no such variable.</summary>
    public static int ReadInt(this IWaveEngine waves, string name) => waves.GetWorldVariable(name)?.IntValue ?? 0;

    /// <summary>Writes an integer world variable; nothing when the set-up has no such variable.</summary>
    public static void WriteInt(this IWaveEngine waves, string name, int value)
    {
        if (waves.GetWorldVariable(name) is { } variable)
            variable.IntValue = value;
    }

    /// <summary>The float value of a world variable; 0 when the set-up has no such variable.</summary>
    public static float ReadFloat(this IWaveEngine waves, string name) => waves.GetWorldVariable(name)?.FloatValue ?? 0f;

    /// <summary>Writes a float world variable; nothing when the set-up has no such variable.</summary>
    public static void WriteFloat(this IWaveEngine waves, string name, float value)
    {
        if (waves.GetWorldVariable(name) is { } variable)
            variable.FloatValue = value;
    }
}
