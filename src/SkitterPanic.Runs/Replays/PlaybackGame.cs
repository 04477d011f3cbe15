using System.Security.Cryptography;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

/// <summary>
/// A recorded run's game, started as it was, on stores of its own and with the recorded answers in
/// place of any back-end. Its stores live in a folder of their own inside the data folder while it
/// plays (the data folder's own stores are never read or changed), which goes when the game does.
/// </summary>
public static class PlaybackGame
{
    /// <summary>The name of a playback's own folder in the data folder begins so; a random tag ends it.</summary>
    public const string FolderPrefix = "playback-";

    /// <summary>What a played-back credential entry holds: its value was never recorded.</summary>
    private const string RecordedCredential = "recorded";

    /// <summary>Hex digits of the tag, so that playbacks at once (the service's workers) never share a folder.</summary>
    private const int FolderTagLength = 16;

    /// <param name="dataFolder">The game's data folder, made if missing; the playback's own folder is made in it.</param>
    /// <param name="keepEvents">Whether the game keeps the dump's events (a headless playback prints them).</param>
    /// <param name="logSink">Where the game's log goes, or nowhere.</param>
    /// <exception cref="IOException">The playback's folder cannot be made in the data folder.</exception>
    public static GameApp Start(Replay replay, string dataFolder, IAudioOutput output, bool keepEvents, TextWriter? logSink)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var start = replay.Start;
        var folder = Path.Combine(DataFolder.Create(dataFolder), FolderPrefix + RandomNumberGenerator.GetHexString(FolderTagLength, lowercase: true));
        try
        {
            DataFolder.Create(folder);
            SeedStores(folder, start);
            var session = new GameApp(
                new GameOptions
                {
                    DataDir = folder,
                    Seed = start.Seed,
                    ContentDir = start.ContentDir,
                    FirstScene = start.FirstScene,
                    LoadPaceSeconds = start.LoadPaceSeconds,
                    RecordEvents = keepEvents,
                    LogSink = logSink,
                    TapeArrivals = true,
                    PlaybackArrivals = replay.Arrivals,
                    PlaybackOnline = start.Online,
                    PlaybackStatics = start.Statics,
                    PlaybackRunAlone = start.Run is not null,
                    Closed = () =>
                    {
                        if (Directory.Exists(folder))
                            Directory.Delete(folder, recursive: true);
                    },
                },
                output);
            if (start.Run is null)
            {
                // A whole session seeds each run as it did, from the session's seed.
                var runs = 0;
                session.App.Runs.Starting = _ => session.Random.Reseed(RunSeeds.Of(start.Seed, ++runs));
            }
            else
            {
                StartRun(session, start);
            }
            return session;
        }
        catch
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// A run's replay goes on where its session left the game: the clock as it stood, the scene started
    /// and set as the run found it, the statics its start hooks reset put back, and the run's own seed
    /// given when the recorded input begins the run.
    /// </summary>
    private static void StartRun(GameApp game, ReplayStart start)
    {
        game.Clock.Restore(start.ClockStart.RealTime, start.ClockStart.GameTime, start.ClockStart.FrameCount);
        game.StartScene();
        start.Statics.Restore(game.App.Flags);
        start.Scene?.Apply(game);
        game.Random.Reseed(start.Seed);
        game.App.Runs.Starting = _ =>
        {
            game.Arrivals?.BeginRun();
            game.Random.Reseed(start.Seed);
        };
    }

    /// <summary>The stores as the recorded run found them; credential entries hold a stand-in, as only the back-end read their values.</summary>
    private static void SeedStores(string folder, ReplayStart start)
    {
        var log = new GameLog(new EventRecorder { Recording = false });
        var plain = new PlainPreferences(folder, log);
        foreach (var (key, value) in start.PlainPrefs)
        {
            if (value is int number)
                plain.SetInt(key, number);
            else
                plain.SetString(key, (string)value);
        }
        plain.Save();
        var obscured = new ObscuredPreferences(folder, log);
        foreach (var (key, value) in start.ObscuredPrefs)
        {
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
}
