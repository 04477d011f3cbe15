/*
 * Turns a Replay into the bytes of a replay file and back, and answers bytes it cannot accept with
 * a ReplayFileException that carries a message and a refusal code. Write and Read work wholly in
 * memory; ReplayShelf moves the bytes to and from disk. Each handles the head itself and hands the
 * compressed part to WriteBody or ReadBody, which share helpers for prefs, scenes and counts. The
 * body holds no field names or tags for its fields, so writer and reader must name the same values
 * in the same order and widths. The static state is set once, as the class is initialised.
 */
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Scenes;

namespace SkitterPanic.Runs;

/// <summary>A file that is no replay this game can play; the message says why in one line.</summary>
public sealed class ReplayFileException(string message, string refusal) : Exception(message)
{
    /// <summary>Why, as a code of <see cref="RunRefusal"/>.</summary>
    public string Refusal => refusal;
}

/// <summary>
/// The replay file: a short plain head (a magic word, the format and the game's version), the run
/// compressed, and a SHA-256 of all that before it, so a damaged file is told from a foreign one.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".skreplay";

    /// <summary>The layout of the file; a reader refuses any other.</summary>
    public const int FormatVersion = 2;

    /// <summary>
    /// Fourteen bytes, written raw without a length before them, so Read can compare them before it
    /// parses anything.
    /// </summary>
    private static readonly byte[] Magic = "SKITTERREPLAY\n"u8.ToArray();

    /// <summary>The version of the game that records and plays: a replay of another one is refused.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>
    /// The build that records and plays: a hash of the assemblies that decide a run's course (the game,
    /// the engine, the scenes with their content, and this playback). Compilation is deterministic, so
    /// the same sources give the same identity.
    /// </summary>
    public static string BuildIdentity { get; } = Identity(typeof(Platform.Behaviour), typeof(Engine.Runtime.GameRuntime), typeof(Scenes.GameApp), typeof(ReplayFile));

    private enum PrefKind : byte
    {
        /// <summary>
        /// The numeric values go into the file (Int 0, String 1, Bool 2), so reordering the members
        /// changes what written bytes mean.
        /// </summary>
        Int,
        String,
        Bool,
    }

    public static byte[] Write(Replay replay)
    {
        // Collects the whole file, because the hash at its end covers everything written before
        // it.
        using var file = new MemoryStream();
        using (var head = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            head.Write(Magic);
            head.Write7BitEncodedInt(FormatVersion);
            head.Write(replay.Start.GameVersion);
            head.Write(replay.Start.Build);
        }
        // Disposing the writer also disposes the deflate stream, which only then puts out its last
        // compressed block. The hash must therefore wait until this block has closed; leaveOpen
        // keeps the memory stream usable for it.
        using (var body = new BinaryWriter(new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true), Encoding.UTF8))
            WriteBody(body, replay);
        // GetBuffer returns the stream's whole buffer, usually longer than what was written, so it
        // is cut to Length; spare bytes would make the hash differ from the one Read computes.
        var hash = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(hash);
        return file.ToArray();
    }

    /// <exception cref="ReplayFileException">The bytes are no replay, a damaged one, or one of another format or game version.</exception>
    public static Replay Read(ReadOnlySpan<byte> bytes, string runningVersion)
    {
        // Comes before the hash check, so a foreign file is reported as NotAReplay and not as
        // Damaged.
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException("it is not a Skitter Panic replay", RunRefusal.NotAReplay);
        // The length test guards the slices after it: a 20-byte file that starts with the magic is
        // under 14 + 32 = 46 bytes and counts as damaged, without slicing off a hash it cannot
        // hold.
        if (bytes.Length < Magic.Length + SHA256.HashSizeInBytes
            || !SHA256.HashData(bytes[..^SHA256.HashSizeInBytes]).AsSpan().SequenceEqual(bytes[^SHA256.HashSizeInBytes..]))
            throw new ReplayFileException("it is damaged (cut short or changed since it was written)", RunRefusal.Damaged);
        using var file = new MemoryStream(bytes[..^SHA256.HashSizeInBytes].ToArray(), writable: false);
        try
        {
            using var head = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            head.ReadBytes(Magic.Length);
            var format = head.Read7BitEncodedInt();
            // Checked before the strings that follow, since another format may lay them out
            // differently.
            if (format != FormatVersion)
                throw new ReplayFileException($"it is in replay format {format}; this game reads format {FormatVersion}", RunRefusal.OtherBuild);
            var version = head.ReadString();
            if (version != runningVersion)
                throw new ReplayFileException($"it was recorded by Skitter Panic {version}; this is version {runningVersion}", RunRefusal.OtherBuild);
            var build = head.ReadString();
            // Versions are compared first, so this message is reached only when the version is
            // equal and the assemblies still differ.
            if (build != BuildIdentity)
                throw new ReplayFileException($"it was recorded by another build of Skitter Panic {version} ({build}; this is {BuildIdentity})", RunRefusal.OtherBuild);
            // The head's reader has taken exactly the bytes of its fields, so the stream now
            // stands at the first compressed byte.
            using var body = new BinaryReader(new DeflateStream(file, CompressionMode.Decompress), Encoding.UTF8);
            var replay = ReadBody(body, version, build);
            // Stays inside the try, so that an exception of the kinds caught below is reported as
            // a damaged file here and does not surface later in playback.
            InputTrack.CheckFrames(replay.Inputs);
            return replay;
        }
        catch (Exception error) when (error is EndOfStreamException or InvalidDataException or FormatException or ArgumentOutOfRangeException or IOException)
        {
            // The refusals thrown above pass the filter, as ReplayFileException derives directly
            // from Exception, and so keep their own codes. Among those caught are a body that ends
            // early, a malformed 7-bit number and a start time outside the range of
            // DateTimeOffset.
            throw new ReplayFileException($"it cannot be read: {error.Message}", RunRefusal.Damaged);
        }
    }

    /// <summary>
    /// A field added, moved or retyped here needs the same change in ReadBody and a new
    /// FormatVersion. GameVersion and Build are left out because the head holds them.
    /// </summary>
    private static void WriteBody(BinaryWriter body, Replay replay)
    {
        var start = replay.Start;
        body.Write(start.Seed);
        body.Write7BitEncodedInt(start.FirstScene);
        body.Write(start.LoadPaceSeconds);
        body.Write(start.ContentDir ?? "");
        body.Write(start.Online);
        WritePrefs(body, start.PlainPrefs);
        WritePrefs(body, start.ObscuredPrefs);
        body.Write7BitEncodedInt(start.CredentialKeys.Count);
        foreach (var key in start.CredentialKeys)
            body.Write(key);
        // The overload of Write follows each property's type, so changing a type in GameStatics
        // changes the bytes without a compile error here.
        var statics = start.Statics;
        body.Write(statics.IsPaused);
        body.Write(statics.IsPlaying);
        body.Write(statics.IsAlreadyPaused);
        body.Write(statics.TimePlayerStunned);
        body.Write(statics.IsUpdateAvailable);
        body.Write(start.ClockStart.RealTime);
        body.Write(start.ClockStart.GameTime);
        body.Write7BitEncodedInt64(start.ClockStart.FrameCount);
        // The flag tells ReadBody whether the run's fields follow; with a null run nothing else is
        // written for it.
        body.Write(start.Run is not null);
        if (start.Run is { } run)
        {
            body.Write7BitEncodedInt(run.Character);
            body.Write7BitEncodedInt(run.Map);
            body.Write((byte)run.Begin);
            body.Write(run.Finished);
            body.Write7BitEncodedInt(run.WavesReached);
            body.Write(run.Scoins);
            // Whole seconds in UTC: a start at 12:00:00.750 +02:00 reads back as 10:00:00 +00:00.
            body.Write(run.StartedAt.ToUnixTimeSeconds());
        }
        body.Write(start.Scene is not null);
        if (start.Scene is { } scene)
            WriteScene(body, scene);
        body.Write7BitEncodedInt64(replay.Frames);
        body.Write7BitEncodedInt(replay.Inputs.Length);
        body.Write(replay.Inputs);
        body.Write7BitEncodedInt(replay.Checkpoints.Count);
        // Frames are stored as steps from the checkpoint before: 60, 120, 180 become 60, 60, 60.
        // Each step below 128 fits in one byte, where 180 itself would take two.
        var previous = 0L;
        foreach (var checkpoint in replay.Checkpoints)
        {
            body.Write7BitEncodedInt64(checkpoint.Frame - previous);
            body.Write(checkpoint.Hash);
            previous = checkpoint.Frame;
        }
        body.Write7BitEncodedInt(replay.Arrivals.Count);
        foreach (var arrival in replay.Arrivals)
        {
            body.Write((byte)arrival.Kind);
            body.Write7BitEncodedInt(arrival.Number);
            body.Write7BitEncodedInt64(arrival.Frame);
            body.Write(arrival.Payload);
        }
    }

    private static Replay ReadBody(BinaryReader body, string version, string build)
    {
        var seed = body.ReadInt32();
        var firstScene = body.Read7BitEncodedInt();
        var pace = body.ReadDouble();
        var content = body.ReadString();
        var online = body.ReadBoolean();
        var plain = ReadPrefs(body);
        var obscured = ReadPrefs(body);
        var credentialKeys = new string[Count(body)];
        for (var i = 0; i < credentialKeys.Length; i++)
            credentialKeys[i] = body.ReadString();
        // Arguments are evaluated from left to right, so the constructor's parameter order is also
        // the order of reading; the calls here and below rely on it.
        var statics = new GameStatics(body.ReadBoolean(), body.ReadBoolean(), body.ReadInt32(), body.ReadSingle(), body.ReadBoolean());
        var clock = new ClockState(body.ReadDouble(), body.ReadDouble(), body.Read7BitEncodedInt64());
        RunInfo? run = null;
        if (body.ReadBoolean())
        {
            var character = body.Read7BitEncodedInt();
            var map = body.Read7BitEncodedInt();
            var begin = body.ReadByte();
            // A cast from byte to enum accepts any number, so an undefined one is stopped here;
            // Read reports it as damage.
            if (!Enum.IsDefined((RunBegin)begin))
                throw new InvalidDataException($"a run begun in an unknown way {begin}");
            run = new RunInfo(character, map, (RunBegin)begin, body.ReadBoolean(), body.Read7BitEncodedInt(), body.ReadInt32(), DateTimeOffset.FromUnixTimeSeconds(body.ReadInt64()));
        }
        var scene = body.ReadBoolean() ? ReadScene(body) : null;
        var frames = body.Read7BitEncodedInt64();
        // ReadBytes returns a shorter array when the data runs out instead of throwing; the count
        // read next then fails with EndOfStreamException.
        var inputs = body.ReadBytes(Count(body));
        var checkpoints = new Checkpoint[Count(body)];
        var frame = 0L;
        for (var i = 0; i < checkpoints.Length; i++)
        {
            // Adds the stored steps up again: 60, 60, 60 give frames 60, 120, 180.
            frame += body.Read7BitEncodedInt64();
            checkpoints[i] = new Checkpoint(frame, body.ReadUInt64());
        }
        var arrivals = new Arrival[Count(body)];
        for (var i = 0; i < arrivals.Length; i++)
        {
            var kind = body.ReadByte();
            if (!Enum.IsDefined((ArrivalKind)kind))
                throw new InvalidDataException($"an arrival is of unknown kind {kind}");
            arrivals[i] = new Arrival((ArrivalKind)kind, body.Read7BitEncodedInt(), body.Read7BitEncodedInt64(), body.ReadString());
        }
        var start = new ReplayStart(version, seed, firstScene, pace, content.Length == 0 ? null : content, online, plain, obscured, credentialKeys, statics)
        {
            Build = build,
            ClockStart = clock,
            Run = run,
            Scene = scene,
        };
        return new Replay(start, frames, inputs, checkpoints, arrivals);
    }

    private static void WriteScene(BinaryWriter body, SceneStart scene)
    {
        body.Write7BitEncodedInt(scene.Active.Count);
        // Packs both flags of an object into one byte: 0 neither, 1 active, 2 interactable, 3
        // both. The loop runs by Active's count, so Interactable needs at least as many entries.
        for (var i = 0; i < scene.Active.Count; i++)
            body.Write((byte)((scene.Active[i] ? 1 : 0) | (scene.Interactable[i] ? 2 : 0)));
        body.Write7BitEncodedInt(scene.WorldVariables.Count);
        foreach (var (name, value) in scene.WorldVariables)
        {
            body.Write(name);
            body.Write(value);
        }
        body.Write(scene.WavesPaused);
        body.Write(scene.TimeScale);
        body.Write(scene.ControlsEnabled);
    }

    private static SceneStart ReadScene(BinaryReader body)
    {
        var count = Count(body);
        var active = new bool[count];
        var interactable = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var flags = body.ReadByte();
            active[i] = (flags & 1) != 0;
            interactable[i] = (flags & 2) != 0;
        }
        var variables = new SortedDictionary<string, double>(StringComparer.Ordinal);
        var variableCount = Count(body);
        // The indexer's argument is evaluated before the value assigned, so the name is read
        // first, as written. A repeated name would keep its last value.
        for (var i = 0; i < variableCount; i++)
            variables[body.ReadString()] = body.ReadDouble();
        return new SceneStart(active, interactable, variables, body.ReadBoolean(), body.ReadSingle(), body.ReadBoolean());
    }

    /// <summary>
    /// A 7-bit number can decode to a negative one. Used as an array length it would throw
    /// OverflowException, which Read does not translate; InvalidDataException it does.
    /// </summary>
    private static int Count(BinaryReader body)
    {
        var count = body.Read7BitEncodedInt();
        return count >= 0 ? count : throw new InvalidDataException($"a count of {count}");
    }

    private static void WritePrefs(BinaryWriter body, IReadOnlyDictionary<string, object> prefs)
    {
        body.Write7BitEncodedInt(prefs.Count);
        foreach (var (key, value) in prefs)
        {
            body.Write(key);
            switch (value)
            {
                case int number:
                    body.Write((byte)PrefKind.Int);
                    body.Write(number);
                    break;
                case bool flag:
                    body.Write((byte)PrefKind.Bool);
                    body.Write(flag);
                    break;
                // Strings land here, and so does any type without a case of its own, which comes
                // back as text: a double of 1.5 is read as the string "1.5".
                default:
                    body.Write((byte)PrefKind.String);
                    body.Write(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    break;
            }
        }
    }

    private static SortedDictionary<string, object> ReadPrefs(BinaryReader body)
    {
        var prefs = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var count = Count(body);
        for (var i = 0; i < count; i++)
        {
            var key = body.ReadString();
            // The kind byte decides how many bytes the value takes, so an unknown kind has to stop
            // the reading: everything after it would be misaligned.
            prefs[key] = (PrefKind)body.ReadByte() switch
            {
                PrefKind.Int => body.ReadInt32(),
                PrefKind.Bool => body.ReadBoolean(),
                PrefKind.String => body.ReadString(),
                var kind => throw new InvalidDataException($"a saved key of unknown kind {(byte)kind}"),
            };
        }
        return prefs;
    }

    private static string Identity(params Type[] types)
    {
        // Takes each assembly's module version id, not its contents. The ids are joined in
        // argument order, so reordering the types at the call gives another identity.
        var ids = string.Join(',', types.Select(type => type.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
        // Keeps the first 16 hex digits, which are 8 of the hash's 32 bytes.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ids)))[..16];
    }
}
