using System.Numerics;
using System.Text.Json.Nodes;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Bench;

/// <summary>
/// The real game scene on Vulcan Pit's last play wave, every enemy of it released and bouncing.
/// The wave keeps running as in play: its content gives that one wave a duration no run of the
/// benchmark reaches, so it never ends while measured.
/// </summary>
internal static class HardestWave
{
    private const int VulcanPit = 4;
    private const int LastStage = 49;
    private const float SecondsToReleaseAll = 34f;
    private const int Seed = 11;
    private const string LevelsFile = "levels.json";

    /// <summary>Game seconds of the held wave, 60 million frames: far more than a benchmark runs.</summary>
    private const double HeldWaveSeconds = 1e6;

    /// <summary>Frames played at set-up to check that the enemies move.</summary>
    private const int CheckFrames = 10;

    /// <summary>A move shorter than this, in world units, counts as standing still.</summary>
    private const float StillDistance = 1e-3f;

    /// <summary>The game at the held wave; <paramref name="windowed"/> builds it as a window run does, keeping no events for a script's dump.</summary>
    public static IScriptable Build(string folder, bool windowed = false)
    {
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        File.WriteAllText(Path.Combine(content, LevelsFile), HeldLastStage());
        var options = new HostOptions { Headless = !windowed, DataDir = Path.Combine(folder, "data"), ContentDir = content, Seed = Seed, Server = "offline", Scene = 2 };
        var session = GameFactory.Create(options, new SilentAudioOutput());
        Play(session, "pref obscured MAP_UNLOCKED 4", "pref obscured STAGESELECTED 4", "frames 3", "press \"play button\"", "frames 1", "press \"character button 2\"", "press \"character play button\"", "frames 1");
        var waves = session.CurrentScene!.Services.Waves;
        if (!waves.JumpToLevelAndWave(VulcanPit, LastStage))
            throw new InvalidOperationException("Vulcan Pit's last stage could not be reached.");
        Play(session, "var Lives 100000", $"wait {SecondsToReleaseAll}");
        var before = Enemies(session);
        for (var i = 0; i < CheckFrames; i++)
            session.Frame(ScriptRunner.FrameSeconds);
        Console.WriteLine($"Set-up: {Report(session, before)}");
        if (Moved(before, Enemies(session)) == 0 || waves.IsWavePaused || waves.CurrentWave?.Name != GameMaps.LastStage)
            throw new InvalidOperationException("The hardest wave is not running with its enemies moving.");
        return session;
    }

    /// <summary>The active enemies' positions, in the scene's order.</summary>
    public static Vector3[] Enemies(IScriptable session) =>
        [.. session.CurrentScene!.Objects
            .Where(o => o.ActiveInHierarchy && ArenaItems.Categories.TryGetValue(o.Name, out var category) && category == PoolNames.ENEMIES)
            .Select(o => o.Position)];

    /// <summary>How many enemies moved since <paramref name="before"/>, and what the wave is doing.</summary>
    public static string Report(IScriptable session, Vector3[] before)
    {
        var waves = session.CurrentScene!.Services.Waves;
        var after = Enemies(session);
        return $"{Moved(before, after)} of {after.Length} enemies moved; wave \"{waves.CurrentWave?.Name}\", {(waves.IsWavePaused ? "paused" : "running")}, {waves.RoundTimeRemaining} s left";
    }

    private static int Moved(Vector3[] before, Vector3[] after)
    {
        var moved = 0;
        for (var i = 0; i < Math.Min(before.Length, after.Length); i++)
        {
            if (Vector3.Distance(before[i], after[i]) > StillDistance)
                moved++;
        }
        return moved;
    }

    /// <summary>The game's levels with Vulcan Pit's last play wave split off its band and held for <see cref="HeldWaveSeconds"/>.</summary>
    private static string HeldLastStage()
    {
        var levels = JsonNode.Parse(new ContentSource(null).Read(LevelsFile))!;
        var bands = levels["maps"]![VulcanPit - 1]!["bands"]!.AsArray();
        var last = bands[^1]!;
        var held = last.DeepClone();
        held["waves"] = 1;
        held["duration"] = HeldWaveSeconds;
        last["waves"] = last["waves"]!.GetValue<int>() - 1;
        bands.Add(held);
        return levels.ToJsonString();
    }

    private static void Play(IScriptable session, params string[] lines)
    {
        var runner = new ScriptRunner(session, lines, new ScriptRunOptions { Headless = true, Warnings = TextWriter.Null });
        runner.RunToEnd();
        if (runner.Failure is { } failure)
            throw new InvalidOperationException(failure.Message);
    }
}
