using System.Globalization;
using _Project.Scripts;
using Playback = SkitterPanic.Runs;

namespace SkitterPanic.Server.Runs;

/// <summary>
/// The service's playback: the run's own replay on a fresh headless game of the build the service was
/// deployed with. Refuses replays of other builds, of content folders and of runs the runner changed;
/// says what the start state claims (the maps open, promoted characters) and what the run opened.
/// </summary>
internal sealed class PlaybackVerifier(ServerOptions options) : IRunVerifier
{
    /// <summary>The maps a new player has open.</summary>
    private const int FirstMapsOpen = 1;

    /// <summary>Promotion opens once the second map is open; a promoted character claims that map.</summary>
    private const int PromotionMap = 2;

    private static readonly string[] PromotedKeys =
        [ObscuredPrefKeys.PIRATE_ZIBBY_UNLOCKED, ObscuredPrefKeys.NINJA_ZORBY_UNLOCKED, ObscuredPrefKeys.SAMURAI_ZUPPY_UNLOCKED];

    /// <summary>The clear record of maps 1 to 3 (the last map has none).</summary>
    private static readonly string[] ClearRecords =
        [WorldVariables.DESERT_DUNES_RECORD, WorldVariables.DARK_MARSH_RECORD, WorldVariables.POISONED_VALLEY_RECORD];

    /// <summary>The build this service plays: replays of any other are refused.</summary>
    public static string Build => Playback.RunVerifier.BuildIdentity;

    /// <summary>
    /// Where each playback keeps its game's stores while it plays: beside the SQLite file (for the in-process
    /// service, the game's data folder); on PostgreSQL, which gives the service no folder, the system's temporary one.
    /// </summary>
    private string DataFolder => options.Store.Kind == StoreKind.Sqlite
        ? Path.GetDirectoryName(Path.GetFullPath(options.Store.SqlitePath))!
        : Path.GetTempPath();

    public RunVerdict Verify(byte[] replay, RunBounds bounds, CancellationToken cancellationToken)
    {
        Playback.Replay read;
        try
        {
            read = Playback.ReplayFile.Read(replay, Playback.ReplayFile.GameVersion);
        }
        catch (Playback.ReplayFileException error)
        {
            return RunVerdict.Refused(error.Refusal, error.Message);
        }
        if (!string.IsNullOrEmpty(read.Start.ContentDir))
            return RunVerdict.Refused(RunCodes.ContentFolder, $"it was played on the content of the folder {read.Start.ContentDir}, not the build's own");
        if (Playback.RunnerChanges.Find(read) is { } change)
            return RunVerdict.Refused(RunCodes.ChangedByRunner, change);

        var verdict = Playback.RunVerifier.Verify(replay, new Playback.RunLimits(bounds.MaxFrames, bounds.MaxRunSeconds), DataFolder, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        if (!verdict.AsRecorded || verdict.Posted is not { } posted || read.Start.Run is not { } run)
            return RunVerdict.Refused(verdict.Refusal ?? RunCodes.NotARun, verdict.Reason);

        var map = run.Map;
        return RunVerdict.Verified(new RunResult(map, MapValue(posted, map), Needs(read.Start.ObscuredPrefs, map), Opened(posted.EndObscuredPrefs)));
    }

    /// <summary>
    /// What the run itself adds on its map: the "High Scoins" it posted (its Scoins on a loss, plus the
    /// records of earlier maps; the sum of the records on a clear) less the other maps' records, never
    /// more than the run earned. A run whose replay ends before its post: its Scoins, or its map's clear
    /// record where it set one.
    /// </summary>
    private static int MapValue(Playback.RunPosted posted, int map)
    {
        var records = ClearRecords.Select(record => (long)(Number(posted.EndVariables, record) ?? 0)).ToList();
        if (posted.HighScoins is not { } total)
            return (int)Math.Max(posted.Scoins, map >= 1 && map <= records.Count ? records[map - 1] : 0);
        var others = records.Where((_, i) => i + 1 != map).Sum();
        return (int)Math.Clamp(total - others, 0, int.MaxValue);
    }

    /// <summary>The maps the start state has open beyond a new player's, the map played, and the map a promoted character needs.</summary>
    private static List<string> Needs(IReadOnlyDictionary<string, object> prefs, int map)
    {
        var needs = Opened(prefs);
        if (map > FirstMapsOpen)
            needs.Add(MapOpen(map));
        if (PromotedKeys.Any(key => prefs.TryGetValue(key, out var value) && value is true))
            needs.Add(MapOpen(PromotionMap));
        return needs;
    }

    private static List<string> Opened(IReadOnlyDictionary<string, object>? prefs)
    {
        var open = Number(prefs, ObscuredPrefKeys.MAP_UNLOCKED) ?? FirstMapsOpen;
        return [.. Enumerable.Range(FirstMapsOpen + 1, Math.Max(0, open - FirstMapsOpen)).Select(MapOpen)];
    }

    private static string MapOpen(int map) => string.Create(CultureInfo.InvariantCulture, $"map:{map}");

    private static int? Number(IReadOnlyDictionary<string, object>? values, string key) =>
        values is not null && values.TryGetValue(key, out var value) && value is int or long or float or double
            ? Convert.ToInt32(value, CultureInfo.InvariantCulture)
            : null;
}
