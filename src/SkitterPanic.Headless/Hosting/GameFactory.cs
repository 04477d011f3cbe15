using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;



using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Headless.Hosting;

/// <summary>Builds the game for the host; the composition root gives the body.</summary>
public static partial class GameFactory
{
    public static partial IScriptable Create(HostOptions options, IAudioOutput output);

    /// <summary>The game's own sounds, for an output that plays them.</summary>
    public static partial SoundBank Sounds { get; }
}
