using System.Numerics;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

namespace SkitterPanic.Bench;

/// <summary>A run of the real game recorded headless into play, then steered and keyed at seeded random for a number of frames.</summary>
internal static class RecordedRun
{
    private static readonly string[] IntoPlay =
        ["pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1", "press \"character button 0\"", "press \"character play button\"", "frames 1", "var Lives 100000"];

    private static readonly string[] Keys = ["1", "space", "enter", "upArrow", "leftArrow"];

    /// <summary>Set again each minute, so a map's clear, which gives the character its lives anew, does not end the run.</summary>
    private static readonly string[] KeepLives = ["var Lives 100000"];

    private const int FramesPerMinute = 60 * 60;

    /// <summary>The whole session's recording, from the game's start.</summary>
    public static Replay Record(string dataDir, int seed, int frames) =>
        Play(dataDir, seed, frames, keepLives: false, static recording => recording.Snapshot(betweenFrames: true));

    /// <summary>The run's own replay, cut between frames while it still goes on (so marked unfinished); its lives are set again each minute, so it lasts.</summary>
    public static Replay RecordRun(string dataDir, int seed, int frames) =>
        Play(dataDir, seed, frames, keepLives: true, static recording => recording.FinishRun(finished: false) ?? throw new InvalidOperationException("The recording left its run."));

    private static Replay Play(string dataDir, int seed, int frames, bool keepLives, Func<InputRecorder, Replay> take)
    {
        var options = new HostOptions { Headless = true, DataDir = dataDir, Seed = seed, Server = "offline" };
        var recording = (InputRecorder)GameFactory.Create(options, new SilentAudioOutput());
        new ScriptRunner(recording, IntoPlay, new ScriptRunOptions()).RunToEnd();
        var random = new Random(seed);
        for (var frame = 0; frame < frames; frame++)
        {
            switch (random.Next(60))
            {
                case 0:
                    recording.SetStick(new Vector2((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f));
                    break;
                case 1:
                    var key = Keys[random.Next(Keys.Length)];
                    recording.SetKey(key, true);
                    recording.SetKey(key, false);
                    break;
            }
            recording.Frame(ScriptRunner.FrameSeconds);
            if (keepLives && frame % FramesPerMinute == FramesPerMinute - 1)
                new ScriptRunner(recording, KeepLives, new ScriptRunOptions()).RunToEnd();
        }
        var replay = take(recording);
        recording.Dispose();
        return replay;
    }
}
