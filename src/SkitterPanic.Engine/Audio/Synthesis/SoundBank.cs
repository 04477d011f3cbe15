using System.Diagnostics.CodeAnalysis;

namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// Sounds made rather than loaded: each clip name the bank is given a recipe for, rendered to
/// 16-bit mono PCM at <see cref="SampleRate"/>. Rendering is pure arithmetic on fixed seeds, so
/// a clip is the same bytes every time, and clips may be rendered on any thread.
/// </summary>
public sealed class SoundBank(IReadOnlyDictionary<string, Func<SoundRecipe>> recipes)
{
    public const int SampleRate = 44_100;

    /// <summary>Every clip the bank can make.</summary>
    public IReadOnlyCollection<string> ClipNames { get; } = [.. recipes.Keys];

    public bool CanMake(string clipName) => recipes.ContainsKey(clipName);

    /// <summary>Renders one clip; false for a name the bank has no sound for.</summary>
    public bool TryRender(string clipName, [NotNullWhen(true)] out PcmClip? clip)
    {
        if (!recipes.TryGetValue(clipName, out var recipe))
        {
            clip = null;
            return false;
        }
        clip = Mixer.Render(clipName, recipe(), SampleRate);
        return true;
    }

    /// <summary>The tones a clip is made of; null for a name the bank has no sound for.</summary>
    public SoundRecipe? RecipeOf(string clipName) => recipes.TryGetValue(clipName, out var recipe) ? recipe() : null;

    /// <summary>
    /// Renders each named clip once, all side by side; the names it has no sound for come back in
    /// <see cref="SoundBankRender.Missing"/>.
    /// </summary>
    public SoundBankRender RenderAll(IEnumerable<string> clipNames)
    {
        ArgumentNullException.ThrowIfNull(clipNames);
        var names = clipNames.Distinct(StringComparer.Ordinal).ToList();
        var made = names.Where(CanMake).ToList();
        var clips = Mixer.RenderAll([.. made.Select(name => (name, recipes[name]()))], SampleRate);
        return new SoundBankRender(
            made.Zip(clips).ToDictionary(pair => pair.First, pair => pair.Second, StringComparer.Ordinal),
            names.Where(name => !CanMake(name)).ToList());
    }
}

/// <summary>The clips rendered, by name, and the names asked for that the bank cannot make.</summary>
public sealed record SoundBankRender(IReadOnlyDictionary<string, PcmClip> Clips, IReadOnlyList<string> Missing);
