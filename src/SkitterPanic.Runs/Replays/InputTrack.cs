using System.Globalization;
using System.Numerics;
using System.Text;
using SkitterPanic.Engine.Runtime;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Runs;

/// <summary>What one entry of the input track is.</summary>
internal enum InputOp : byte
{
    Frame,
    Key,
    Focus,
    Load,
    WorldVariable,
    Preference,
    Tap,
    Press,
    Type,
    Backspace,
    Scroll,
    Stick,
    Invoke,
    StartScene,
}

/// <summary>
/// One entry of the input track: the frame's length in units or an object's index (<paramref name="Number"/>),
/// a component's index (<paramref name="Second"/>), texts, a flag, a point or axes, an operation's argument.
/// </summary>
internal readonly record struct TrackEntry(
    InputOp Op,
    int Number = 0,
    int Second = 0,
    string Text = "",
    string Text2 = "",
    string Text3 = "",
    bool Flag = false,
    Vector2 Point = default,
    ScriptValue? Value = null)
{
    /// <summary>Whether it is one of the runner's test affordances, which no player has.</summary>
    public bool IsRunnerAffordance => Op is InputOp.Load or InputOp.WorldVariable or InputOp.Preference;
}

/// <summary>
/// The inputs of a run as a compact stream: each frame is its length, preceded by the inputs that came
/// before it. Frame lengths are whole steps of <see cref="FrameUnit"/> seconds and stick axes whole steps
/// of <see cref="StickUnit"/>: the game is given the rounded values, so the track holds exactly what it saw.
/// </summary>
internal static class InputTrack
{
    /// <summary>Steps of a second in a frame's length; a 1/60 s frame is exactly 1000 of them.</summary>
    public const double FrameUnit = 1.0 / 60000.0;

    /// <summary>Steps of one stick axis.</summary>
    public const float StickUnit = 1f / 4096f;

    /// <summary>The longest frame the simulation runs, in track units (<see cref="GameClock.MaxFrameSeconds"/>).</summary>
    public static readonly int MaxFrameUnits = (int)Math.Round(GameClock.MaxFrameSeconds / FrameUnit);

    /// <summary>A frame's length in track units, cut to the simulation's bound as the clock would cut it.</summary>
    public static int FrameUnits(float seconds) => Math.Min(MaxFrameUnits, (int)Math.Round(Math.Max(0f, seconds) / FrameUnit));

    public static float FrameSeconds(int units) => (float)(units * FrameUnit);

    public static int StickSteps(float axis) => (int)MathF.Round(axis / StickUnit);

    public static float StickAxis(int steps) => steps * StickUnit;

    public static Vector2 Quantized(Vector2 axes) => new(StickAxis(StickSteps(axes.X)), StickAxis(StickSteps(axes.Y)));

    public static void WriteSigned(BinaryWriter writer, int value) => writer.Write7BitEncodedInt((value << 1) ^ (value >> 31));

    public static int ReadSigned(BinaryReader reader)
    {
        var zigzag = reader.Read7BitEncodedInt();
        return (int)((uint)zigzag >> 1) ^ -(zigzag & 1);
    }

    /// <summary>
    /// Reads the track through and refuses one whose frames are longer than the simulation's bound: no game
    /// records them, so someone lengthened them to step time past the physics.
    /// </summary>
    /// <exception cref="ReplayFileException">A frame is longer than <see cref="MaxFrameUnits"/>.</exception>
    public static void CheckFrames(byte[] inputs)
    {
        using var track = new BinaryReader(new MemoryStream(inputs, writable: false), Encoding.UTF8);
        var frame = 0L;
        while (track.BaseStream.Position < track.BaseStream.Length)
        {
            var entry = ReadEntry(track);
            if (entry.Op != InputOp.Frame)
                continue;
            frame++;
            if (entry.Number > MaxFrameUnits)
                throw new ReplayFileException(
                    string.Create(CultureInfo.InvariantCulture, $"frame {frame} lasts {FrameSeconds(entry.Number):0.###} s, longer than the {GameClock.MaxFrameSeconds} s a frame of the game may last"),
                    RunRefusal.ChangedByRunner);
        }
    }

    /// <summary>The seconds of play of a track: its frames' lengths together.</summary>
    public static double Seconds(byte[] inputs)
    {
        using var track = new BinaryReader(new MemoryStream(inputs, writable: false), Encoding.UTF8);
        var units = 0L;
        while (track.BaseStream.Position < track.BaseStream.Length)
        {
            var entry = ReadEntry(track);
            if (entry.Op == InputOp.Frame)
                units += entry.Number;
        }
        return units * FrameUnit;
    }

    /// <summary>The next entry of the track.</summary>
    /// <exception cref="InvalidDataException">An entry of unknown kind.</exception>
    public static TrackEntry ReadEntry(BinaryReader track)
    {
        var op = (InputOp)track.ReadByte();
        return op switch
        {
            InputOp.Frame or InputOp.Load or InputOp.Press => new TrackEntry(op, track.Read7BitEncodedInt()),
            InputOp.StartScene or InputOp.Backspace => new TrackEntry(op),
            InputOp.Key => new TrackEntry(op, Text: track.ReadString(), Flag: track.ReadBoolean()),
            InputOp.Focus => new TrackEntry(op, Flag: track.ReadBoolean()),
            InputOp.WorldVariable => new TrackEntry(op, Text: track.ReadString(), Text2: track.ReadString()),
            InputOp.Preference => new TrackEntry(op, Text: track.ReadString(), Text2: track.ReadString(), Text3: track.ReadString()),
            InputOp.Tap => new TrackEntry(op, Point: new Vector2(track.ReadSingle(), track.ReadSingle())),
            InputOp.Type => new TrackEntry(op, Text: track.ReadString()),
            InputOp.Scroll => new TrackEntry(op, track.Read7BitEncodedInt(), Point: new Vector2(track.ReadSingle(), 0f)),
            InputOp.Stick => new TrackEntry(op, Point: new Vector2(StickAxis(ReadSigned(track)), StickAxis(ReadSigned(track)))),
            InputOp.Invoke => new TrackEntry(op, track.Read7BitEncodedInt(), track.Read7BitEncodedInt(), track.ReadString(), Value: ReadValue(track)),
            _ => throw new InvalidDataException($"The input track holds an entry of unknown kind {(byte)op}."),
        };
    }

    public static void WriteValue(BinaryWriter writer, ScriptValue? value)
    {
        writer.Write((byte)(value is null ? 0 : (int)value.Kind + 1));
        if (value is not null)
            writer.Write(value.Text);
    }

    public static ScriptValue? ReadValue(BinaryReader reader)
    {
        var kind = reader.ReadByte();
        if (kind == 0)
            return null;
        var text = reader.ReadString();
        return (ScriptValueKind)(kind - 1) == ScriptValueKind.String ? ScriptValue.Quoted(text) : ScriptValue.Word(text);
    }
}
