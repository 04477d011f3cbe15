using System.Numerics;
using SkitterPanic.Scenario;

namespace SkitterPanic.Replays;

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

    /// <summary>A run of frames of one length: their count, then the length.</summary>
    Frames,
}

/// <summary>
/// The inputs of a run as a compact stream: each frame is its length, preceded by the inputs that came
/// before it; frames of one length with no input between them are one run, so a steady stretch of play
/// adds nothing to the track until it ends. Frame lengths are whole steps of <see cref="FrameUnit"/> seconds and stick axes whole steps
/// of <see cref="StickUnit"/>: the game is given the rounded values, so the track holds exactly what it saw.
/// </summary>
internal static class InputTrack
{
    /// <summary>Steps of a second in a frame's length; a 1/60 s frame is exactly 1000 of them.</summary>
    public const double FrameUnit = 1.0 / 60000.0;

    /// <summary>Steps of one stick axis.</summary>
    public const float StickUnit = 1f / 4096f;

    public static int FrameUnits(float seconds) => (int)Math.Round(Math.Max(0f, seconds) / FrameUnit);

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
