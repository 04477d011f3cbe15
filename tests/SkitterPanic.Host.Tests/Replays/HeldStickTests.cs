/*
 * A script plays up to a restart with the stick pushed and never released, then the test steps the
 * recorder itself for 180 frames and notes where the character is after each. FinishRun turns that
 * run into a replay, which a second game plays in its own folder. The same positions must come
 * back, which they can only do if the replay knows of the stick held from before the restart.
 */
using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

namespace SkitterPanic.Host.Tests.Replays;

/// <summary>A run begun while the stick is still held from before, by a host or script that gives the stick only when it changes.</summary>
public sealed class HeldStickTests : IDisposable
{
    private const int RunFrames = 180;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-held-stick-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_restarted_with_the_stick_held_plays_back_moving_as_it_was_recorded()
    {
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Seed = 3, Server = "offline" };
        using var recording = (InputRecorder)GameFactory.Create(options, new SilentAudioOutput());
        new ScriptRunner(recording, [
            "pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1",
            "press \"character button 0\"", "press \"character play button\"", "stick 1 0.4", "wait 2", "var Lives 0", "wait 1",
            "press \"restart button\"",
        ], new ScriptRunOptions()).RunToEnd();
        var recorded = new List<Vector2>();
        for (var frame = 0; frame < RunFrames; frame++)
        {
            recording.Frame(ScriptRunner.FrameSeconds);
            recorded.Add(CharacterAt(recording));
        }
        var replay = recording.FinishRun(finished: false)!;
        Assert.Equal(RunBegin.Restart, replay.Start.Run!.Begin);
        // The character must have moved, or two lists of one unchanging position would match and
        // prove nothing.
        Assert.NotEqual(recorded[0], recorded[^1]);

        using var game = PlaybackGame.Start(replay, Path.Combine(_folder, "playing"), new SilentAudioOutput(), keepEvents: false, logSink: null);
        using var player = new ReplayPlayer(game, replay);
        var played = new List<Vector2>();
        while (player.Step())
            played.Add(CharacterAt(game));

        Assert.Null(player.Divergence);
        // Positions are compared exactly and the lengths count too, so the playback must take 180
        // steps.
        Assert.Equal(recorded, played);
    }

    private static Vector2 CharacterAt(Scenes.Driving.IScriptable session)
    {
        // Single throws unless exactly one active object carries the controller.
        var character = session.CurrentScene!.Objects.Single(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);
        return new Vector2(character.Position.X, character.Position.Y);
    }
}
