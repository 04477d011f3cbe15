namespace SkitterPanic.Server;

/// <summary>The service's settings, bound from the configuration section "Skitter".</summary>
public sealed class ServerOptions
{
    public const string Section = "Skitter";

    public StoreOptions Store { get; set; } = new();

    public TicketOptions Tickets { get; set; } = new();

    public PasswordOptions Passwords { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>The statistics players may post and read as leaderboards; each keeps a player's highest value.</summary>
    public List<string> Statistics { get; set; } = [];

    /// <summary>The remote configuration handed to every client (for example "appVersion" and "appPage").</summary>
    public Dictionary<string, string> RemoteConfig { get; set; } = new(StringComparer.Ordinal);

    public ReleaseOptions Release { get; set; } = new();

    /// <summary>Larger request bodies are refused with 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Addresses of balancers whose X-Forwarded-For is believed; empty means the client is the connection's peer.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];
}

public enum StoreKind
{
    Sqlite,
    Postgres,
}

public sealed class StoreOptions
{
    public StoreKind Kind { get; set; } = StoreKind.Sqlite;

    /// <summary>The SQLite file; empty means skitter-panic/server/skitter.db in the user's local data folder.</summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>The PostgreSQL connection string (Npgsql's format).</summary>
    public string ConnectionString { get; set; } = "";
}

public sealed class TicketOptions
{
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromDays(7);
}

public sealed class PasswordOptions
{
    /// <summary>PBKDF2 rounds for new hashes; stored hashes with fewer are re-hashed at the next good login.</summary>
    public int Iterations { get; set; } = 100_000;
}

public sealed class RateLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Logins, registrations and added email logins one client address may attempt per window.</summary>
    public int PerAddress { get; set; } = 30;

    /// <summary>Attempts aimed at one account (device or email) from one client address per window.</summary>
    public int PerAccountAndAddress { get; set; } = 10;

    /// <summary>Attempts aimed at one account from all addresses together per window; far above the pair's, so that no one address can lock the owner out.</summary>
    public int PerAccount { get; set; } = 100;

    /// <summary>
    /// Email logins per window from a device that holds a token of an earlier good login to the account:
    /// counted for that device alone, so that guessing from elsewhere cannot lock the owner out.
    /// </summary>
    public int PerDevice { get; set; } = 10;

    /// <summary>Display-name changes one player may make per window.</summary>
    public int DisplayNamesPerPlayer { get; set; } = 5;
}

public sealed class ReleaseOptions
{
    /// <summary>The newest version of the game; empty announces none.</summary>
    public string LatestVersion { get; set; } = "";

    public string DownloadPage { get; set; } = "";
}
