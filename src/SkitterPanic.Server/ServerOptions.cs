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

    public RunOptions Runs { get; set; } = new();

    /// <summary>What this instance does; "--role verifier" on the command line sets it too.</summary>
    public ServiceRole Role { get; set; } = ServiceRole.All;

    /// <summary>Larger request bodies are refused with 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Addresses of balancers whose X-Forwarded-For is believed; empty means the client is the connection's peer.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];
}

public enum ServiceRole
{
    /// <summary>Answers requests and, unless Runs:Verify is off, verifies runs.</summary>
    All,

    /// <summary>Only verifies runs (the health check answers); needs PostgreSQL.</summary>
    Verifier,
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

public sealed class RunOptions
{
    /// <summary>Whether this instance verifies runs at all (a serving instance may leave it to verifiers).</summary>
    public bool Verify { get; set; } = true;

    /// <summary>Runs verified at once; 0 means one per core.</summary>
    public int Workers { get; set; }

    /// <summary>Larger replays are refused with 413 (a 10-minute run's replay is about 43 KB).</summary>
    public long MaxReplayBytes { get; set; } = 512 * 1024;

    /// <summary>A replay with more frames is stopped and refused.</summary>
    public int MaxFrames { get; set; } = 45 * 60 * 60;

    /// <summary>A replay whose run lasts longer (in game seconds) is stopped and refused.</summary>
    public int MaxRunSeconds { get; set; } = 45 * 60;

    /// <summary>A playback still running after this long is stopped and the run refused.</summary>
    public TimeSpan VerifyTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Uploads one player may make per rate-limit window.</summary>
    public int UploadsPerWindow { get; set; } = 20;

    /// <summary>How often an idle worker looks for runs that other instances took in (PostgreSQL).</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A run taken by a worker that has not answered after this long is taken again by another.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>A run taken this many times without an answer (its playback brought workers down) is refused.</summary>
    public int MaxClaims { get; set; } = 3;

    /// <summary>
    /// Whether clients may still post "High Scoins" as a number; off, only verified runs rank. For
    /// private servers and tools that seed a board.
    /// </summary>
    public bool AcceptClientHighScoins { get; set; }
}
