using System.Runtime.InteropServices;
using Raylib_cs;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;

namespace SkitterPanic.Hosting;

/// <summary>
/// Plays clips and music on the sound card. A clip comes from the file <c>&lt;name&gt;.wav</c>
/// in the folder when there is one, else from the game's <see cref="SoundBank"/>. The bank renders on a
/// background thread from the moment the output opens, so the first frame does not wait for it;
/// then the frames load its clips once each, the music first, one clip a frame so that no frame
/// stalls. Effects asked for before their clip is loaded are skipped, and the music starts as
/// soon as it is there. A clip with neither a file nor a sound plays nothing and is reported once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of one clip that may sound at once, so quick repeats overlap instead of cutting each other off.</summary>
    private const int VoicesPerClip = 4;

    private const uint BitsPerSample = 16;
    private const uint MonoChannels = 1;

    private readonly string _folder;
    private readonly SoundBank _sounds;
    private readonly TextWriter _warnings;
    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativeWav> _musicFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unreadableMusicFiles = new(StringComparer.Ordinal);
    private Task<SoundBankRender>? _rendering;
    private PcmClip?[] _toLoad = [];
    private int _loaded;
    private Music? _music;
    private string? _musicName;
    private float _musicVolume;
    private bool _musicPaused;

    private RaylibAudioOutput(string folder, SoundBank sounds, TextWriter warnings)
    {
        _folder = folder;
        _sounds = sounds;
        _warnings = warnings;
        _rendering = Task.Run(() => sounds.RenderAll(sounds.ClipNames));
    }

    /// <summary>The clips' folder beside the executable.</summary>
    public const string NoSoundCard = "skitter-panic: no sound card could be opened; the game plays silently";

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "audio");

    /// <summary>Opens the sound card; a machine without one gets a silent game. Problems with clips go to <paramref name="warnings"/>, standard error by default.</summary>
    public static IAudioOutput Open(string folder, SoundBank sounds, TextWriter? warnings = null)
    {
        AlsaErrors.Silence();
        // The audio backend's own complaints while it looks for a device give way to the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioOutput(folder, sounds, warnings ?? Console.Error);
        (warnings ?? Console.Error).WriteLine(NoSoundCard);
        return new SilentAudioOutput();
    }

    /// <summary>True until the last rendered clip is loaded.</summary>
    private bool Loading => _rendering is not null || _loaded < _toLoad.Length;

    public void PlayClip(string clipName, float volume)
    {
        if (!_clips.TryGetValue(clipName, out var voices))
        {
            if (Loading && _sounds.CanMake(clipName))
                return;
            voices = LoadClip(clipName, null);
            _clips[clipName] = voices;
        }
        if (voices is null)
            return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(string clipName, float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_music is { } playing && _musicName == clipName)
        {
            _musicPaused = false;
            Raylib.SetMusicVolume(playing, _musicVolume);
            if (!Raylib.IsMusicStreamPlaying(playing))
                Raylib.PlayMusicStream(playing);
            return;
        }
        StopMusic();
        _musicName = clipName;
        _musicPaused = false;
        StartMusic();
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_music is { } playing)
            Raylib.SetMusicVolume(playing, _musicVolume);
    }

    public void PauseMusic()
    {
        _musicPaused = true;
        if (_music is { } music)
            Raylib.PauseMusicStream(music);
    }

    public void ResumeMusic()
    {
        _musicPaused = false;
        if (_music is { } music)
            Raylib.ResumeMusicStream(music);
    }

    public void StopMusic()
    {
        _musicName = null;
        _musicPaused = false;
        if (_music is not { } music)
            return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        _music = null;
    }

    /// <summary>Once per frame: takes the rendered clips when they are ready, loads the next of them, and feeds the music stream.</summary>
    public void Update()
    {
        if (_rendering is { IsCompleted: true } rendering)
        {
            _rendering = null;
            TakeRender(rendering);
        }
        else if (_loaded < _toLoad.Length)
        {
            LoadNext();
        }
        if (_music is { } music)
            Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _clips.Values)
            voices?.Unload();
        _clips.Clear();
        foreach (var wav in _musicFiles.Values)
            wav.Free();
        _musicFiles.Clear();
        Raylib.CloseAudioDevice();
    }

    private string ClipPath(string clipName) => Path.Combine(_folder, clipName + ".wav");

    /// <summary>Queues the rendered clips for loading, the music first, as it is the one heard from the start.</summary>
    private void TakeRender(Task<SoundBankRender> rendering)
    {
        if (!rendering.IsCompletedSuccessfully)
        {
            var reason = rendering.Exception?.GetBaseException().Message ?? "the render was cancelled";
            _warnings.WriteLine($"skitter-panic: the game's sounds could not be made ({reason}); only sounds from {_folder} will play.");
            StartMusic();
            return;
        }
        _toLoad = [.. rendering.Result.Clips.Values.OrderBy(clip => !clip.Loops)];
    }

    /// <summary>
    /// Loads one rendered clip: an effect as a sound, a loop as a WAV in memory for the music
    /// stream to read. The queue lets go of each clip's samples once the sound card has its copy.
    /// </summary>
    private void LoadNext()
    {
        var clip = _toLoad[_loaded]!;
        _toLoad[_loaded++] = null;
        if (clip.Loops)
            _musicFiles[clip.Name] = NativeWav.Of(clip);
        else
            _clips[clip.Name] = LoadClip(clip.Name, clip);
        if (clip.Name == _musicName || !Loading)
            StartMusic();
    }

    /// <summary>The clip's file if it loads, else the rendered clip; null, reported, when there is neither.</summary>
    private Voices? LoadClip(string clipName, PcmClip? rendered)
    {
        var path = ClipPath(clipName);
        if (File.Exists(path))
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound))
                return new Voices(sound);
            Report(clipName, $"{path} could not be read as a sound{(rendered is null ? "" : "; the game's own sound plays instead")}");
        }
        if (rendered is not null)
        {
            var voices = LoadRendered(rendered);
            if (voices is null)
                Report(clipName, "the sound card would not take the game's own sound; it plays silent");
            return voices;
        }
        Report(clipName, $"there is no {path} and the game makes no sound of that name; it plays silent");
        return null;
    }

    private static unsafe Voices? LoadRendered(PcmClip clip)
    {
        fixed (short* samples = clip.Samples.Span)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = BitsPerSample,
                Channels = MonoChannels,
                Data = samples,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            return Raylib.IsSoundValid(sound) ? new Voices(sound) : null;
        }
    }

    /// <summary>Starts the music asked for from its file, else from its rendered loop; while the bank still renders, the loop will start once it is loaded.</summary>
    private void StartMusic()
    {
        if (_music is not null || _musicName is not { } name)
            return;
        var path = ClipPath(name);
        Music? music = null;
        if (File.Exists(path) && !_unreadableMusicFiles.Contains(path))
        {
            music = Valid(Raylib.LoadMusicStream(path));
            if (music is null)
            {
                _unreadableMusicFiles.Add(path);
                Report(name, $"{path} could not be read as music; the game's own music plays instead");
            }
        }
        if (music is null && _musicFiles.TryGetValue(name, out var wav))
            music = Valid(wav.LoadMusic());
        if (music is not { } loaded)
        {
            if (!Loading || !_sounds.CanMake(name))
                Report(name, $"there is no {path} and the game makes no music of that name; it plays silent");
            return;
        }
        loaded.Looping = true;
        Raylib.SetMusicVolume(loaded, _musicVolume);
        Raylib.PlayMusicStream(loaded);
        if (_musicPaused)
            Raylib.PauseMusicStream(loaded);
        _music = loaded;
    }

    private static Music? Valid(Music music) => Raylib.IsMusicValid(music) ? music : null;

    private void Report(string clipName, string problem)
    {
        if (_reported.Add(clipName))
            _warnings.WriteLine($"skitter-panic: sound \"{clipName}\": {problem}.");
    }

    /// <summary>A rendered loop as a WAV file in unmanaged memory: the music stream reads from it while it plays, so it stays put until the output closes.</summary>
    private sealed unsafe class NativeWav
    {
        private static ReadOnlySpan<byte> FileType => ".wav\0"u8;

        private readonly byte* _bytes;
        private readonly int _length;

        private NativeWav(byte* bytes, int length)
        {
            _bytes = bytes;
            _length = length;
        }

        public static NativeWav Of(PcmClip clip)
        {
            var length = WavFile.ByteLength(clip);
            var bytes = (byte*)NativeMemory.Alloc((nuint)length);
            WavFile.Write(clip, new Span<byte>(bytes, length));
            return new NativeWav(bytes, length);
        }

        public Music LoadMusic()
        {
            fixed (byte* type = FileType)
                return Raylib.LoadMusicStreamFromMemory((sbyte*)type, _bytes, _length);
        }

        public void Free() => NativeMemory.Free(_bytes);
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
