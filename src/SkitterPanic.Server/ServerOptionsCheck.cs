/*
 * Prepares and checks the server's settings. ApplyDefaults and ApplyCommandLine change the given
 * options in place, while Validate only reads them and reports. The changes have to come before
 * the check: the role from the command line decides whether the store's kind is acceptable, and a
 * list of statistics that is empty gets its default rather than a failure.
 */
using System.Net;
using Microsoft.Extensions.Options;

namespace SkitterPanic.Server;

/// <summary>Fills what the settings leave empty and refuses a start with settings that cannot work.</summary>
internal sealed class ServerOptionsCheck : IValidateOptions<ServerOptions>
{
    public const string HighScoins = "High Scoins";
    private const int MinimumPasswordIterations = 100_000;
    private const int MaxStatisticNameLength = 64;
    private const long MinimumBodyBytes = 1024;

    public static void ApplyDefaults(ServerOptions options)
    {
        // Ordinal comparison keeps names that differ only in case apart: "A", "a", "A" becomes
        // "A", "a". Blank names are left in, so Validate can report them.
        var statistics = options.Statistics.Distinct(StringComparer.Ordinal).ToList();
        options.Statistics = statistics.Count == 0 ? [HighScoins] : statistics;
        if (options.Store.Kind == StoreKind.Sqlite && string.IsNullOrWhiteSpace(options.Store.SqlitePath))
            options.Store.SqlitePath = DefaultSqlitePath();
    }

    /// <summary>"--role verifier" (or "all") on the command line.</summary>
    public static void ApplyCommandLine(ServerOptions options, IConfiguration configuration)
    {
        // Without a role on the command line, the one already in the options stands.
        if (configuration["role"] is not { } role)
            return;
        // TryParse also accepts numbers, even ones that no role has, so IsDefined has to turn
        // those away.
        options.Role = Enum.TryParse<ServiceRole>(role, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw new ArgumentException($"--role takes \"all\" or \"verifier\", not \"{role}\".");
    }

    /// <summary>
    /// DoNotVerify returns the folder's path even where the folder does not exist; nothing is
    /// created here.
    /// </summary>
    public static string DefaultSqlitePath() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "skitter-panic", "server", "skitter.db");

    /// <summary>
    /// Gathers the failures instead of stopping at the first, so one start shows all that has to be
    /// corrected. The options' name plays no part.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        var failures = new List<string>();
        if (options.Store.Kind == StoreKind.Postgres && string.IsNullOrWhiteSpace(options.Store.ConnectionString))
            failures.Add("Skitter:Store:ConnectionString is needed when Skitter:Store:Kind is Postgres.");
        if (options.Tickets.Lifetime <= TimeSpan.Zero)
            failures.Add("Skitter:Tickets:Lifetime must be positive.");
        if (options.Passwords.Iterations < MinimumPasswordIterations)
            failures.Add($"Skitter:Passwords:Iterations must be at least {MinimumPasswordIterations}.");
        // The attempt counters divide the clock by the window's ticks, so a window of zero would
        // make them throw.
        if (options.RateLimits.Window <= TimeSpan.Zero || options.RateLimits.PerAddress < 1
            || options.RateLimits.PerAccountAndAddress < 1 || options.RateLimits.PerAccount < 1
            || options.RateLimits.PerDevice < 1 || options.RateLimits.DisplayNamesPerPlayer < 1)
            failures.Add("Skitter:RateLimits needs a positive Window, PerAddress, PerAccountAndAddress, PerAccount, PerDevice and DisplayNamesPerPlayer.");
        if (options.MaxRequestBodyBytes < MinimumBodyBytes)
            failures.Add($"Skitter:MaxRequestBodyBytes must be at least {MinimumBodyBytes}.");
        if (options.Statistics.Any(s => string.IsNullOrWhiteSpace(s) || s.Length > MaxStatisticNameLength))
            failures.Add($"Skitter:Statistics holds a blank name or one longer than {MaxStatisticNameLength} characters.");
        if (options.Role == ServiceRole.Verifier && options.Store.Kind != StoreKind.Postgres)
            failures.Add("--role verifier needs Skitter:Store:Kind Postgres: with SQLite the serving process verifies its own runs.");
        var runs = options.Runs;
        if (runs.Workers < 0 || runs.MaxReplayBytes < MinimumBodyBytes || runs.MaxFrames < 1 || runs.MaxRunSeconds < 1
            || runs.UploadsPerWindow < 1 || runs.MaxClaims < 1)
            failures.Add($"Skitter:Runs needs Workers of 0 or more, MaxReplayBytes of at least {MinimumBodyBytes}, and a positive MaxFrames, MaxRunSeconds, UploadsPerWindow and MaxClaims.");
        // The comparison is strict: with a VerifyTimeout of 30 seconds, a Lease of 30 seconds is
        // refused too.
        if (runs.VerifyTimeout <= TimeSpan.Zero || runs.PollInterval <= TimeSpan.Zero || runs.Lease <= runs.VerifyTimeout)
            failures.Add("Skitter:Runs needs a positive VerifyTimeout and PollInterval, and a Lease longer than VerifyTimeout.");
        foreach (var proxy in options.KnownProxies.Where(p => !IPAddress.TryParse(p, out _)))
            failures.Add($"Skitter:KnownProxies holds \"{proxy}\", which is not an IP address.");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
