using System.Numerics;

namespace SkitterPanic.Platform;

/// <summary>Timed waves end when their time runs out; elimination waves when all they released is gone.</summary>
public enum WaveKind
{
    Timed = 0,
    Elimination = 1,
}

/// <summary>A wave as the listener is told of it.</summary>
public sealed record WaveDescription(int LevelIndex, int Number, WaveKind Kind, string Name);

/// <summary>Extra data of a wave start.</summary>
public sealed record GlobalWaveSpec(int WaveItemsToSpawn);

/// <summary>A named world variable of the wave engine, integer or float.</summary>
public interface IWorldVariable
{
    string Name { get; }

    int IntValue { get; set; }

    float FloatValue { get; set; }
}

/// <summary>A receiver of the wave engine's custom events.</summary>
public interface ICustomEventReceiver
{
    bool SubscribesToEvent(string customEventName);

    void ReceiveEvent(string customEventName, Vector3 eventOrigin);
}

/// <summary>The hit points of an object.</summary>
public interface IKillable
{
    bool IsInvincible { get; set; }

    int HitPoints { get; }
}

/// <summary>
/// The wave engine: levels of waves, spawners, world variables, killables and custom events.
/// Levels and waves are numbered from 1 where they are jumped to; the level index counts from 0.
/// </summary>
public interface IWaveEngine
{
    /// <summary>Whether the level set-up uses waves at all.</summary>
    bool UsesWaves { get; }

    int CurrentLevelIndex { get; }

    /// <summary>The number of the current wave within its level, from 1.</summary>
    int CurrentDisplayWave { get; }

    WaveDescription? CurrentWave { get; }

    bool IsWavePaused { get; }

    /// <summary>Whole seconds left in the current wave; negative when there is none.</summary>
    int RoundTimeRemaining { get; }

    /// <summary>Setting it ends the run and makes the engine call the listener's <see cref="LevelListener.Lose"/>.</summary>
    bool GameIsOver { get; set; }

    void PauseWave();

    void UnpauseWave();

    /// <summary>Jumps to a level and wave, both from 1; refused (false) while the game is over.</summary>
    bool JumpToLevelAndWave(int levelNumber, int waveNumber);

    /// <summary>Re-initialises the world variables that are not kept.</summary>
    void ReinitializeVariables();

    void ResetSpawnerWaveCounters();

    /// <summary>The standard restart: the restart steps, then level 1, wave 1.</summary>
    void RestartGame();

    IWorldVariable? GetWorldVariable(string name);

    void FireCustomEvent(string customEventName, Vector3 origin, bool logDupe = false);

    bool CustomEventExists(string customEventName);

    void AddCustomEventReceiver(ICustomEventReceiver receiver, GameObject position);

    void RemoveCustomEventReceiver(ICustomEventReceiver receiver);

    /// <summary>Writes the text to the log the first time it is given, as a plain entry.</summary>
    void LogOnce(string text);
}

/// <summary>
/// The base of the game's level listener. The engine calls it in this order of events: a wave
/// ends, the next one starts; a loss comes whenever the game-over flag is set.
/// </summary>
public abstract class LevelListener : Behaviour
{
    public virtual void Lose() { }

    public virtual void WaveStarted(WaveDescription wave, GlobalWaveSpec spec) { }

    public virtual void WavePaused(WaveDescription wave) { }

    public virtual void WaveEnded(WaveDescription wave) { }

    public virtual void WaveUnpaused(WaveDescription wave) { }

    /// <summary>The last wave of the current level ended.</summary>
    public virtual void Win() { }
}
