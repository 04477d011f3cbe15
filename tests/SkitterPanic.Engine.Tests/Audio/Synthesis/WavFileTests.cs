/*
 * Checks the bytes WavFile makes from a rendered clip, and that it refuses a buffer that is too
 * small. The clip comes from the real mixer through Click, and the bytes go through Riff.Read, a
 * small reader that asserts the file's sizes while it splits it into chunks. The tests then read
 * header fields and samples from the chunk bodies at fixed offsets. WAV numbers are little-endian,
 * so the reading helpers are too, whatever the machine.
 */
using System.Buffers.Binary;
using System.Text;
using SkitterPanic.Engine.Audio.Synthesis;

namespace SkitterPanic.Engine.Tests.Audio.Synthesis;

public sealed class WavFileTests
{
    private const int TagBytes = 4;
    private const int ChunkHeaderBytes = 8;
    private const short PcmFormat = 1;
    private const short Mono = 1;
    private const short BitsPerSample = 16;
    private const int BytesPerSample = BitsPerSample / 8;

    /// <summary>
    /// Offsets count from the start of the "fmt " chunk's body, after its tag and length.
    /// </summary>
    private const int FormatTagAt = 0;
    private const int ChannelsAt = 2;
    private const int SampleRateAt = 4;
    private const int ByteRateAt = 8;
    private const int BlockAlignAt = 12;
    private const int BitsAt = 14;

    private const double ClickHz = 1000;
    private const double ClickAttack = 0.001;
    private const double ClickDecay = 0.02;
    private const double ClickRelease = 0.005;

    [Fact]
    public void A_clip_writes_as_a_mono_16_bit_wav_whose_samples_read_back_unchanged()
    {
        var clip = Click();

        var wav = Riff.Read(WavFile.ToBytes(clip));

        Assert.Equal("WAVE", wav.Form);
        // Chunk tags are four characters long, so the space at the end is part of the key.
        var format = wav.Chunks["fmt "];
        Assert.Equal((PcmFormat, Mono), (Int16(format, FormatTagAt), Int16(format, ChannelsAt)));
        // The byte rate is samples per second times bytes per sample frame; with one channel of 16
        // bits that is twice the sample rate.
        Assert.Equal((clip.SampleRate, clip.SampleRate * BytesPerSample), (Int32(format, SampleRateAt), Int32(format, ByteRateAt)));
        // Block align is the size of one frame over all channels, here 1 × 2 bytes.
        Assert.Equal((BytesPerSample, BitsPerSample), (Int16(format, BlockAlignAt), Int16(format, BitsAt)));
        var data = wav.Chunks["data"];
        // Two bytes make one sample. The comparison below covers the count as well as the values,
        // so a lost or extra sample fails too.
        var samples = new short[data.Length / BytesPerSample];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Int16(data, i * BytesPerSample);
        Assert.Equal(clip.Samples.ToArray(), samples);
    }

    [Fact]
    public void Writing_into_too_small_a_buffer_is_refused_without_writing()
    {
        var clip = Click();
        // One byte short is the tightest case: a check that is off by one would let it through.
        var buffer = new byte[WavFile.ByteLength(clip) - 1];

        var error = Assert.Throws<ArgumentException>(() => WavFile.Write(clip, buffer));

        Assert.Contains("click", error.Message, StringComparison.Ordinal);
        // The buffer starts zeroed, so any header or sample byte written before the refusal would
        // show here.
        Assert.All(buffer, value => Assert.Equal(0, value));
    }

    /// <summary>A short plucked square wave, as the game's click is made.</summary>
    private static PcmClip Click() => Mixer.Render(
        "click",
        new SoundRecipe([new Tone { Hz = ClickHz, Envelope = Envelope.Pluck(ClickAttack, ClickDecay, ClickRelease) }]),
        SoundBank.SampleRate);

    /// <summary>
    /// Reads two bytes from the offset and throws if fewer are left, so a chunk that is too short
    /// fails the test.
    /// </summary>
    private static short Int16(byte[] bytes, int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at));

    private static int Int32(byte[] bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));

    /// <summary>A RIFF file read by its own sizes: a size that does not add up fails the read.</summary>
    private sealed record Riff(string Form, Dictionary<string, byte[]> Chunks)
    {
        /// <summary>
        /// Walks the chunks from the first to the end of the file, keyed by tag; a repeated tag
        /// would replace the earlier body.
        /// </summary>
        public static Riff Read(byte[] file)
        {
            Assert.Equal("RIFF", Tag(file, 0));
            // The RIFF size leaves out its own tag and length field, so it is the file length less
            // 8.
            Assert.Equal(file.Length - ChunkHeaderBytes, Int32(file, TagBytes));
            var chunks = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // The first chunk starts at byte 12, after the RIFF tag, the size and the
            // four-character form.
            var at = ChunkHeaderBytes + TagBytes;
            while (at < file.Length)
            {
                var length = Int32(file, at + TagBytes);
                var body = at + ChunkHeaderBytes;
                // Guards the slice below. A negative length falls under the lower bound, one that
                // runs past the file goes over the upper, and a sum that overflows turns negative
                // and is caught as well.
                Assert.InRange(body + length, body, file.Length);
                chunks[Tag(file, at)] = file[body..(body + length)];
                // Steps straight to the next header. 16-bit samples fill an even number of bytes,
                // so the data chunk needs no RIFF padding byte.
                at = body + length;
            }
            return new Riff(Tag(file, ChunkHeaderBytes), chunks);
        }

        private static string Tag(byte[] file, int at) => Encoding.ASCII.GetString(file, at, TagBytes);
    }
}
