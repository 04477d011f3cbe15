/*
 * Supplies the fixed texts a run prints about itself: the name, the version read from the
 * assembly's attributes, and the help built once when the type is first used. The version takes
 * the informational version first, then the assembly version, then "unknown", so it is never null.
 */
using System.Reflection;

namespace SkitterPanic.Headless.Hosting;

/// <summary>What <c>--version</c> and <c>--help</c> print.</summary>
public static class HostInfo
{
    /// <summary>The game's name, as the window's title and the version line show it.</summary>
    public const string Title = "Skitter Panic";

    /// <summary>
    /// HostCommandLine.Parse knows neither this option nor --version and throws "unknown option"
    /// for both, so a caller must look for them before parsing.
    /// </summary>
    public const string HelpOption = "--help";
    public const string VersionOption = "--version";

    /// <summary>The game's version, as built into the executable.</summary>
    public static string Version =>
        typeof(HostInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(HostInfo).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    public static string VersionLine => $"{Title} {Version}";

    /// <summary>
    /// The first part comes from HostCommandLine.Usage, but the descriptions are written by hand:
    /// an option changed in Parse must be changed here too. Join puts no line break after the last
    /// line.
    /// </summary>
    public static readonly string Help = string.Join(
        Environment.NewLine,
        $"{Title}: dodge the bouncing swarm, grab the coins, spend them between waves.",
        "",
        HostCommandLine.Usage + " [--version] [--help]",
        "",
        "With no option the game opens its window and plays with the leaderboard service inside this process.",
        "  --server URL|local|offline  play against a shared server, the service in this process (the default), or offline",
        "  --data-dir DIR              keep the saved game and settings in DIR instead of the user's data folder",
        "  --frames N                  quit after N frames; --screenshot FILE saves the last one as PNG",
        "  --headless --script FILE    run a scenario script without a window (see the README)",
        "  --seed N, --content DIR, --scene N   fixed randomness, replaced content files, the first scene",
        "  --version                   print the version and exit",
        "  --help                      print this help and exit",
        "",
        "Ctrl+C or closing the window saves everything and quits.");
}
