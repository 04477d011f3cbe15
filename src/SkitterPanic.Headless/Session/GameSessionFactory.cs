using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Hosting;

using SkitterPanic.Runs;

namespace SkitterPanic;

/// <summary>Builds the game for the host; the composition root gives the body.</summary>
public static partial class GameSessionFactory
{
    public static partial IScenarioSession Create(HostOptions options, IAudioOutput output);

    /// <summary>The game's own sounds, for an output that plays them.</summary>
    public static partial SoundBank Sounds { get; }
}
