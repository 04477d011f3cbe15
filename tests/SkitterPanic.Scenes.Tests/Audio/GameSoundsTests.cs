using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Scenes.Audio;

namespace SkitterPanic.Scenes.Tests.Audio;

public sealed class GameSoundsTests
{
    /// <summary>-40 dBFS: a clip quieter than this over its length is taken for silence.</summary>
    private const double SilentRms = 0.01;

    /// <summary>The loudest sample must reach this far, or the clip wastes the 16 bits.</summary>
    private const double QuietestPeak = 0.5;

    /// <summary>Samples this close to full scale mean the mix was clipped.</summary>
    private const double ClippedLevel = 0.99;

    /// <summary>A one-shot begins and ends this close to zero, so it does not click.</summary>
    private const double EdgeLevel = 0.002;

    /// <summary>-60 dBFS: quieter samples at the end of a one-shot are dead air.</summary>
    private const double AudibleLevel = 0.001;

    private const double MaxDeadAirSeconds = 0.05;
    private const double MaxEffectSeconds = 3;
    private const double MinMusicSeconds = 20;
    private const double MaxMusicSeconds = 40;

    /// <summary>The largest step from a loop's last sample to its first that does not click.</summary>
    private const double MaxLoopJump = 0.02;

    /// <summary>Rendering the tune three times over sums the same tones in another order, which may round a sample the other way.</summary>
    private const int RoundingSamples = 1;

    private const int RepeatsOfTune = 3;

    /// <summary>The music must not fade around its loop point: this much on either side stays audible.</summary>
    private const double SeamSeconds = 0.25;

    /// <summary>Sounds that must stay short by their nature; other groups may last up to <see cref="MaxEffectSeconds"/>.</summary>
    private static readonly Dictionary<string, double> ShortGroups = new(StringComparer.Ordinal)
    {
        ["Ball2Ball"] = 0.15,
        ["Click"] = 0.1,
    };

    public static TheoryData<string> SoundGroups => new(GameAudio.Setup.SoundGroups.Select(group => group.Name));

    public static TheoryData<string> Playlists => new(GameAudio.Setup.Playlists.Select(playlist => playlist.Name));

    [Theory]
    [MemberData(nameof(SoundGroups))]
    public void Every_variation_of_a_sound_group_is_a_clean_distinct_one_shot(string groupName)
    {
        var group = GameAudio.Setup.SoundGroups.Single(entry => entry.Name == groupName);
        var longest = ShortGroups.GetValueOrDefault(groupName, MaxEffectSeconds);
        var rendered = new List<short[]>();
        foreach (var clipName in group.Variations)
        {
            var clip = GameAudio.Render(clipName);
            var samples = clip.Samples.Span;
            var (peak, rms) = GameAudio.Levels(samples);

            Assert.False(clip.Loops, clipName);
            Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Seconds, 1.0 / SoundBank.SampleRate, longest);
            Assert.True(rms > SilentRms, $"{clipName}: RMS {rms:0.0000} is silence.");
            Assert.InRange(peak, QuietestPeak, ClippedLevel);
            Assert.True(Math.Abs(GameAudio.Level(samples[0])) <= EdgeLevel, $"{clipName} starts with a click.");
            Assert.True(Math.Abs(GameAudio.Level(samples[^1])) <= EdgeLevel, $"{clipName} is cut off at its end.");
            var lastAudible = samples.LastIndexOfAnyExceptInRange((short)-(AudibleLevel * short.MaxValue), (short)(AudibleLevel * short.MaxValue));
            Assert.True((samples.Length - 1 - lastAudible) / (double)clip.SampleRate <= MaxDeadAirSeconds, $"{clipName} ends in dead air.");
            var copy = samples.ToArray();
            Assert.DoesNotContain(rendered, other => other.AsSpan().SequenceEqual(copy));
            rendered.Add(copy);
        }
    }

    [Theory]
    [MemberData(nameof(Playlists))]
    public void Every_music_clip_is_an_audible_loop_that_runs_from_its_end_into_its_start_without_a_jump(string playlistName)
    {
        var playlist = GameAudio.Setup.Playlists.Single(entry => entry.Name == playlistName);
        foreach (var clipName in playlist.Clips)
        {
            var clip = GameAudio.Render(clipName);
            var samples = clip.Samples.Span;
            var seam = (int)(SeamSeconds * clip.SampleRate);

            Assert.True(clip.Loops, clipName);
            Assert.InRange(clip.Seconds, MinMusicSeconds, MaxMusicSeconds);
            Assert.InRange(GameAudio.Levels(samples).Peak, QuietestPeak, ClippedLevel);
            Assert.True(GameAudio.Levels(samples[^seam..]).Rms > SilentRms, $"{clipName} fades out before its loop point.");
            Assert.True(GameAudio.Levels(samples[..seam]).Rms > SilentRms, $"{clipName} fades in after its loop point.");
            var jump = Math.Abs(GameAudio.Level(samples[0]) - GameAudio.Level(samples[^1]));
            Assert.True(jump <= MaxLoopJump, $"{clipName} jumps by {jump:0.0000} of full scale at its loop point.");
        }
    }

    /// <summary>A loop played over and over must sound like its tune played on: the loop is the second time round of three.</summary>
    [Theory]
    [MemberData(nameof(Playlists))]
    public void Every_music_clip_is_its_tune_as_it_sounds_the_second_time_round(string playlistName)
    {
        foreach (var clipName in GameAudio.Setup.Playlists.Single(entry => entry.Name == playlistName).Clips)
        {
            var loop = GameAudio.Render(clipName);
            var recipe = GameSounds.Bank.RecipeOf(clipName)!;
            var loopSeconds = recipe.LoopSeconds!.Value;
            var playedOn = Enumerable.Range(0, RepeatsOfTune)
                .SelectMany(repeat => recipe.Tones.Select(tone => tone with { Start = tone.Start + (repeat * loopSeconds) }))
                .ToList();

            var tune = Mixer.Render(clipName, new SoundRecipe(playedOn), loop.SampleRate).Samples.Span;

            var secondTime = tune.Slice(loop.Samples.Length, loop.Samples.Length);
            var samples = loop.Samples.Span;
            for (var i = 0; i < samples.Length; i++)
            {
                if (Math.Abs(samples[i] - secondTime[i]) > RoundingSamples)
                    Assert.Fail($"{clipName} at sample {i} of {samples.Length} is {samples[i]}, where the tune played on is {secondTime[i]}.");
            }
        }
    }

    [Fact]
    public void Every_clip_renders_to_the_same_samples_each_time_in_any_order()
    {
        var forward = GameSounds.Bank.RenderAll(GameSounds.Bank.ClipNames);
        var backward = GameSounds.Bank.RenderAll(GameSounds.Bank.ClipNames.Reverse());

        Assert.Empty(forward.Missing);
        foreach (var (name, clip) in forward.Clips)
            Assert.True(clip.Samples.Span.SequenceEqual(backward.Clips[name].Samples.Span), $"{name} renders differently a second time.");
    }

    [Fact]
    public void A_clip_the_bank_cannot_make_is_reported_by_name_while_the_others_render()
    {
        var render = GameSounds.Bank.RenderAll(["click", "added_later", "click", "added_later"]);

        Assert.Equal(["added_later"], render.Missing);
        Assert.Equal(["click"], render.Clips.Keys);
        Assert.False(GameSounds.Bank.CanMake("added_later"));
        Assert.False(GameSounds.Bank.TryRender("added_later", out _));
    }
}
