namespace SkitterPanic.Engine.Audio;

/// <summary>
/// Where the audio manager's sounds go: the window host plays them on the sound card; headless
/// runs and machines without one use <see cref="SilentAudioOutput"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once at a volume of 0 to 1.</summary>
    void PlayClip(string clipName, float volume);

    /// <summary>Starts a looping music clip, replacing the one playing.</summary>
    void PlayMusic(string clipName, float volume);

    /// <summary>Sets the volume of the music clip playing or paused, 0 to 1.</summary>
    void SetMusicVolume(float volume);

    void PauseMusic();

    void ResumeMusic();

    void StopMusic();
}

/// <summary>Plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayClip(string clipName, float volume) { }

    public void PlayMusic(string clipName, float volume) { }

    public void SetMusicVolume(float volume) { }

    public void PauseMusic() { }

    public void ResumeMusic() { }

    public void StopMusic() { }
}
