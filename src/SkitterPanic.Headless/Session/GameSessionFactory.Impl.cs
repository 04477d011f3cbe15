/*
 * Builds the game session the host runs: a live one, recorded as it is played, or the playback of
 * a replay. For a live session, Create picks a back-end through Server, builds the GameSession,
 * and wraps it in a SessionAdapter and then in a RecordingSession bound to a replay shelf. For a
 * playback, PlayBack fills temporary stores from the replay's start and returns the adapter
 * without a recorder. The adapter forwards input, turns the session into dumps and fingerprints,
 * and owns what has to go at the end: the embedded service or the temporary folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Hosting;
using SkitterPanic.Replays;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes;
using SkitterPanic.Scenes.Audio;
using SkitterPanic.Server;

namespace SkitterPanic;

public static partial class GameSessionFactory
{
    /// <summary>Headless background loads take this long, so runs repeat frame for frame.</summary>
    private const double HeadlessLoadPaceSeconds = 1;

    /// <summary>
    /// Server joins this name to the data folder. Under another name the embedded service would
    /// open a different file and leave the existing database behind.
    /// </summary>
    private const string EmbeddedDatabase = "leaderboard.db";

    /// <summary>Longer than any request's own time limit: past it, a headless frame fails instead of waiting on.</summary>
    private static readonly TimeSpan HeadlessAnswerWait = TimeSpan.FromSeconds(30);

    /// <summary>What a played-back credential entry holds: its value was never recorded.</summary>
    private const string RecordedCredential = "recorded";

    public static partial SoundBank Sounds => GameSounds.Bank;

    public static partial IScenarioSession Create(HostOptions options, IAudioOutput output)
    {
        // A playback leaves here, before a server is started or a shelf made, so it needs no
        // back-end and is not recorded again.
        if (options.Playback is { } replay)
            return PlayBack(replay, options, output);
        // The service starts in the background; what it says while starting is told once it has started.
        var startNotices = new ConcurrentQueue<string>();
        // Both tasks are null when offline; with a given address only the second is. The notice
        // callback runs on the service's background task while the queue is drained elsewhere,
        // hence the concurrent queue.
        var (address, embedded) = Server(options, startNotices.Enqueue);
        var shelf = new ReplayShelf(() => DateTime.Now);
        var session = new GameSession(
            new GameOptions
            {
                RealTime = TimeProvider.System,
                DataDir = options.DataDir,
                Seed = options.Seed,
                ContentDir = options.ContentDir,
                FirstScene = options.Scene ?? 0,
                ServerAddress = address,
                LoadPaceSeconds = options.Headless ? HeadlessLoadPaceSeconds : 0,
                AnswerWait = options.Headless ? HeadlessAnswerWait : null,
                RecordEvents = options.RecordsEvents,
                OpenUrls = !options.Headless,
                LogSink = options.Headless ? null : options.Output,
                NoticeSink = options.Errors,
                TapeArrivals = true,
                ReplayShelf = shelf,
            },
            output);
        if (embedded is not null)
        {
            // Awaited as the back-end's answers are: a headless frame waits for the start, so its notices come at the same frame on every run.
            var started = session.App.MainThread.Await("StartEmbeddedService");
            // The continuation has no condition on the outcome, so it posts after a failed start
            // as well as a good one. Limited to successes, it would leave the wait opened above
            // without its answer when the start fails.
            embedded.ContinueWith(
                _ => started.Post(() =>
                {
                    // Drains in the order the lines were queued. The service has finished starting
                    // by now, so its starting notices are all in the queue.
                    while (startNotices.TryDequeue(out var line))
                        session.Notice(line);
                }),
                TaskScheduler.Default);
        }
        // The start is read from the built session, which knows the seed and the stores it really
        // began with. The content folder is made absolute, so that a playback begun in another
        // working directory finds the same one. The online flag says only that a back-end was
        // chosen: it is true even while the embedded service is still starting.
        var start = new ReplayStart(
            ReplayFile.GameVersion,
            session.Seed,
            options.Scene ?? 0,
            session.Runtime.MinimumLoadSeconds,
            options.ContentDir is null ? null : Path.GetFullPath(options.ContentDir),
            address is not null,
            session.StartingPlainPrefs,
            session.StartingObscuredPrefs,
            session.StartingCredentialKeys,
            session.StartingStatics);
        // The adapter gets the embedded service to stop on disposal, and null for the folder,
        // because the player's own data folder must not be deleted with the session.
        var recording = new RecordingSession(new SessionAdapter(session, embedded, null), start, session.Arrivals);
        // The shelf needs the recording and the recording needs the session, so the shelf is made
        // first and bound last. Arrivals is taken as non-null because TapeArrivals is set in the
        // options above.
        shelf.Bind(recording, session.Arrivals!, session.DataFolderPath, session.Notice);
        return recording;
    }

    /// <summary>
    /// The recorded run's game, started as it was, on stores of its own in a temporary folder (the
    /// data folder is never touched) and with the recorded answers in place of any back-end.
    /// </summary>
    private static IScenarioSession PlayBack(Replay replay, HostOptions options, IAudioOutput output)
    {
        var start = replay.Start;
        // The system gives the folder a unique name, so playbacks running side by side do not
        // share stores.
        var folder = Directory.CreateTempSubdirectory("skitter-replay-").FullName;
        try
        {
            // This has to come before the session is built on the folder, or the game would start
            // from empty stores and leave the recorded course.
            SeedStores(folder, start);
            // Seed, content folder, first scene and load pace come from the recording and not from
            // the host's options, since a different value would change what happens at which
            // frame. Only the event recording and the log follow the present host.
            var session = new GameSession(
                new GameOptions
                {
                    RealTime = TimeProvider.System,
                    DataDir = folder,
                    Seed = start.Seed,
                    ContentDir = start.ContentDir,
                    FirstScene = start.FirstScene,
                    LoadPaceSeconds = start.LoadPaceSeconds,
                    RecordEvents = options.Headless,
                    LogSink = options.Headless ? null : options.Output,
                    TapeArrivals = true,
                    PlaybackArrivals = replay.Arrivals,
                    PlaybackOnline = start.Online,
                    PlaybackStatics = start.Statics,
                },
                output);
            // From here the adapter owns the folder and deletes it in Dispose.
            return new SessionAdapter(session, null, folder);
        }
        catch
        {
            // Until the adapter exists nobody else would remove the folder, so a failed seeding or
            // a failed session start removes it here and passes the error on.
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>The stores as the recorded run found them; credential entries hold a stand-in, as only the back-end read their values.</summary>
    private static void SeedStores(string folder, ReplayStart start)
    {
        // The stores need a log, but filling them is no part of the run, so this recorder has
        // recording switched off.
        var log = new GameLog(new EventRecorder { Recording = false });
        var plain = new PlainPreferences(folder, log);
        foreach (var (key, value) in start.PlainPrefs)
        {
            // A plain entry is an int or a string. Another type fails the cast, and PlayBack then
            // deletes the folder and rethrows.
            if (value is int number)
                plain.SetInt(key, number);
            else
                plain.SetString(key, (string)value);
        }
        plain.Save();
        var obscured = new ObscuredPreferences(folder, log);
        foreach (var (key, value) in start.ObscuredPrefs)
        {
            // An obscured entry is a bool or an int. The value is boxed, so the cast accepts
            // exactly an int and throws on a long or a string.
            if (value is bool flag)
                obscured.SetBool(key, flag);
            else
                obscured.SetInt(key, (int)value);
        }
        obscured.Save();
        var credentials = new SecureCredentialStore(folder, log);
        foreach (var key in start.CredentialKeys)
            credentials.Set(key, RecordedCredential);
    }

    /// <summary>
    /// The back-end: none when offline, the given address, or by default the service started in this
    /// process on loopback with its database in the data folder (started in the background, so the
    /// first frame does not wait for it).
    /// </summary>
    private static (Task<Uri>? Address, Task<EmbeddedServer>? Embedded) Server(HostOptions options, Action<string> notice)
    {
        // The two words are matched exactly, case included; other text is taken as an address.
        switch (options.Server)
        {
            case "offline":
                return (null, null);
            case null or "local":
                var database = Path.Combine(DataFolder.Create(options.DataDir), EmbeddedDatabase);
                var embedded = Task.Run(() => EmbeddedServiceStart.StartAsync(database, LeaveSignalsToTheGame, notice));
                // Reading Result does not block, as the antecedent has finished. If the start
                // failed it throws inside the continuation, so the address task fails too and
                // whoever awaits it sees the error.
                return (embedded.ContinueWith(started => started.Result.BaseAddress, TaskScheduler.Default), embedded);
            default:
                // Relative addresses replace whatever follows the last slash of the base: "scores"
                // against a base ending in "/api" gives "/scores", but against "/api/" it gives
                // "/api/scores". Text that is no absolute address throws here, before a session is
                // built.
                var root = options.Server.EndsWith('/') ? options.Server : options.Server + "/";
                return (Task.FromResult(new Uri(root)), null);
        }
    }

    /// <summary>
    /// The web host's own lifetime would take Ctrl+C and SIGTERM to stop the service alone, and the
    /// game would play on; the game's host handles them and stops the service when it quits.
    /// </summary>
    private static void LeaveSignalsToTheGame(WebApplicationBuilder builder) =>
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, GameOwnedLifetime>();

    /// <summary>A lifetime that neither listens for signals nor stops the web host on its own.</summary>
    private sealed class GameOwnedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        /// <summary>
        /// Already complete, so the web host goes straight on with its start.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The game session as the host and the runner see it.</summary>
    private sealed class SessionAdapter(GameSession session, Task<EmbeddedServer>? embedded, string? temporaryFolder) : IScenarioSession, IDisposable
    {
        private readonly FingerprintState _fingerprint = new();

        public Scene? CurrentScene => session.Runtime.Current;

        public ViewSystem? Views => session.CurrentKit?.Views;

        public TouchStick? Stick => session.CurrentKit?.Stick;

        public GameClock Clock => session.Clock;

        public bool QuitRequested => session.QuitRequested;

        public PlayerSettings Settings => session.Settings;

        public void Frame(float realDeltaTime) => session.Frame(realDeltaTime);

        public void SetKey(string keyName, bool down) => session.SetKey(keyName, down);

        public void SetFocus(bool hasFocus) => session.SetFocus(hasFocus);

        public void LoadScene(int buildIndex) => session.LoadScene(buildIndex);

        public void StartScene()
        {
            // With no scene, or one that has run frames, the call does nothing, so it can be made
            // before each script line.
            if (session.Runtime.Current is { HasRunFrames: false } scene)
                scene.RunStarts();
        }

        public void SaveStores() => session.SaveStores();

        public void Dispose()
        {
            // The check comes first so that Result neither blocks nor throws. Dispose is
            // synchronous, so it waits here until the service has shut down.
            if (embedded is { IsCompletedSuccessfully: true })
                embedded.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // The folder may already be gone, for instance after an earlier Dispose, and deleting
            // a missing folder throws.
            if (temporaryFolder is not null && Directory.Exists(temporaryFolder))
                Directory.Delete(temporaryFolder, recursive: true);
        }

        public bool SetWorldVariable(string name, string value)
        {
            // False means nothing was changed: no scene kit, no variable of that name, or text
            // that is no number.
            if (session.CurrentKit?.Waves.FindVariable(name) is not { } variable)
                return false;
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                return false;
            // The variable's own type decides which field is set. The cast to int drops the
            // fraction, so "2.9" sets 2 and "-2.9" sets -2.
            if (variable.Type == WorldVariableType.Int)
                variable.IntValue = (int)number;
            else
                variable.FloatValue = (float)number;
            return true;
        }

        public bool SetPreference(string store, string key, string value)
        {
            // Both readings are tried up front and the store picks among them. They cannot both
            // succeed, since a bool is only the word true or false, in any case.
            var isInt = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number);
            var isBool = bool.TryParse(value, out var flag);
            switch (store)
            {
                // Plain entries have no bool form here: "12" is stored as an int, while "true" and
                // "1.5" are stored as strings.
                case "plain":
                    if (isInt)
                        session.PlainPrefs.SetInt(key, number);
                    else
                        session.PlainPrefs.SetString(key, value);
                    session.PlainPrefs.Save();
                    return true;
                case "obscured" when isBool:
                    session.ObscuredPrefs.SetBool(key, flag);
                    session.ObscuredPrefs.Save();
                    return true;
                case "obscured" when isInt:
                    session.ObscuredPrefs.SetInt(key, number);
                    session.ObscuredPrefs.Save();
                    return true;
                // An unknown store, or an obscured value that is neither bool nor int, changes and
                // saves nothing.
                default:
                    return false;
            }
        }

        /// <summary>
        /// Leaves the recorder's events untouched, so taking a fingerprint between two dumps does
        /// not alter what the second one reports.
        /// </summary>
        public ulong Fingerprint(DumpWriter dumps)
        {
            var kit = session.CurrentKit;
            // Written into the reused state before Capture is called, so that the flags are those
            // of this moment and not of the last fingerprint.
            Flags(_fingerprint.Flags);
            var state = _fingerprint.Capture(CurrentScene?.BuildIndex ?? -1, session.Clock.TimeScale, Waves(kit?.Waves), kit?.Waves, session.PlainPrefs, session.ObscuredPrefs, kit?.Pool);
            return dumps.Fingerprint(state, CurrentScene);
        }

        /// <summary>
        /// With takeEvents, the dump takes the events out of the recorder, so a second call in a
        /// row holds only what was recorded since the first. Without it, events and audio are left
        /// empty and the recorder keeps its lists for a later dump.
        /// </summary>
        public DumpState CaptureState(bool takeEvents = true)
        {
            var kit = session.CurrentKit;
            var recorder = session.Recorder;
            var flags = new Dictionary<string, object>(StringComparer.Ordinal);
            Flags(flags);
            var state = new DumpState(
                CurrentScene?.BuildIndex ?? -1,
                session.Clock.TimeScale,
                Waves(kit?.Waves),
                Variables(kit?.Waves),
                session.PlainPrefs.Snapshot(),
                session.ObscuredPrefs.Snapshot(),
                flags,
                Pool(kit),
                takeEvents ? new EventsState([.. recorder.Sounds], [.. recorder.Messages], [.. recorder.Backend], [.. recorder.LogLines]) : EventsState.None)
            {
                Audio = takeEvents ? session.Audio.State() : [],
            };
            // Cleared only after the lists were copied into the state; the other way round the
            // dump would lose them.
            if (takeEvents)
                recorder.Clear();
            return state;
        }

        /// <summary>
        /// Without a wave engine, as in a scene that has no kit, the numbers are 0, the names null
        /// and the remaining time -1.
        /// </summary>
        private static WavesState Waves(WaveEngine? waves)
        {
            var wave = waves?.CurrentWave;
            return new WavesState(
                waves?.CurrentLevelIndex ?? 0,
                waves?.CurrentDisplayWave ?? 0,
                wave?.Name,
                wave is null ? null : Enum.GetName(wave.Kind),
                waves?.RoundTimeRemaining ?? -1,
                waves?.IsWavePaused ?? false,
                waves?.GameIsOver ?? false);
        }

        /// <summary>
        /// Sorted by ordinal comparison, so the order depends neither on the engine's own order nor
        /// on the machine's culture, and dumps of equal states list alike.
        /// </summary>
        private static SortedDictionary<string, object> Variables(WaveEngine? waves)
        {
            var variables = new SortedDictionary<string, object>(StringComparer.Ordinal);
            if (waves is null)
                return variables;
            foreach (var variable in waves.WorldVariables)
                variables[variable.Name] = variable.Type == WorldVariableType.Int ? variable.IntValue : variable.FloatValue;
            return variables;
        }

        private static SortedDictionary<string, int> Pool(Scenes.Building.SceneKit? kit)
        {
            var pool = new SortedDictionary<string, int>(StringComparer.Ordinal);
            if (kit is null)
                return pool;
            foreach (var category in kit.Pool.Categories)
                pool[category] = kit.Pool.ActiveCount(category);
            return pool;
        }

        /// <summary>The session's play flags, by their names, as they stand; false and 0 before the game scene sets them.</summary>
        private void Flags(Dictionary<string, object> flags)
        {
            // Fingerprint and CaptureState both fill their flags here, so a flag added here
            // reaches both. The keys are the property names, so renaming a property renames its
            // key in the dumps.
            var played = session.App.Flags;
            FingerprintState.Set(flags, nameof(played.isPaused), played.isPaused);
            FingerprintState.Set(flags, nameof(played.isPlaying), played.isPlaying);
            FingerprintState.Set(flags, nameof(played.isAlreadyPaused), played.isAlreadyPaused);
        }
    }
}
