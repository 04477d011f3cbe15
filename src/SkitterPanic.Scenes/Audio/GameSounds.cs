/*
 * Pairs each clip name with a function that makes its recipe, and hands the whole map to one
 * shared bank; filling the map calls none of these functions.
 */
using SkitterPanic.Engine.Audio.Synthesis;

namespace SkitterPanic.Scenes.Audio;

/// <summary>The game's own sounds: a recipe for every clip the audio set-up names.</summary>
public static class GameSounds
{
    /// <summary>
    /// The three ball clips share one recipe maker and differ only in the pitch and seed passed to
    /// it.
    /// </summary>
    private const double BallAHz = 1250;
    private const double BallBHz = 1480;
    private const double BallCHz = 1100;
    private const uint BallASeed = 101;
    private const uint BallBSeed = 202;
    private const uint BallCSeed = 303;

    /// <summary>
    /// Keys match by exact case, so "Click" would not find "click". A name entered twice would not
    /// throw: the later entry replaces the earlier.
    /// </summary>
    public static SoundBank Bank { get; } = new(new Dictionary<string, Func<SoundRecipe>>(StringComparer.Ordinal)
    {
        ["ball_a"] = () => EffectSounds.Clack(BallAHz, BallASeed),
        ["ball_b"] = () => EffectSounds.Clack(BallBHz, BallBSeed),
        ["ball_c"] = () => EffectSounds.Clack(BallCHz, BallCSeed),
        ["click"] = EffectSounds.Click,
        ["level_up"] = EffectSounds.LevelUp,
        ["level_done"] = EffectSounds.LevelDone,
        ["game_over"] = EffectSounds.GameOver,
        ["upgrade"] = EffectSounds.Upgrade,
        ["heal"] = EffectSounds.Heal,
        ["error"] = EffectSounds.Error,
        ["hit"] = EffectSounds.Hit,
        ["music_main"] = MainTheme.Recipe,
    });
}
