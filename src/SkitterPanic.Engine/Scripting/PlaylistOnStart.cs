using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>Starts a playlist of the audio manager when its scene starts, as a scene's music does.</summary>
public sealed class PlaylistOnStart : Behaviour
{
    public string PlaylistName { get; set; } = "";

    protected internal override void Start() => Services.Audio.StartPlaylist(PlaylistName);
}
