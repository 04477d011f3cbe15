using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Audio.Synthesis;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Runs;
using SkitterPanic.Scenes;
using SkitterPanic.Scenes.Audio;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Server;

namespace SkitterPanic.Headless.Hosting;

public static partial class GameFactory
{
    /// <summary>Headless background loads take this long, so runs repeat frame for frame.</summary>
    private const double HeadlessLoadPaceSeconds = 1;

    private const string EmbeddedDatabase = "leaderboard.db";

    /// <summary>Longer than any request's own time limit: past it, a headless frame fails instead of waiting on.</summary>
    private static readonly TimeSpan HeadlessAnswerWait = TimeSpan.FromSeconds(30);

    public static partial SoundBank Sounds => GameSounds.Bank;

    public static partial IScriptable Create(HostOptions options, IAudioOutput output)
    {
        if (options.Playback is { } replay)
            return PlaybackGame.Start(replay, DataFolder.Resolve(options.DataDir), output, options.Headless, options.Headless ? null : options.Output);
        // The service starts in the background; what it says while starting is told once it has started.
        var startNotices = new ConcurrentQueue<string>();
        var (address, embedded) = Server(options, startNotices.Enqueue);
        var shelf = new ReplayShelf(() => DateTime.Now);
        var session = new GameApp(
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
                Closed = StopService(embedded),
            },
            output);
        if (embedded is not null)
        {
            // Awaited as the back-end's answers are: a headless frame waits for the start, so its notices come at the same frame on every run.
            var started = session.App.MainThread.Await("StartEmbeddedService");
            embedded.ContinueWith(
                _ => started.Post(() =>
                {
                    while (startNotices.TryDequeue(out var line))
                        session.Notice(line);
                }),
                TaskScheduler.Default);
        }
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
        var recording = new InputRecorder(session, start, session.Arrivals, framesVary: !options.Headless);
        shelf.Bind(recording, session.Arrivals!, session.DataFolderPath, session.Notice);
        return recording;
    }

    /// <summary>Stops the in-process service, if it started, as the game ends.</summary>
    private static Action? StopService(Task<EmbeddedServer>? embedded) => embedded is null ? null : () =>
    {
        if (embedded.IsCompletedSuccessfully)
            embedded.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    };

    /// <summary>
    /// The back-end: none when offline, the given address, or by default the service started in this
    /// process on loopback with its database in the data folder (started in the background, so the
    /// first frame does not wait for it).
    /// </summary>
    private static (Task<Uri>? Address, Task<EmbeddedServer>? Embedded) Server(HostOptions options, Action<string> notice)
    {
        switch (options.Server)
        {
            case "offline":
                return (null, null);
            case null or "local":
                var database = Path.Combine(DataFolder.Create(options.DataDir), EmbeddedDatabase);
                var embedded = Task.Run(() => EmbeddedServiceStart.StartAsync(database, LeaveSignalsToTheGame, notice));
                return (embedded.ContinueWith(started => started.Result.BaseAddress, TaskScheduler.Default), embedded);
            default:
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
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
