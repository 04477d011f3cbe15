using System.Globalization;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Headless.Hosting;

/// <summary>How the executable was asked to run, from its command line.</summary>
public sealed record HostOptions
{
    /// <summary>No window, no sound: the scenario runner at 60 simulated frames per second.</summary>
    public bool Headless { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>The folder of the device stores instead of the user's data folder.</summary>
    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>A folder of content files that replaces the built-in content.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The build index of the first scene instead of the start-up scene.</summary>
    public int? Scene { get; init; }

    /// <summary>"local", "offline" or an absolute http(s) URL; null for the default.</summary>
    public string? Server { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn as PNG when quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A replay file to play back instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>How many times as fast a replay plays in the window: 1, 2 or 4.</summary>
    public int ReplaySpeed { get; init; } = 1;

    /// <summary>Where to write the run's replay when it ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The replay read from <see cref="ReplayPath"/>, once the host has read it.</summary>
    public Replay? Playback { get; init; }

    /// <summary>Where the game's log lines go in a window run (the host's standard output).</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;

    /// <summary>Where the device stores' notices go (the host's standard error).</summary>
    public TextWriter Errors { get; init; } = TextWriter.Null;

    /// <summary>Whether the run keeps the events of the dump: only when a script may read them.</summary>
    public bool RecordsEvents => Headless || ScriptPath is not null;
}

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the executable's command line.</summary>
public static class HostCommandLine
{
    public const string Usage =
        "usage: SkitterPanic [--headless] [--script FILE] [--data-dir DIR] [--seed N] [--content DIR] " +
        "[--scene N] [--server URL|local|offline] [--frames N] [--screenshot FILE] [--record FILE] [--replay FILE [--speed 1|2|4]]";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (option.StartsWith("--", StringComparison.Ordinal) && !given.Add(option))
                throw new CommandLineException($"{option} is given twice; give it once");
            options = option switch
            {
                "--headless" => options with { Headless = true },
                "--script" => options with { ScriptPath = PathName(option, Value(args, ref i)) },
                "--data-dir" => options with { DataDir = PathName(option, Value(args, ref i)) },
                "--seed" => options with { Seed = Integer(option, Value(args, ref i), int.MinValue) },
                "--content" => options with { ContentDir = PathName(option, Value(args, ref i)) },
                "--scene" => options with { Scene = Integer(option, Value(args, ref i), 0, GameScene.BuildIndex) },
                "--server" => options with { Server = Server(Value(args, ref i)) },
                "--frames" => options with { Frames = Integer(option, Value(args, ref i), 1, ScriptParser.MaxFrames) },
                "--screenshot" => options with { ScreenshotPath = PathName(option, Value(args, ref i)) },
                "--record" => options with { RecordPath = PathName(option, Value(args, ref i)) },
                "--replay" => options with { ReplayPath = PathName(option, Value(args, ref i)) },
                "--speed" => options with { ReplaySpeed = Speed(Value(args, ref i)) },
                _ => throw new CommandLineException($"unknown option '{option}'"),
            };
        }
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless");
        // --data-dir goes with --replay: the playback keeps its own stores in a folder of the data folder while it plays.
        if (options.ReplayPath is not null && ((options.ScriptPath ?? options.RecordPath ?? options.ContentDir ?? options.Server) is not null || options.Seed is not null || options.Scene is not null || options.Frames is not null))
            throw new CommandLineException("--replay plays a recorded run as it was, on stores of its own and to its end; it cannot be used with --script, --record, --seed, --scene, --content, --server or --frames");
        if (options.ScriptPath is not null && options.Frames is not null)
            throw new CommandLineException("--script runs until its last line; it cannot be used with --frames (a script says how many frames with its own lines)");
        if (options.ReplaySpeed != 1 && (options.ReplayPath is null || options.Headless))
            throw new CommandLineException("--speed sets how fast a replay plays in the window; it needs --replay FILE and no --headless");
        if (options.Headless && options.ScriptPath is null && options.Frames is null && options.ReplayPath is null)
            throw new CommandLineException("--headless needs --script FILE, --frames N or --replay FILE");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a value");
        i++;
        return args[i];
    }

    /// <summary>A file or folder name; a blank one would silently mean the current or the default folder.</summary>
    private static string PathName(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"{option} needs a name, not an empty one") : text;

    private static int Integer(string option, string text, int minimum, int maximum = int.MaxValue)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new CommandLineException($"{option} takes a whole number, not '{text}'");
        if (value < minimum)
            throw new CommandLineException($"{option} takes a number of at least {minimum}, not {value}");
        if (value > maximum)
            throw new CommandLineException($"{option} takes a number of at most {maximum}, not {value}");
        return value;
    }

    private static int Speed(string text) => text switch
    {
        "1" => 1,
        "2" => 2,
        "4" => 4,
        _ => throw new CommandLineException($"--speed takes 1, 2 or 4, not '{text}'"),
    };

    private static string Server(string text)
    {
        if (text is "local" or "offline")
            return text;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text;
        throw new CommandLineException($"--server takes an http(s) URL, 'local' or 'offline', not '{text}'");
    }
}
