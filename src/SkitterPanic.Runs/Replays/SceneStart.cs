using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;


using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

/// <summary>
/// What a run's replay needs of the scene as the run began, beyond the saved keys: which of the scene's
/// objects were shown, which buttons could be pressed, the world variables' values in force, whether the
/// waves were held, the time scale and whether the stick steered. A fresh scene given these plays the run
/// as the session that came before it left the scene.
/// </summary>
public sealed record SceneStart(
    IReadOnlyList<bool> Active,
    IReadOnlyList<bool> Interactable,
    IReadOnlyDictionary<string, double> WorldVariables,
    bool WavesPaused,
    float TimeScale,
    bool ControlsEnabled)
{
    public static SceneStart Capture(GameApp game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var objects = game.CurrentScene?.Objects ?? [];
        var active = new bool[objects.Count];
        var interactable = new bool[objects.Count];
        for (var i = 0; i < objects.Count; i++)
        {
            active[i] = objects[i].ActiveSelf;
            interactable[i] = objects[i].GetComponent<Button>()?.Interactable ?? false;
        }
        var variables = new SortedDictionary<string, double>(StringComparer.Ordinal);
        var waves = game.CurrentKit?.Waves;
        foreach (var variable in waves?.WorldVariables ?? [])
            variables[variable.Name] = variable.Type == WorldVariableType.Int ? variable.IntValue : variable.FloatValue;
        return new SceneStart(active, interactable, variables, waves?.IsWavePaused ?? false, game.Clock.TimeScale, game.Stick?.ControlsEnabled ?? false);
    }

    /// <summary>Sets a fresh scene as the run found its scene; objects made during play before the run, which the fresh scene lacks, are passed over.</summary>
    public void Apply(GameApp game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var objects = game.CurrentScene?.Objects ?? [];
        var count = Math.Min(objects.Count, Active.Count);
        for (var i = 0; i < count; i++)
        {
            if (objects[i].GetComponent<Button>() is { } button)
                button.Interactable = Interactable[i];
            if (objects[i].ActiveSelf != Active[i])
                objects[i].SetActive(Active[i]);
        }
        var waves = game.CurrentKit?.Waves;
        foreach (var (name, value) in WorldVariables)
        {
            if (waves?.FindVariable(name) is not { } variable)
                continue;
            if (variable.Type == WorldVariableType.Int)
                variable.IntValue = (int)value;
            else
                variable.FloatValue = (float)value;
        }
        if (waves is not null && waves.IsWavePaused != WavesPaused)
        {
            if (WavesPaused)
                waves.PauseWave();
            else
                waves.UnpauseWave();
        }
        game.Clock.TimeScale = TimeScale;
        if (game.Stick is { } stick)
            stick.ControlsEnabled = ControlsEnabled;
    }
}

/// <summary>The seeds of a session's runs: the nth run's follows from the session's seed alone, so a recorded session plays its runs again.</summary>
public static class RunSeeds
{
    public static int Of(int sessionSeed, int run) =>
        (int)((((uint)sessionSeed * 0x9E3779B1u) ^ ((uint)run * 0x85EBCA77u)) & int.MaxValue);
}
