namespace SkitterPanic.Platform;

/// <summary>The audio manager: sound groups, playlists and buses, by name.</summary>
public interface IAudio
{
    /// <summary>Plays one variation of the sound group, fire and forget, at volume factor 1.</summary>
    void PlaySound(string soundGroup);

    void StartPlaylist(string playlistName);

    /// <summary>Pauses the music playlist.</summary>
    void PausePlaylist();

    /// <summary>Resumes the paused music playlist.</summary>
    void UnpausePlaylist();

    void PauseAllPlaylists();

    void UnpauseAllPlaylists();

    void StopAllPlaylists();

    /// <summary>Silences the music, or lets it be heard again where it was, without changing the playlist's state.</summary>
    void MuteMusic(bool muted);

    bool IsMusicMuted { get; }

    void MuteBus(string busName);

    void UnmuteBus(string busName);

    bool IsBusMuted(string busName);

    /// <summary>The player's volume of the music, 0 (silent) to 100 (as authored).</summary>
    int MusicVolume { get; set; }

    /// <summary>The player's volume of every sound effect bus, 0 (silent) to 100 (as authored).</summary>
    int EffectsVolume { get; set; }
}
