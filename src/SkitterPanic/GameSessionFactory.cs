using SkitterPanic.Engine.Audio;
using SkitterPanic.Hosting;

namespace SkitterPanic;

/// <summary>Builds the game for the host; the composition root gives the body.</summary>
public static partial class GameSessionFactory
{
    public static partial IGameSession Create(HostOptions options, IAudioOutput output);
}
