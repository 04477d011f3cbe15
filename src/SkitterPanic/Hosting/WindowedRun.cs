/*
 * Runs one windowed session from start to exit code. Run builds the game on a worker task while
 * this thread opens the window, joins the two, then calls host.Frame until it returns false. A
 * replay picked from the shelf is only noted during play; the loop hands it to Watch between two
 * frames. Afterwards the exit code passes through screenshot, script, replay, recording and save
 * steps in turn.
 */
using System.Globalization;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Hosting;

/// <summary>Plays the game in the Raylib window: the sound card, the window host, a script or a replay through it.</summary>
internal sealed class WindowedRun : IWindowRun
{
    private const string ArtExportCommand = "dotnet run --project tools/SkitterPanic.ArtExport -- src/SkitterPanic/assets/art/atlas.png";

    public int Run(HostOptions options, string[]? script, Func<HostOptions, IAudioOutput, IScriptable> createGame, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        // The worker and this thread can both write errors while the game is being built, so the
        // writer is wrapped first.
        errors = TextWriter.Synchronized(errors);
        var audio = RaylibAudioOutput.Open(RaylibAudioOutput.DefaultFolder, GameFactory.Sounds);
        // The game is built on a worker while the window opens; nothing else touches the audio output until it is built.
        var starting = Task.Run(() => AppHost.Start(options, audio, createGame, errors));
        // A ReplaySpeed that is not 1, 2 or 4 falls back to the first speed: 3 plays at 1x.
        var host = new WindowHost { FrameLimit = options.Frames, Signals = signals, ContentDir = options.ContentDir, ReplaySpeed = options.ReplaySpeed };
        try
        {
            if (!host.Init())
            {
                // The worker may still be building, so its game is awaited and disposed here,
                // before the finally block disposes the audio it was given.
                errors.WriteLine("skitter-panic: cannot open a window (is there a display?); --headless runs without one");
                (starting.GetAwaiter().GetResult() as IDisposable)?.Dispose();
                return AppHost.ExitFailed;
            }
            if (host.ArtPaintedAtStart)
                errors.WriteLine($"skitter-panic: {SpriteAtlas.PicturePath} is missing or out of date, so the art was painted at start; {ArtExportCommand} makes it anew");
            if (starting.GetAwaiter().GetResult() is not { } session)
                return AppHost.ExitFailed;
            signals.GameStarted();
            var dataFolder = DataFolder.Resolve(options.DataDir);
            ScriptRunner? runner = script is null
                ? null
                : new ScriptRunner(session, script, new ScriptRunOptions { Headless = false, Screenshots = host.ScreenshotsOf(session), Output = output, Warnings = errors, DataFolder = dataFolder });
            using var player = options.Playback is { } replay ? new ReplayPlayer(session, replay) : null;
            string? watch = null;
            // The handler only stores the path, and a second request before the loop looks
            // replaces the first.
            if (runner is null && session is InputRecorder { Shelf: { } shelf })
                shelf.WatchRequested += path => watch = path;
            var code = AppHost.Guard(errors, () =>
            {
                // The first frame stands apart so that its time is printed once. With a frame
                // limit of 1 it already returns false, so neither the line nor the loop runs.
                if (host.Frame(session, runner, audio as RaylibAudioOutput, player))
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"skitter-panic: first frame drawn {AppHost.SinceStart().TotalMilliseconds:0} ms after the start"));
                    while (host.Frame(session, runner, audio as RaylibAudioOutput, player))
                    {
                        if (watch is { } path)
                        {
                            // Cleared before watching, so one request plays once.
                            watch = null;
                            if (!Watch(host, path, dataFolder, errors))
                                break;
                        }
                    }
                }
            });
            if (code == AppHost.ExitOk && options.ScreenshotPath is { } screenshot)
                code = SaveScreenshot(host, session, screenshot, errors);
            // A script's failure replaces whatever code the screenshot left.
            if (runner?.Failure is not null)
            {
                AppHost.ReportFailure(runner, errors);
                code = runner.ExitCode;
            }
            if (player is not null && code == AppHost.ExitOk)
                code = AppHost.ReplayOutcome(player, errors, whole: false);
            // Frame checks the signals only as it begins, so one arriving during the last frame is
            // caught here.
            if (host.QuitByPlayer || signals.Requested)
                AppHost.KeepUnfinishedRun(session, errors);
            // The recording is written first, as an argument, and the code it returns goes into
            // Save.
            return AppHost.Save(session, errors, AppHost.WriteRecording(options, session, errors, code));
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            host.Unload();
        }
    }

    /// <summary>The last frame as --screenshot asked; a name that cannot be written is said in one line, as any bad option is.</summary>
    private static int SaveScreenshot(WindowHost host, IScriptable session, string path, TextWriter errors)
    {
        try
        {
            // Draws the session again before saving, so the window must still be open.
            host.ScreenshotsOf(session).SaveScreenshot(path);
            return AppHost.ExitOk;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"skitter-panic: cannot save the screenshot {PrintableText.Of(path)}: {error.Message}");
            return AppHost.ExitUsage;
        }
    }

    /// <summary>
    /// Shows a replay of the shelf in the window, silent, on a game of its own, while the game played waits
    /// where it stood. False when the player closed the window meanwhile.
    /// </summary>
    private static bool Watch(WindowHost host, string path, string dataFolder, TextWriter errors)
    {
        // An unreadable replay returns true, so the player's own game goes on.
        if (AppHost.ReadReplay(path, errors) is not { } replay)
            return true;
        using var game = PlaybackGame.Start(replay, dataFolder, new SilentAudioOutput(), keepEvents: false, logSink: null);
        using var player = new ReplayPlayer(game, replay);
        // Clears a pause or leftover time from the replay watched before; the chosen speed stays.
        host.BeginReplay();
        while (host.Frame(game, replay: player))
        {
        }
        // Escape, the End button or the replay's end also stop the loop, but leave QuitByPlayer
        // false.
        return !host.QuitByPlayer;
    }
}
