namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// The tones of one clip. A one-shot lasts until its last tone has faded; a loop lasts exactly
/// <see cref="LoopSeconds"/>, and tones that run past its end sound again from its start.
/// </summary>
public sealed record SoundRecipe(IReadOnlyList<Tone> Tones, double? LoopSeconds = null);
