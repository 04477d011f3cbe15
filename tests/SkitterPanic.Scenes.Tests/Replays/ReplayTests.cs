/*
 * Records seeded games and plays their replays into fresh ones, comparing full text dumps of the
 * state. Record scripts its way into a run, feeds it random input and returns the replay with a
 * dump for the start and one for each step; PlayBack makes the same list from a replay, and
 * AssertSameDumps compares the two. The first test does this one run at a time, the other two with
 * several games on parallel threads, where state shared between games would show as a differing
 * dump.
 */
using System.Numerics;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;


using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Scenes.Tests.Replays;

/// <summary>
/// A run played with random inputs (seeded) is recorded, its replay written and read back, and played
/// into a fresh game: the dump after every frame must come out the same, line for line.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// RandomInput picks from this list by index, so adding, removing or moving a name changes what
    /// each seed plays.
    /// </summary>
    private static readonly string[] Keys = ["1", "escape", "enter", "space", "tab", "upArrow", "downArrow", "leftArrow", "rightArrow", "w", "a", "s", "d"];

    /// <summary>
    /// Each step of this script is dumped too, so the way through the menus is compared as well as
    /// the run itself.
    /// </summary>
    private static readonly string[] IntoPlay =
        ["pref plain TUTORIAL 1", "wait 1.5", "press \"tap to start\"", "frames 2", "press \"play button\"", "frames 1", "press \"character button 0\"", "press \"character play button\"", "frames 1"];

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FramePause = TimeSpan.FromMilliseconds(5);

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(3, "offline", 2400)]
    [InlineData(11, "local", 2400)]
    [InlineData(29, "offline", 5400)]
    public void A_run_with_random_inputs_plays_back_with_every_dump_as_recorded(int seed, string server, int frames)
    {
        var (replay, recorded) = Record(Options(seed, server), seed, frames);

        // The round trip through the file format puts writing and reading under test as well; the
        // parallel tests play the replay straight from memory.
        var read = ReplayFile.Read(ReplayFile.Write(replay), replay.Start.GameVersion);
        var played = PlayBack(read);

        AssertSameDumps($"seed {seed}", recorded, played);
        // Shows that the service really took part: at least one of its recorded answers must carry
        // no error.
        if (server == "local")
            Assert.Contains(replay.Arrivals, arrival => arrival.Kind == ArrivalKind.BackendAnswer && arrival.Payload.Contains("\"error\":null", StringComparison.Ordinal));
        // Without one dump from inside a run, two equal lists might only prove that the menus
        // repeat.
        Assert.Contains(recorded, line => line.Contains("\"isPlaying\":true", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs recorded one by one, then played back all at once, each on its own thread of this
    /// process: each must come out as it did alone, dump for dump.
    /// </summary>
    [Theory]
    [InlineData(4, 2400)]
    [InlineData(8, 1800)]
    public async Task Runs_played_back_at_once_on_threads_of_one_process_each_keep_their_recorded_course(int runs, int frames)
    {
        // ToList finishes the recordings here, one after another, so that none of them overlaps a
        // playback.
        var recorded = Enumerable.Range(1, runs).Select(seed => Record(Options(seed, "offline"), seed, frames)).ToList();

        using var start = new Barrier(runs);
        var played = await Task.WhenAll(recorded.Select(run => OnThread(start, () => PlayBack(run.Replay))));

        for (var run = 0; run < runs; run++)
            AssertSameDumps($"run {run + 1}", recorded[run].Dumps, played[run]);
    }

    /// <summary>
    /// A player's run against the in-process service goes on while earlier runs play back beside
    /// it, again and again until it ends, as the service verifies them: each playback keeps its
    /// course, and the player's run, played back alone afterwards, comes out as it was recorded.
    /// </summary>
    [Fact]
    public async Task A_run_played_while_other_runs_play_back_beside_it_keeps_its_course()
    {
        const int Verified = 4;
        const int PlayerSeed = 11;
        var earlier = Enumerable.Range(1, Verified).Select(seed => Record(Options(seed, "offline"), seed, 1800)).ToList();

        using var start = new Barrier(Verified + 1);
        using var playerDone = new CancellationTokenSource();
        // ToList starts the playback threads now. Left lazy, they would not exist when the
        // player's thread reaches the barrier, which waits for all five participants, and the test
        // would hang.
        var verifying = earlier.Select(run => OnThread(start, () =>
        {
            var rounds = new List<List<string>>();
            // The condition comes after the body, so each earlier run is played back at least
            // once, however soon the player's run ends.
            do
                rounds.Add(PlayBack(run.Replay));
            while (!playerDone.IsCancellationRequested);
            return rounds;
        })).ToList();
        (Replay Replay, List<string> Dumps) player;
        try
        {
            player = await OnThread(start, () => Record(Options(PlayerSeed, "local"), PlayerSeed, 2400));
        }
        finally
        {
            // In a finally block because the playback loops end only on this signal; a failed
            // recording must stop them too.
            await playerDone.CancelAsync();
        }
        var verified = await Task.WhenAll(verifying);

        for (var run = 0; run < Verified; run++)
        {
            foreach (var round in verified[run])
                AssertSameDumps($"verified run {run + 1}", earlier[run].Dumps, round);
        }
        // Reached only after the playback threads have been awaited, so this playback has the
        // process to itself.
        AssertSameDumps("the player's run", player.Dumps, PlayBack(player.Replay));
    }

    /// <summary>
    /// The folder carries the seed, so recordings with different seeds do not share saved data.
    /// </summary>
    private HostOptions Options(int seed, string server) =>
        new() { Headless = true, DataDir = Path.Combine(_folder, $"data-{seed}"), Seed = seed, Server = server };

    /// <summary>Runs the job on a thread of its own, once every job that shares <paramref name="start"/> is ready.</summary>
    private static Task<T> OnThread<T>(Barrier start, Func<T> job) => Task.Factory.StartNew(
        () =>
        {
            // Blocks until the last participant arrives, so the barrier's count must equal the
            // number of jobs started. LongRunning asks for a dedicated thread, as jobs blocked
            // here could otherwise hold the pool threads that the rest need to arrive.
            start.SignalAndWait();
            return job();
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    private static void AssertSameDumps(string run, List<string> recorded, List<string> played)
    {
        // Checked first, so that a playback that stopped early fails here and the loop can index
        // both lists.
        Assert.Equal(recorded.Count, played.Count);
        for (var i = 0; i < recorded.Count; i++)
            Assert.True(recorded[i] == played[i], $"{run}, dump {i} of {recorded.Count} differs:\n{recorded[i]}\n{played[i]}");
    }

    /// <summary>Into the game as a returning player, onto a map with a character, then random keys, taps, stick and focus.</summary>
    private static (Replay Replay, List<string> Dumps) Record(HostOptions options, int seed, int frames)
    {
        var session = GameFactory.Create(options, new SilentAudioOutput());
        // The same object as the session, seen as the recorder: input goes in through one name and
        // the replay comes out through the other.
        var recording = Assert.IsType<InputRecorder>(session);
        var dumps = new List<string>();
        var writer = new DumpWriter();
        try
        {
            // The state before any frame. PlayBack takes the same first dump, which keeps the two
            // lists aligned by index.
            dumps.Add(writer.Write(session.CaptureState(), session.CurrentScene));
            var warnings = new StringWriter();
            var runner = new ScriptRunner(session, IntoPlay, new ScriptRunOptions { Warnings = warnings });
            while (runner.Step())
                dumps.Add(writer.Write(session.CaptureState(), session.CurrentScene));
            // A script step that failed or only warned might leave the game in a menu, and the
            // random input would then go there.
            Assert.Null(runner.Failure);
            Assert.Equal("", warnings.ToString());
            if (options.Server == "local")
                WaitForAnswers(recording, dumps, writer);
            var random = new Random(seed);
            for (var frame = 0; frame < frames; frame++)
            {
                RandomInput(session, random);
                session.Frame(ScriptRunner.FrameSeconds);
                dumps.Add(writer.Write(session.CaptureState(), session.CurrentScene));
            }
            // Evaluated before the finally block disposes the recorder, so the snapshot is taken
            // while the recorder is still live.
            return (recording.Snapshot(betweenFrames: true), dumps);
        }
        finally
        {
            recording.Dispose();
        }
    }

    /// <summary>Frames in real time until the back-end in this process has answered the start-up login.</summary>
    private static void WaitForAnswers(InputRecorder recording, List<string> dumps, DumpWriter writer)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // How many frames pass here depends on real time and differs between recordings. Each is
        // dumped all the same, because the playback goes through these frames too and the counts
        // must agree.
        while (!recording.Arrivals.Any(arrival => arrival.Kind == ArrivalKind.BackendAnswer))
        {
            Assert.True(clock.Elapsed < Patience, $"Waited {Patience.TotalSeconds} s for the answer of the start-up login.");
            Thread.Sleep(FramePause);
            recording.Frame(ScriptRunner.FrameSeconds);
            dumps.Add(writer.Write(recording.CaptureState(), recording.CurrentScene));
        }
    }

    /// <summary>
    /// Playbacks share the folder "playing", also when they run at once, and stay out of the
    /// recordings' own folders.
    /// </summary>
    private List<string> PlayBack(Replay replay)
    {
        var session = GameFactory.Create(new HostOptions { Headless = true, Playback = replay, DataDir = Path.Combine(_folder, "playing") }, new SilentAudioOutput());
        var dumps = new List<string>();
        var writer = new DumpWriter();
        try
        {
            using var player = new ReplayPlayer(session, replay);
            dumps.Add(writer.Write(session.CaptureState(), session.CurrentScene));
            while (player.Step())
                dumps.Add(writer.Write(session.CaptureState(), session.CurrentScene));
            Assert.Null(player.Failure);
            Assert.Null(player.Divergence);
            // No failure and no divergence is not enough: the player must also have reached the
            // last recorded frame and matched each checkpoint on the way.
            Assert.Equal(replay.Frames, player.Frame);
            Assert.Equal(replay.Checkpoints.Count, player.CheckpointsMatched);
        }
        finally
        {
            (session as IDisposable)?.Dispose();
        }
        return dumps;
    }

    /// <summary>
    /// One call per frame, and most do nothing: of 40 equal draws one taps, two move the stick and
    /// one presses a key. Over 2400 frames that is about 60 taps, 120 stick moves and 60 keys. The
    /// second draw on case 4 cuts focus changes to 1 in 800, about three such calls in 2400 frames.
    /// The order and number of draws belong to the seed's course, so changing either changes the
    /// later input.
    /// </summary>
    private static void RandomInput(IScriptable session, Random random)
    {
        switch (random.Next(40))
        {
            case 0:
                session.Tap(new Vector2(random.NextSingle() * 1280f, random.NextSingle() * 720f));
                break;
            case 1:
            case 2:
                // The range is -1.2 to 1.2 on each axis, so some values lie beyond a full
                // deflection of 1.
                session.SetStick(new Vector2((random.NextSingle() * 2.4f) - 1.2f, (random.NextSingle() * 2.4f) - 1.2f));
                break;
            case 3:
                var key = Keys[random.Next(Keys.Length)];
                session.SetKey(key, true);
                session.SetKey(key, false);
                break;
            case 4 when random.Next(20) == 0:
                session.SetFocus(random.Next(2) == 0);
                break;
        }
    }
}
