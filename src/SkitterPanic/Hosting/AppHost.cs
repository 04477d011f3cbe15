/*
 * Carries one run from arguments to exit code. Run turns away bad input before any game exists,
 * then RunHeadless or RunWindow gets a session from Start, drives its frames and passes it to
 * Save, which writes the stores, disposes the session and settles the code. Start and Guard turn
 * the game's exceptions into a line on the error writer and a result, while a script's failure is
 * read from its ScriptRunner. Both modes share the QuitSignals opened in Run.
 */
using System.Diagnostics;
using System.Globalization;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Hosting.Art;
using SkitterPanic.Scenario;

namespace SkitterPanic.Hosting;

/// <summary>
/// The executable's run: parses the command line, builds the game through the factory, and plays
/// it in the window or runs the script headless. Exit codes: 0 done, 1 the game could not start or the
/// machine failed, 2 the command line or a line of the script cannot be run, 3 the game stopped on an
/// error of its own (with the stack trace).
/// </summary>
public static class AppHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitGameFault = 3;

    private const string ArtExportCommand = "dotnet run --project tools/SkitterPanic.ArtExport -- src/SkitterPanic/assets/art/atlas.png";

    public static int Run(IReadOnlyList<string> args, Func<HostOptions, IAudioOutput, IGameSession> createSession, TextWriter output, TextWriter errors)
    {
        HostOptions options;
        try
        {
            options = HostCommandLine.Parse(args);
        }
        catch (CommandLineException error)
        {
            errors.WriteLine($"skitter-panic: {error.Message}");
            errors.WriteLine(HostCommandLine.Usage);
            return ExitUsage;
        }
        if (options.ContentDir is { } content && !Directory.Exists(content))
        {
            // Directory.Exists is also false for a path that names a file, so the message tells
            // that mistake apart from a missing path.
            var what = File.Exists(content) ? "a file" : "nothing";
            errors.WriteLine($"skitter-panic: --content {content} names {what}; it takes a folder of content files");
            return ExitUsage;
        }
        // Null means no script was asked for. An empty script file gives an empty array instead,
        // and still goes through a ScriptRunner.
        string[]? script = null;
        if (options.ScriptPath is { } path)
        {
            try
            {
                script = File.ReadAllLines(path);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"skitter-panic: cannot read the script {path}: {error.Message}");
                return ExitUsage;
            }
        }
        // Stays open until the chosen mode returns, so it spans the saving as well as the frames.
        using var signals = QuitSignals.Listen();
        return options.Headless
            ? RunHeadless(options, script, createSession, signals, output, errors)
            : RunWindow(options, script, createSession, signals, output, errors);
    }

    private static int RunHeadless(HostOptions options, string[]? script, Func<HostOptions, IAudioOutput, IGameSession> createSession, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        if (Start(options, new SilentAudioOutput(), createSession, errors) is not { } session)
            return ExitFailed;
        var code = ExitOk;
        if (script is not null)
        {
            // No Guard here: the outcome is taken from the runner's ExitCode and Failure. A quit
            // request is checked between steps, so a step under way finishes first.
            var runner = new ScriptRunner(session, script, new ScriptRunOptions { Headless = true, Output = output, Warnings = errors });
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
                // Each frame advances the game by the same fixed time, however fast the machine
                // runs. Zero frames goes straight to saving.
                for (var frame = 0; frame < options.Frames && !signals.Requested; frame++)
                    session.Frame(ScriptRunner.FrameSeconds);
            });
        }
        // Reached after a game fault too, so the stores are written and the session disposed
        // whatever the code.
        return Save(session, errors, code);
    }

    private static int RunWindow(HostOptions options, string[]? script, Func<HostOptions, IAudioOutput, IGameSession> createSession, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        // The worker running Start and this thread can both report errors at the same time.
        errors = TextWriter.Synchronized(errors);
        var audio = RaylibAudioOutput.Open(RaylibAudioOutput.DefaultFolder, GameSessionFactory.Sounds);
        // The game is built on a worker while the window opens; nothing else touches the audio output until it is built.
        var starting = Task.Run(() => Start(options, audio, createSession, errors));
        var host = new WindowHost { FrameLimit = options.Frames, Signals = signals };
        try
        {
            if (!host.Init())
            {
                // The worker may still be building on the audio output, so its session is awaited
                // and disposed before the finally block closes that output. Nothing is saved on
                // this path.
                errors.WriteLine("skitter-panic: cannot open a window (is there a display?); --headless runs without one");
                (starting.GetAwaiter().GetResult() as IDisposable)?.Dispose();
                return ExitFailed;
            }
            if (host.ArtPaintedAtStart)
                errors.WriteLine($"skitter-panic: {SpriteAtlas.PicturePath} is missing or out of date, so the art was painted at start; {ArtExportCommand} makes it anew");
            // Blocks until the worker is done. Null means Start has already reported why.
            if (starting.GetAwaiter().GetResult() is not { } session)
                return ExitFailed;
            ScriptRunner? runner = script is null
                ? null
                : new ScriptRunner(session, script, new ScriptRunOptions { Headless = false, Screenshots = host.ScreenshotsOf(session), Output = output, Warnings = errors });
            var code = Guard(errors, () =>
            {
                // The first frame is drawn apart from the loop so that its time is printed once.
                // False from Frame ends the run.
                if (host.Frame(session, runner, audio as RaylibAudioOutput))
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"skitter-panic: first frame drawn {SinceStart().TotalMilliseconds:0} ms after the start"));
                    while (host.Frame(session, runner, audio as RaylibAudioOutput))
                    {
                    }
                }
                // Also reached when the very first Frame returned false, but skipped when a frame
                // threw.
                if (options.ScreenshotPath is { } screenshot)
                    host.ScreenshotsOf(session).SaveScreenshot(screenshot);
            });
            // A script failure replaces Guard's code: with 0 from Guard and 2 from the runner, the
            // run ends with 2. Without one, Guard's code stands.
            if (runner?.Failure is not null)
            {
                ReportFailure(runner, errors);
                code = runner.ExitCode;
            }
            // Runs inside the try, so the session is disposed before its audio output and the
            // window are.
            return Save(session, errors, code);
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            host.Unload();
        }
    }

    private static TimeSpan SinceStart()
    {
        // Counts from the start of the process, so runtime loading before Run is included. Both
        // times are local.
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    /// <summary>
    /// Catches every exception and returns null, so awaiting it from the worker task does not
    /// rethrow a failed build.
    /// </summary>
    private static IGameSession? Start(HostOptions options, IAudioOutput audio, Func<HostOptions, IAudioOutput, IGameSession> createSession, TextWriter errors)
    {
        try
        {
            return createSession(options, audio);
        }
        catch (Exception error)
        {
            errors.WriteLine($"skitter-panic: the game could not start: {error.Message}");
            return null;
        }
    }

    /// <summary>Runs the game's frames; an error of the game stops them with its message and trace.</summary>
    private static int Guard(TextWriter errors, Action frames)
    {
        try
        {
            frames();
            return ExitOk;
        }
        catch (Exception error)
        {
            // Formats the whole exception, which brings its type, inner exceptions and stack trace
            // along with the message.
            errors.WriteLine($"skitter-panic: the game stopped on an error: {error}");
            return ExitGameFault;
        }
    }

    /// <summary>The line the script stopped at and why; for a fault of the game, its stack trace too.</summary>
    private static void ReportFailure(ScriptRunner runner, TextWriter errors)
    {
        if (runner.Failure is not { } failure)
            return;
        errors.WriteLine($"skitter-panic: {failure.Message}");
        if (failure.IsGameFault)
            errors.WriteLine(failure.InnerException);
    }

    /// <summary>
    /// Ends the session's life: it is disposed even when writing fails, so callers must not use it
    /// afterwards. A failed write only changes a code of 0, to 1; a 3 from a game fault stays 3.
    /// </summary>
    private static int Save(IGameSession session, TextWriter errors, int code)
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
