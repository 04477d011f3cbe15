/*
 * Turns a rendered clip into the bytes of a WAV file, in a new array or in a caller's span.
 * ByteLength sizes both routes; Write checks the span against it before changing a byte, then
 * fills the header at fixed offsets and puts the samples behind it. The clip's name and loop flag
 * are not stored in the file.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>A clip as a RIFF WAVE file: one canonical 44-byte header, then the 16-bit samples.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;
    /// <summary>
    /// The RIFF size field counts only what follows it, so the 4-byte tag and the field itself are
    /// left out: 3 samples make a 50-byte file and a field of 42.
    /// </summary>
    private const int RiffSizeExcludes = 8;
    private const int FormatChunkBytes = 16;
    private const short PcmFormat = 1;
    private const short MonoChannels = 1;
    private const short BitsPerSample = 16;
    private const int BytesPerSample = BitsPerSample / 8;

    public static int ByteLength(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return HeaderBytes + (clip.Samples.Length * BytesPerSample);
    }

    public static byte[] ToBytes(PcmClip clip)
    {
        var bytes = new byte[ByteLength(clip)];
        Write(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the file into <paramref name="destination"/>, which must hold <see cref="ByteLength"/> bytes.</summary>
    public static void Write(PcmClip clip, Span<byte> destination)
    {
        var length = ByteLength(clip);
        if (destination.Length < length)
            throw new ArgumentException($"A WAV of {clip.Name} needs {length} bytes, not {destination.Length}.", nameof(destination));
        var dataBytes = length - HeaderBytes;
        "RIFF"u8.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], length - RiffSizeExcludes);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], FormatChunkBytes);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], MonoChannels);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.SampleRate);
        // Bytes per second: 44,100 Hz gives 44,100 * 1 * 2 = 88,200.
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], clip.SampleRate * MonoChannels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], MonoChannels * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], BitsPerSample);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataBytes);
        var samples = clip.Samples.Span;
        // Ends at the clip's own length, so a longer destination keeps its remaining bytes
        // unchanged.
        var data = destination[HeaderBytes..length];
        // WAV samples are little-endian, so here memory already has the file's layout and is
        // copied whole; other machines write sample by sample below.
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(samples).CopyTo(data);
            return;
        }
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * BytesPerSample)..], samples[i]);
    }
}
