using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Audio;

public enum MusicState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Sound groups, buses and one music channel over an <see cref="IAudioOutput"/>. Every play
/// request is recorded, muted ones included, since the record is of what the game asked for.
/// The music is audible while a playlist plays, is not paused and music is not muted; the
/// output is told only of changes to that.
/// </summary>
public sealed class AudioManager : IAudio
{
    /// <summary>The volume factor of a group that belongs to no bus.</summary>
    private const float NoBusVolume = 1f;

    /// <summary>The player's volumes run from silent to this, the volume as authored.</summary>
    public const int MaxVolume = 100;

    /// <summary>The name the music goes by beside the buses of the set-up, where the audio state is listed.</summary>
    public const string MusicBus = "Music";

    private readonly IAudioOutput _output;
    private readonly EventRecorder _recorder;
    private readonly ILog _log;
    private readonly IRandom _random;
    private readonly Dictionary<string, SoundGroupSetup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVariation = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BusSetup> _buses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlaylistSetup> _playlists = new(StringComparer.Ordinal);
    private readonly List<string> _mutedBuses = [];
    private readonly HashSet<(string Kind, string Name)> _reportedMissing = [];
    private readonly List<string> _busOrder = [];
    private PlaylistSetup? _playlist;
    private int _musicVolume = MaxVolume;
    private int _effectsVolume = MaxVolume;
    private int _track;
    private string? _clipOnOutput;
    private bool _outputPaused;

    public AudioManager(IAudioOutput output, EventRecorder recorder, ILog log, IRandom random)
    {
        _output = output;
        _recorder = recorder;
        _log = log;
        _random = random;
    }

    /// <summary>The playlist last started, also while paused or after a stop; null before any.</summary>
    public string? CurrentPlaylist => _playlist?.Name;

    /// <summary>The clip of the playlist due now, whether or not it is audible.</summary>
    public string? CurrentClip => _playlist is null ? null : _playlist.Clips[_track];

    public MusicState MusicState { get; private set; }

    public bool MusicMuted { get; private set; }

    public bool IsMusicMuted => MusicMuted;

    /// <summary>The muted buses in the order they were muted.</summary>
    public IReadOnlyList<string> MutedBuses => _mutedBuses;

    /// <summary>The buses of the set-up, in its order.</summary>
    public IReadOnlyList<string> Buses => _busOrder;

    public int MusicVolume
    {
        get => _musicVolume;
        set
        {
            var volume = Math.Clamp(value, 0, MaxVolume);
            if (volume == _musicVolume)
                return;
            _musicVolume = volume;
            if (_clipOnOutput is not null && _playlist is not null)
                _output.SetMusicVolume(PlaylistVolume(_playlist));
        }
    }

    public int EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(value, 0, MaxVolume);
    }

    /// <summary>Each bus by name, the music first, as the player has set it: muted or not, and its volume of 0 to 100.</summary>
    public IReadOnlyList<AudioBusState> State()
    {
        var state = new List<AudioBusState>(_busOrder.Count + 1) { new(MusicBus, MusicMuted, _musicVolume) };
        foreach (var bus in _busOrder)
            state.Add(new AudioBusState(bus, IsBusMuted(bus), _effectsVolume));
        return state;
    }

    /// <summary>
    /// Takes the scene's set-up. Bus mutes are the player's and stay; the music goes on if the
    /// new set-up has a playlist of the same name, and stops otherwise.
    /// </summary>
    public void Configure(AudioSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        _groups.Clear();
        _nextVariation.Clear();
        _buses.Clear();
        _playlists.Clear();
        _reportedMissing.Clear();
        _busOrder.Clear();
        foreach (var bus in setup.Buses)
        {
            _buses[bus.Name] = bus;
            _busOrder.Add(bus.Name);
        }
        foreach (var group in setup.SoundGroups)
            _groups[group.Name] = group;
        foreach (var playlist in setup.Playlists)
            _playlists[playlist.Name] = playlist;
        if (_playlist is null)
            return;
        if (_playlists.TryGetValue(_playlist.Name, out var same))
        {
            var clipGoesOn = _track < same.Clips.Count && same.Clips[_track] == _playlist.Clips[_track] && same.Volume == _playlist.Volume;
            _playlist = same;
            if (!clipGoesOn)
            {
                _track = 0;
                UpdateMusic(newClip: true);
            }
            return;
        }
        _playlist = null;
        _track = 0;
        MusicState = MusicState.Stopped;
        UpdateMusic(newClip: true);
    }

    public void PlaySound(string soundGroup)
    {
        _recorder.Sound(soundGroup);
        if (!_groups.TryGetValue(soundGroup, out var group))
        {
            ReportMissing("sound group", soundGroup);
            return;
        }
        var busVolume = NoBusVolume;
        if (group.Bus is { } busName)
        {
            if (IsBusMuted(busName) || _effectsVolume == 0)
                return;
            if (_buses.TryGetValue(busName, out var bus))
                busVolume = bus.Volume;
            busVolume *= _effectsVolume / (float)MaxVolume;
        }
        _output.PlayClip(PickVariation(group), group.Volume * busVolume);
    }

    public void StartPlaylist(string playlistName)
    {
        if (!_playlists.TryGetValue(playlistName, out var playlist))
        {
            ReportMissing("playlist", playlistName);
            return;
        }
        _playlist = playlist;
        _track = 0;
        MusicState = MusicState.Playing;
        UpdateMusic(newClip: true);
    }

    public void PausePlaylist()
    {
        if (MusicState != MusicState.Playing)
            return;
        MusicState = MusicState.Paused;
        UpdateMusic(newClip: false);
    }

    public void UnpausePlaylist()
    {
        if (MusicState != MusicState.Paused)
            return;
        MusicState = MusicState.Playing;
        UpdateMusic(newClip: false);
    }

    /// <summary>There is one music channel, so all playlists are the current one.</summary>
    public void PauseAllPlaylists() => PausePlaylist();

    public void UnpauseAllPlaylists() => UnpausePlaylist();

    /// <summary>Stops the music; only <see cref="StartPlaylist"/> starts it again, from its first clip.</summary>
    public void StopAllPlaylists()
    {
        if (MusicState == MusicState.Stopped)
            return;
        MusicState = MusicState.Stopped;
        _track = 0;
        UpdateMusic(newClip: false);
    }

    /// <summary>Silences the music without changing the playlist's state; unmuting resumes it where it was.</summary>
    public void MuteMusic(bool muted)
    {
        if (MusicMuted == muted)
            return;
        MusicMuted = muted;
        UpdateMusic(newClip: false);
    }

    /// <summary>The host reports that the music clip played to its end.</summary>
    public void OnMusicClipEnded() => NextTrack();

    /// <summary>Moves on to the playlist's next clip, back to the first after the last.</summary>
    public void NextTrack()
    {
        if (_playlist is null || MusicState == MusicState.Stopped)
            return;
        var next = (_track + 1) % _playlist.Clips.Count;
        if (next == _track)
            return;
        _track = next;
        UpdateMusic(newClip: true);
    }

    public void MuteBus(string busName)
    {
        WarnIfUnknownBus(busName);
        if (!_mutedBuses.Contains(busName))
            _mutedBuses.Add(busName);
    }

    public void UnmuteBus(string busName)
    {
        WarnIfUnknownBus(busName);
        _mutedBuses.Remove(busName);
    }

    public bool IsBusMuted(string busName) => _mutedBuses.Contains(busName);

    private string PickVariation(SoundGroupSetup group)
    {
        var count = group.Variations.Count;
        if (group.Pick == VariationPick.Random)
            return group.Variations[Math.Min((int)(_random.Value * count), count - 1)];
        _nextVariation.TryGetValue(group.Name, out var index);
        _nextVariation[group.Name] = (index + 1) % count;
        return group.Variations[index];
    }

    /// <summary>Brings the output in line with the music's state; a new clip starts from its beginning.</summary>
    private void UpdateMusic(bool newClip)
    {
        var audible = _playlist is not null && MusicState == MusicState.Playing && !MusicMuted;
        if (_playlist is null || MusicState == MusicState.Stopped || (newClip && !audible))
        {
            StopOutput();
            return;
        }
        if (audible && (newClip || _clipOnOutput is null))
        {
            _clipOnOutput = _playlist.Clips[_track];
            _outputPaused = false;
            _output.PlayMusic(_clipOnOutput, PlaylistVolume(_playlist));
        }
        else if (audible && _outputPaused)
        {
            _outputPaused = false;
            _output.ResumeMusic();
        }
        else if (!audible && _clipOnOutput is not null && !_outputPaused)
        {
            _outputPaused = true;
            _output.PauseMusic();
        }
    }

    private float PlaylistVolume(PlaylistSetup playlist) => playlist.Volume * _musicVolume / MaxVolume;

    private void StopOutput()
    {
        if (_clipOnOutput is null)
            return;
        _clipOnOutput = null;
        _outputPaused = false;
        _output.StopMusic();
    }

    /// <summary>Logs a missing name once per set-up, so a sound played every frame cannot flood the log.</summary>
    private void ReportMissing(string kind, string name)
    {
        if (_reportedMissing.Add((kind, name)))
            _log.LogWarning($"Audio: there is no {kind} named \"{name}\".");
    }

    private void WarnIfUnknownBus(string busName)
    {
        if (_buses.Count > 0 && !_buses.ContainsKey(busName))
            ReportMissing("bus", busName);
    }
}

/// <summary>A bus as the player has set it.</summary>
public readonly record struct AudioBusState(string Name, bool Muted, int Volume);
