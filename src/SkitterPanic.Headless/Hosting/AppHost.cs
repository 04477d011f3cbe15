using System.Diagnostics;
using System.Globalization;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Headless.Hosting;

/// <summary>
/// The game's run: parses the command line, builds the game through the factory, and runs the
/// script headless or hands the run to the window the executable gives. Exit codes: 0 done, 1 the game could not start or the
/// machine failed, 2 the command line or a line of the script cannot be run, 3 the game stopped on an
/// error of its own (with the stack trace).
/// </summary>
public static class AppHost
{
    public const int ExitOk = ExitCodes.Ok;
    public const int ExitFailed = ExitCodes.Failed;
    public const int ExitUsage = ExitCodes.Usage;
    public const int ExitGameFault = ExitCodes.GameFault;

    /// <param name="window">Plays the game in a window; without one, only headless runs can be made.</param>
    public static int Run(IReadOnlyList<string> args, Func<HostOptions, IAudioOutput, IScriptable> createGame, TextWriter output, TextWriter errors, IWindowRun? window = null)
    {
        if (args.Contains(HostInfo.HelpOption))
        {
            output.WriteLine(HostInfo.Help);
            return ExitOk;
        }
        if (args.Contains(HostInfo.VersionOption))
        {
            output.WriteLine(HostInfo.VersionLine);
            return ExitOk;
        }
        HostOptions options;
        try
        {
            options = HostCommandLine.Parse(args) with { Output = output, Errors = errors };
        }
        catch (CommandLineException error)
        {
            errors.WriteLine($"skitter-panic: {error.Message}");
            errors.WriteLine(HostCommandLine.Usage);
            return ExitUsage;
        }
        if (options.ContentDir is { } content && !Directory.Exists(content))
        {
            var what = File.Exists(content) ? "a file" : "nothing";
            errors.WriteLine($"skitter-panic: --content {content} names {what}; it takes a folder of content files");
            return ExitUsage;
        }
        if (HostFiles.Refusal(options) is { } refusal)
        {
            errors.WriteLine($"skitter-panic: {refusal}");
            return ExitUsage;
        }
        string[]? script = null;
        if (options.ScriptPath is { } path)
        {
            try
            {
                script = HostFiles.ReadScript(path);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"skitter-panic: cannot read the script {PrintableText.Of(path)}: {error.Message}");
                return ExitUsage;
            }
        }
        if (options.ReplayPath is { } replayPath)
        {
            if (ReadReplay(replayPath, errors) is not { } replay)
                return ExitUsage;
            options = options with { Playback = replay };
        }
        using var signals = QuitSignals.Listen();
        return options.Headless
            ? RunHeadless(options, script, createGame, signals, output, errors)
            : window?.Run(options, script, createGame, signals, output, errors) ?? NoWindow(errors);
    }

    /// <summary>The replay of the file, or null after one line on why it cannot be played.</summary>
    internal static Replay? ReadReplay(string path, TextWriter errors)
    {
        try
        {
            return ReplayFile.Read(FileKinds.ReadBounded(path, ReplayFile.MaxFileBytes), ReplayFile.GameVersion);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"skitter-panic: cannot read the replay {path}: {error.Message}");
        }
        catch (ReplayFileException error)
        {
            errors.WriteLine($"skitter-panic: cannot play {path}: {error.Message}");
        }
        return null;
    }

    /// <summary>Plays the replay to its end at full speed, then prints its totals and the final dump.</summary>
    private static int PlayHeadless(IScriptable session, Replay replay, string path, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        using var player = new ReplayPlayer(session, replay);
        var started = Stopwatch.GetTimestamp();
        var code = Guard(errors, () =>
        {
            while (!signals.Requested && player.Step())
            {
            }
        });
        var elapsed = Stopwatch.GetElapsedTime(started);
        if (code != ExitOk)
            return code;
        var state = session.CaptureState();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay {path}: {player.Frame} of {replay.Frames} frames, {session.Clock.RealTime - replay.Start.ClockStart.RealTime:0.0} s of play, played in {elapsed.TotalSeconds:0.000} s"));
        output.WriteLine($"totals: {Totals(state)}");
        output.WriteLine($"checkpoints: {player.CheckpointsMatched} of {replay.Checkpoints.Count} as recorded");
        output.WriteLine(new DumpWriter().Write(state, session.CurrentScene));
        return ReplayOutcome(player, errors);
    }

    /// <summary>The world variables where the run ended, and the wave it was in.</summary>
    private static string Totals(DumpState state)
    {
        var waves = state.Waves;
        var variables = string.Join(", ", state.WorldVariables.Select(variable => string.Create(CultureInfo.InvariantCulture, $"{variable.Key} {variable.Value}")));
        return string.Create(CultureInfo.InvariantCulture, $"scene {state.Scene}, map {waves.LevelIndex + 1}, wave {waves.Wave}{(waves.GameOver ? ", game over" : "")}; {variables}");
    }

    /// <param name="whole">Whether the playback must be the whole run: false where the player may end it early (the window's Escape).</param>
    internal static int ReplayOutcome(ReplayPlayer player, TextWriter errors, bool whole = true)
    {
        if (player.Failure is { } failure)
        {
            errors.WriteLine($"skitter-panic: the replay stopped at {failure}");
            return ExitFailed;
        }
        if (player.Divergence is { } divergence)
        {
            errors.WriteLine($"skitter-panic: the replay left its recorded course: {divergence}");
            return ExitFailed;
        }
        if ((whole || player.Ended) && player.Shortfall is { } shortfall)
        {
            errors.WriteLine($"skitter-panic: the replay did not play as recorded: {shortfall}");
            return ExitFailed;
        }
        return ExitOk;
    }

    /// <summary>Writes the run's replay where --record asked, with the stores' crash-safe save.</summary>
    internal static int WriteRecording(HostOptions options, IScriptable session, TextWriter errors, int code)
    {
        if (options.RecordPath is not { } path)
            return code;
        if (session is not InputRecorder recording)
        {
            errors.WriteLine("skitter-panic: this game records no replay");
            return code == ExitOk ? ExitFailed : code;
        }
        try
        {
            AtomicFile.Write(path, ReplayFile.Write(recording.Snapshot(betweenFrames: true)));
            return code;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"skitter-panic: the replay could not be written to {path}: {error.Message}");
            return code == ExitOk ? ExitFailed : code;
        }
    }

    private static int RunHeadless(HostOptions options, string[]? script, Func<HostOptions, IAudioOutput, IScriptable> createGame, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        if (Start(options, new SilentAudioOutput(), createGame, errors) is not { } session)
            return ExitFailed;
        signals.GameStarted();
        var code = ExitOk;
        if (options.Playback is { } replay)
        {
            code = PlayHeadless(session, replay, options.ReplayPath!, signals, output, errors);
        }
        else if (script is not null)
        {
            var runner = new ScriptRunner(session, script, new ScriptRunOptions { Headless = true, Output = output, Warnings = errors, DataFolder = DataFolder.Resolve(options.DataDir) });
            while (!signals.Requested && runner.Step())
            {
            }
            code = runner.ExitCode;
            ReportFailure(runner, errors);
        }
        else
        {
            code = Guard(errors, () =>
            {
                for (var frame = 0; frame < options.Frames && !signals.Requested; frame++)
                    session.Frame(ScriptRunner.FrameSeconds);
            });
        }
        if (signals.Requested)
            KeepUnfinishedRun(session, errors);
        return Save(session, errors, WriteRecording(options, session, errors, code));
    }

    /// <summary>The game quits in a run (a signal, the window closed): the run's replay is kept, marked unfinished.</summary>
    internal static void KeepUnfinishedRun(IScriptable session, TextWriter errors)
    {
        if (session is not InputRecorder { Shelf: { } shelf, InRun: true })
            return;
        try
        {
            shelf.KeepUnfinished();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"skitter-panic: the replay of the run in play could not be kept: {error.Message}");
        }
    }

    private static int NoWindow(TextWriter errors)
    {
        errors.WriteLine("skitter-panic: this build has no window; --headless runs without one");
        return ExitFailed;
    }

    internal static TimeSpan SinceStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    internal static IScriptable? Start(HostOptions options, IAudioOutput audio, Func<HostOptions, IAudioOutput, IScriptable> createGame, TextWriter errors)
    {
        try
        {
            return createGame(options, audio);
        }
        catch (Exception error)
        {
            errors.WriteLine($"skitter-panic: the game could not start: {error.Message}");
            return null;
        }
    }

    /// <summary>Runs the game's frames; an error of the game stops them with its message and trace.</summary>
    internal static int Guard(TextWriter errors, Action frames)
    {
        try
        {
            frames();
            return ExitOk;
        }
        catch (Exception error)
        {
            errors.WriteLine($"skitter-panic: the game stopped on an error: {error}");
            return ExitGameFault;
        }
    }

    /// <summary>The line the script stopped at and why; for a fault of the game, its stack trace too.</summary>
    internal static void ReportFailure(ScriptRunner runner, TextWriter errors)
    {
        if (runner.Failure is not { } failure)
            return;
        errors.WriteLine($"skitter-panic: {failure.Message}");
        if (failure.IsGameFault)
            errors.WriteLine(failure.InnerException);
    }

    internal static int Save(IScriptable session, TextWriter errors, int code)
    {
        try
        {
            session.SaveStores();
            return code;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"skitter-panic: the saved data could not be written: {error.Message}");
            return code == ExitOk ? ExitFailed : code;
        }
        finally
        {
            (session as IDisposable)?.Dispose();
        }
    }
}
