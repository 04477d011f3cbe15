/*
 * Drives an AudioManager through its public calls and compares what it did with the lines gathered
 * by the test doubles. Each test first calls Manager, which wires the manager to the shared
 * doubles and configures it with Setup. The output double holds the clip and music calls that got
 * through, the recorder holds the sounds asked for, and the log holds complaints. xUnit makes a
 * new instance of the class for each test, so these records start empty, and a test's expected
 * list covers everything since its first line.
 */
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Runtime;

namespace SkitterPanic.Engine.Tests.Audio;

public sealed class AudioManagerTests
{
    private readonly RecordingAudioOutput output = new();
    private readonly EventRecorder recorder = new();
    private readonly LineLog log = new();

    /// <summary>
    /// Expected volumes below derive from these numbers. Click names no bus, so it is the case
    /// without bus scaling; Hit is the group that draws random values.
    /// </summary>
    private static readonly AudioSetup Setup = new(
        [new BusSetup("Effects", 0.5f), new BusSetup("Voice", 1f)],
        [
            new SoundGroupSetup("Coin", 0.8f, ["coin_a", "coin_b", "coin_c"], "Effects"),
            new SoundGroupSetup("Shout", 1f, ["shout"], "Voice"),
            new SoundGroupSetup("Click", 0.25f, ["click"]),
            new SoundGroupSetup("Hit", 1f, ["hit_a", "hit_b", "hit_c"], Pick: VariationPick.Random),
        ],
        [
            new PlaylistSetup("Game", ["track_1", "track_2"], 0.6f),
            new PlaylistSetup("Menu", ["menu"], 0.4f),
        ]);

    /// <summary>
    /// With no values given, any random draw would index an empty array and throw, so those tests
    /// also show that groups played in turn draw nothing.
    /// </summary>
    private AudioManager Manager(params float[] randomValues)
    {
        var manager = new AudioManager(output, recorder, log, new ScriptedRandom(randomValues));
        manager.Configure(Setup);
        return manager;
    }

    [Fact]
    public void A_sound_plays_its_variations_in_turn_at_group_times_bus_volume()
    {
        var audio = Manager();

        // Four plays over three variations, so the last one has to wrap round to coin_a.
        for (var i = 0; i < 4; i++)
            audio.PlaySound("Coin");
        audio.PlaySound("Click");

        // Coin is 0.8 × bus 0.5 = 0.4; Click has no bus and keeps its own 0.25.
        Assert.Equal(["clip coin_a 0.4", "clip coin_b 0.4", "clip coin_c 0.4", "clip coin_a 0.4", "clip click 0.25"], output.Calls);
        // The recorder gets group names, not the names of the clips chosen.
        Assert.Equal(["Coin", "Coin", "Coin", "Coin", "Click"], recorder.Sounds);
    }

    [Fact]
    public void The_players_effects_volume_scales_every_bus_silences_them_at_0_and_leaves_groups_without_a_bus_alone()
    {
        var audio = Manager();
        audio.EffectsVolume = 50;
        audio.PlaySound("Coin");
        audio.PlaySound("Shout");
        audio.PlaySound("Click");
        // Below the range, so it is held at 0, and the Coin that follows gives no output call at
        // all rather than a clip at volume 0.
        audio.EffectsVolume = -20;
        audio.PlaySound("Coin");

        // At 50 percent, Coin is 0.8 × 0.5 × 0.5 = 0.2 and Shout is 1 × 1 × 0.5 = 0.5, while Click
        // stays at 0.25.
        Assert.Equal(["clip coin_a 0.2", "clip shout 0.5", "clip click 0.25"], output.Calls);
        Assert.Equal(0, audio.EffectsVolume);
        Assert.Equal([new AudioBusState(AudioManager.MusicBus, false, 100), new AudioBusState("Effects", false, 0), new AudioBusState("Voice", false, 0)], audio.State());
    }

    [Fact]
    public void The_players_music_volume_reaches_the_clip_playing_and_the_next_one_and_is_kept_while_nothing_plays()
    {
        var audio = Manager();
        audio.MusicVolume = 50;
        // With nothing playing, the volume is only remembered; it shows up in the start call
        // below.
        Assert.Empty(output.Calls);
        audio.StartPlaylist("Game");
        audio.MusicVolume = 25;
        audio.MusicVolume = 250;
        audio.NextTrack();

        // The playlist's 0.6 is scaled by 50 percent to 0.3, then by 25 percent to 0.15. The 250
        // is held at 100 percent, which gives 0.6, and the next track starts at that.
        Assert.Equal(["music track_1 0.3", "music volume 0.15", "music volume 0.6", "music track_2 0.6"], output.Calls);
    }

    [Fact]
    public void A_random_group_picks_by_the_random_value_over_the_whole_range()
    {
        // The value 1 is included on purpose: multiplying it by three variations gives index 3,
        // one past the end, yet it must pick hit_c.
        var audio = Manager(0f, 0.5f, 1f);

        audio.PlaySound("Hit");
        audio.PlaySound("Hit");
        audio.PlaySound("Hit");

        Assert.Equal(["clip hit_a 1", "clip hit_b 1", "clip hit_c 1"], output.Calls);
    }

    [Fact]
    public void A_muted_bus_plays_nothing_but_the_requests_are_still_recorded()
    {
        var audio = Manager();

        audio.MuteBus("Effects");
        audio.PlaySound("Coin");
        audio.PlaySound("Shout");
        Assert.True(audio.IsBusMuted("Effects"));
        Assert.Equal(["Effects"], audio.MutedBuses);

        audio.UnmuteBus("Effects");
        audio.PlaySound("Coin");

        // The first clip after unmuting is coin_a, so the muted request did not use up a turn.
        Assert.Equal(["clip shout 1", "clip coin_a 0.4"], output.Calls);
        Assert.Equal(["Coin", "Shout", "Coin"], recorder.Sounds);
        Assert.False(audio.IsBusMuted("Effects"));
    }

    [Fact]
    public void An_unknown_sound_group_is_logged_once_and_plays_nothing()
    {
        var audio = Manager();

        audio.PlaySound("Kaboom");
        audio.PlaySound("Kaboom");

        Assert.Empty(output.Calls);
        // Both requests are recorded even though the group does not exist; only the log line is
        // limited to one.
        Assert.Equal(["Kaboom", "Kaboom"], recorder.Sounds);
        var line = Assert.Single(log.Lines);
        Assert.Contains("\"Kaboom\"", line);
    }

    [Fact]
    public void Playlist_start_pause_unpause_and_stop_reach_the_output()
    {
        var audio = Manager();

        audio.StartPlaylist("Game");
        Assert.Equal(("Game", MusicState.Playing), (audio.CurrentPlaylist, audio.MusicState));
        audio.PausePlaylist();
        Assert.Equal(MusicState.Paused, audio.MusicState);
        audio.UnpausePlaylist();
        audio.PauseAllPlaylists();
        audio.UnpauseAllPlaylists();
        audio.StopAllPlaylists();
        // Nothing is left to resume after a stop, so this adds no call to the expected list.
        audio.UnpausePlaylist();

        Assert.Equal(["music track_1 0.6", "pause", "resume", "pause", "resume", "stop"], output.Calls);
        // A stop keeps the playlist's name; only the state changes.
        Assert.Equal(("Game", MusicState.Stopped), (audio.CurrentPlaylist, audio.MusicState));
    }

    [Fact]
    public void A_stop_while_paused_stops_the_output_and_a_new_start_begins_at_the_first_clip()
    {
        var audio = Manager();
        audio.StartPlaylist("Game");
        // Moves to track_2 first, so that a restart at track_1 can be told from one that goes on
        // at the current clip.
        audio.OnMusicClipEnded();

        audio.PausePlaylist();
        audio.StopAllPlaylists();
        audio.StartPlaylist("Game");

        Assert.Equal(["music track_1 0.6", "music track_2 0.6", "pause", "stop", "music track_1 0.6"], output.Calls);
    }

    [Fact]
    public void The_playlist_moves_on_when_a_clip_ends_and_loops_to_its_first_clip()
    {
        var audio = Manager();
        audio.StartPlaylist("Game");

        // Game has two clips: the first end leads to track_2 and the second wraps back to track_1.
        audio.OnMusicClipEnded();
        audio.OnMusicClipEnded();
        audio.StartPlaylist("Menu");
        audio.OnMusicClipEnded();

        Assert.Equal(["music track_1 0.6", "music track_2 0.6", "music track_1 0.6", "music menu 0.4"], output.Calls);
        Assert.Equal("menu", audio.CurrentClip);
    }

    [Fact]
    public void Muted_music_holds_its_place_and_comes_back_where_it_was()
    {
        var audio = Manager();
        audio.StartPlaylist("Game");

        audio.MuteMusic(true);
        // The output was already paused by the mute, so neither this pause nor the unpause after
        // it may reach it; only unmuting resumes.
        audio.PausePlaylist();
        audio.UnpausePlaylist();
        audio.MuteMusic(false);

        Assert.Equal(["music track_1 0.6", "pause", "resume"], output.Calls);
        Assert.True(audio.MusicState == MusicState.Playing && !audio.MusicMuted);
    }

    [Fact]
    public void A_playlist_started_while_muted_begins_when_music_is_unmuted()
    {
        var audio = Manager();
        audio.MuteMusic(true);

        audio.StartPlaylist("Menu");
        Assert.Empty(output.Calls);
        audio.MuteMusic(false);

        // Unmuting has to send a start here, not a resume, because the output was never given the
        // clip.
        Assert.Equal(["music menu 0.4"], output.Calls);
    }

    [Fact]
    public void An_unknown_playlist_is_logged_and_the_music_goes_on()
    {
        var audio = Manager();
        audio.StartPlaylist("Menu");

        // The failed start must leave the clip, the playlist name and the output as they were.
        audio.StartPlaylist("Credits");

        Assert.Equal(["music menu 0.4"], output.Calls);
        Assert.Equal("Menu", audio.CurrentPlaylist);
        Assert.Contains("\"Credits\"", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_new_set_up_keeps_bus_mutes_and_the_music_of_a_playlist_it_also_has()
    {
        var audio = Manager();
        audio.MuteBus("Effects");
        audio.StartPlaylist("Game");

        // Only the sound groups are replaced. Game is still present, so its music must not
        // restart, and Effects is still muted, so the new Coin stays silent.
        audio.Configure(Setup with { SoundGroups = [new SoundGroupSetup("Coin", 1f, ["gold"], "Effects")] });
        audio.PlaySound("Coin");
        Assert.Equal(["music track_1 0.6"], output.Calls);

        audio.Configure(AudioSetup.Empty);
        Assert.Equal(["music track_1 0.6", "stop"], output.Calls);
        Assert.Equal(MusicState.Stopped, audio.MusicState);
        // The mute outlasts both new set-ups, not just the one that still lists the bus.
        Assert.True(audio.IsBusMuted("Effects"));
    }
}
