using Raylib_cs;
using SkitterPanic.Engine.Audio;

namespace SkitterPanic.Hosting;

/// <summary>
/// Plays clips and music on the sound card from files <c>&lt;name&gt;.wav</c> in a folder, each
/// loaded once. A clip without a file plays nothing.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of one clip that may sound at once, so quick repeats overlap instead of cutting each other off.</summary>
    private const int VoicesPerClip = 4;

    private readonly string _folder;
    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);
    private Music? _music;
    private string? _musicName;

    private RaylibAudioOutput(string folder)
    {
        _folder = folder;
    }

    /// <summary>The clips' folder beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "audio");

    /// <summary>Opens the sound card; a machine without one gets a silent game.</summary>
    public static IAudioOutput Open(string folder)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioOutput(folder);
        return new SilentAudioOutput();
    }

    public void PlayClip(string clipName, float volume)
    {
        if (Clip(clipName) is not { } voices)
            return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(string clipName, float volume)
    {
        if (_music is { } playing && _musicName == clipName)
        {
            Raylib.SetMusicVolume(playing, Math.Clamp(volume, 0f, 1f));
            if (!Raylib.IsMusicStreamPlaying(playing))
                Raylib.PlayMusicStream(playing);
            return;
        }
        StopMusic();
        var path = ClipPath(clipName);
        if (!File.Exists(path))
            return;
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
            return;
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        _music = music;
        _musicName = clipName;
    }

    public void PauseMusic()
    {
        if (_music is { } music)
            Raylib.PauseMusicStream(music);
    }

    public void ResumeMusic()
    {
        if (_music is { } music)
            Raylib.ResumeMusicStream(music);
    }

    public void StopMusic()
    {
        if (_music is not { } music)
            return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        _music = null;
        _musicName = null;
    }

    /// <summary>Feeds the music stream; once per frame.</summary>
    public void Update()
    {
        if (_music is { } music)
            Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _clips.Values)
            voices?.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private string ClipPath(string clipName) => Path.Combine(_folder, clipName + ".wav");

    private Voices? Clip(string clipName)
    {
        if (_clips.TryGetValue(clipName, out var cached))
            return cached;
        Voices? voices = null;
        var path = ClipPath(clipName);
        if (File.Exists(path))
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound))
                voices = new Voices(sound);
        }
        _clips[clipName] = voices;
        return voices;
    }

    /// <summary>A loaded clip and its aliases, played in turn.</summary>
    private sealed class Voices
    {
        private readonly Sound[] _sounds = new Sound[VoicesPerClip];
        private int _next;

        public Voices(Sound sound)
        {
            _sounds[0] = sound;
            for (var i = 1; i < _sounds.Length; i++)
                _sounds[i] = Raylib.LoadSoundAlias(sound);
        }

        public Sound Next()
        {
            var sound = _sounds[_next];
            _next = (_next + 1) % _sounds.Length;
            return sound;
        }

        public void Unload()
        {
            for (var i = 1; i < _sounds.Length; i++)
                Raylib.UnloadSoundAlias(_sounds[i]);
            Raylib.UnloadSound(_sounds[0]);
        }
    }
}
