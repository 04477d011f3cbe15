using System.Diagnostics.CodeAnalysis;

namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// The game's sounds, made rather than loaded: every clip the audio set-up names, rendered to
/// 16-bit mono PCM at <see cref="SampleRate"/>. Rendering is pure arithmetic on fixed seeds, so
/// a clip is the same bytes every time, and clips may be rendered on any thread.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44_100;

    private const double BallAHz = 1250;
    private const double BallBHz = 1480;
    private const double BallCHz = 1100;
    private const uint BallASeed = 101;
    private const uint BallBSeed = 202;
    private const uint BallCSeed = 303;

    private static readonly Dictionary<string, Func<SoundRecipe>> Recipes = new(StringComparer.Ordinal)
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
        ["music_main"] = MainTheme.Recipe,
    };

    /// <summary>Every clip the bank can make.</summary>
    public static IReadOnlyCollection<string> ClipNames => Recipes.Keys;

    public static bool CanMake(string clipName) => Recipes.ContainsKey(clipName);

    /// <summary>Renders one clip; false for a name the bank has no sound for.</summary>
    public static bool TryRender(string clipName, [NotNullWhen(true)] out PcmClip? clip)
    {
        if (!Recipes.TryGetValue(clipName, out var recipe))
        {
            clip = null;
            return false;
        }
        clip = Mixer.Render(clipName, recipe(), SampleRate);
        return true;
    }

    /// <summary>The tones a clip is made of; null for a name the bank has no sound for.</summary>
    internal static SoundRecipe? RecipeOf(string clipName) => Recipes.TryGetValue(clipName, out var recipe) ? recipe() : null;

    /// <summary>
    /// Renders each named clip once, all side by side; the names it has no sound for come back in
    /// <see cref="SoundBankRender.Missing"/>.
    /// </summary>
    public static SoundBankRender RenderAll(IEnumerable<string> clipNames)
    {
        ArgumentNullException.ThrowIfNull(clipNames);
        var names = clipNames.Distinct(StringComparer.Ordinal).ToList();
        var made = names.Where(CanMake).ToList();
        var clips = Mixer.RenderAll([.. made.Select(name => (name, Recipes[name]()))], SampleRate);
        return new SoundBankRender(
            made.Zip(clips).ToDictionary(pair => pair.First, pair => pair.Second, StringComparer.Ordinal),
            names.Where(name => !CanMake(name)).ToList());
    }
}

/// <summary>The clips rendered, by name, and the names asked for that the bank cannot make.</summary>
public sealed record SoundBankRender(IReadOnlyDictionary<string, PcmClip> Clips, IReadOnlyList<string> Missing);
