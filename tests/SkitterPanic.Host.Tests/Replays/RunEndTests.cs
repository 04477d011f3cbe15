using System.Text.Json.Nodes;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>
/// Each way a run ends, inside a frame or in an input between frames, on a whole second or not: the
/// run's replay holds a checkpoint of its end, and its playback meets it where its own game ends the run.
/// </summary>
public sealed class RunEndTests : IDisposable
{
    private static readonly string[] IntoRun =
    [
        "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
        "press \"character button 0\"", "press \"character play button\"",
    ];

    /// <summary>The upgrade view's continue waits for the wave after a play wave of a second: its 1.75 s wait, then the wave.</summary>
    private const string ThroughShortWave = "wait 3";

    /// <summary>Play waves on a map, the last of which is followed by its clear.</summary>
    private const int PlayWaves = 25;

    /// <summary>The wave "LEVELDONE", after the play waves and the upgrade wave after each but the last.</summary>
    private const int LevelDoneWave = 2 * PlayWaves;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-run-end-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Each ending, its script after the run's start and, where the case is about it, the run's frame count: a whole second's.</summary>
    public static TheoryData<string, string[], long?> Endings()
    {
        string[] shortWaves = [.. Enumerable.Repeat<string[]>([ThroughShortWave, "press \"continue button\""], PlayWaves - 1).SelectMany(static lines => lines)];
        return new()
        {
            // The enemies take the last life in a frame's step.
            { "game over in a frame", ["wait 22", "press \"continue button\"", "wait 40"], null },
            // A line between frames takes it: here right after the run's 25th second, whose checkpoint was taken before that line.
            { "game over between frames after a second", ["wait 25", "var Lives 0", "wait 1"], SecondsOfFrames(25) },
            { "game over between frames", ["wait 25", "frames 7", "var Lives 0", "wait 1"], null },
            // The pause menu's button ends the run in its press, between frames: here right after the run's third second.
            { "quit to the menu after a second", ["wait 2", "key Escape press", "frames 59", "press \"quit run button\"", "frames 30"], SecondsOfFrames(3) },
            { "quit to the menu", ["wait 2", "key Escape press", "frames 33", "press \"quit run button\"", "frames 30"], null },
            // The clear's wave starts in a frame's step after the map's last play wave: here the step of the frame that ends the run's 73rd second.
            { "map clear in a second's last frame", ["frames 179", .. shortWaves[1..], ThroughShortWave, "wait 1"], SecondsOfFrames(73) },
        };
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_run_s_end_is_checked_where_its_playback_ends_it(string ending, string[] lines, long? frames)
    {
        var replay = Recorded(lines, shortWaves: ending.StartsWith("map clear", StringComparison.Ordinal));
        Assert.True(replay.Start.Run!.Finished);
        if (frames is { } length)
            Assert.Equal(length, replay.Frames);
        if (ending.StartsWith("map clear", StringComparison.Ordinal))
            Assert.Equal(LevelDoneWave, replay.Start.Run.WavesReached);
        var end = replay.Checkpoints[^1];
        Assert.True(end.Frame == replay.Frames, $"the last checkpoint is at frame {end.Frame} of the run's {replay.Frames}");

        var (divergence, matched, played) = Played(replay);

        Assert.True(divergence is null, divergence);
        Assert.Equal((replay.Frames, replay.Checkpoints.Count), (played, matched));

        var tampered = replay with { Checkpoints = [.. replay.Checkpoints.SkipLast(1), end with { Hash = end.Hash ^ 1 }] };
        Assert.Equal($"the state at the run's end, at frame {end.Frame}, differs from the recording's", Played(tampered).Divergence);
    }

    private static long SecondsOfFrames(int seconds) => seconds * Replay.CheckpointInterval;

    private Replay Recorded(string[] lines, bool shortWaves)
    {
        var script = Path.Combine(_folder, "run.txt");
        File.WriteAllLines(script, [.. IntoRun, .. lines]);
        var data = Path.Combine(_folder, "data");
        List<string> args = ["--headless", "--script", script, "--data-dir", data, "--seed", "3", "--server", "offline"];
        if (shortWaves)
            args.AddRange(["--content", ShortWaves()]);
        var errors = new StringWriter();
        var code = AppHost.Run(args, GameFactory.Create, new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayShelf.FolderName), "*" + ReplayFile.Extension));
        return ReplayFile.Read(File.ReadAllBytes(file), ReplayFile.GameVersion);
    }

    private (string? Divergence, int Matched, long Frames) Played(Replay replay)
    {
        using var game = PlaybackGame.Start(replay, Path.Combine(_folder, "playing"), new SilentAudioOutput(), keepEvents: false, logSink: null);
        using var player = new ReplayPlayer(game, replay);
        player.PlayToEnd();
        Assert.True(player.Failure is null, player.Failure);
        return (player.Divergence, player.CheckpointsMatched, player.Frame);
    }

    /// <summary>A content folder whose play waves last a second each and release nothing, so a map is cleared in minutes of play.</summary>
    private string ShortWaves()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        var levels = JsonNode.Parse(new ContentSource(null).Read(GameContent.LevelsFile))!;
        foreach (var map in levels["maps"]!.AsArray())
        {
            foreach (var band in map!["bands"]!.AsArray())
            {
                band!["duration"] = 1;
                band["spawners"] = new JsonArray();
            }
        }
        File.WriteAllText(Path.Combine(folder, GameContent.LevelsFile), levels.ToJsonString());
        return folder;
    }
}
