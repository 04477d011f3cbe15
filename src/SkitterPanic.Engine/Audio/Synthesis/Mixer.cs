using System.Buffers;

namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// Renders a recipe's tones into one buffer, then scales it to a common peak and quantises it to
/// 16 bits. Every clip peaks at the same level, so the volumes in the audio set-up alone decide
/// how loud each sound plays.
/// </summary>
public static class Mixer
{
    /// <summary>About -1 dBFS: the loudest sample, with headroom for rounding and for the output's resampler.</summary>
    public const double TargetPeak = 0.89;

    private const int FullScale = short.MaxValue;

    /// <summary>
    /// The envelope, sweeps and vibrato are worked out every this many samples (0.36 ms), far finer
    /// than the ear follows; the level runs in a straight line between.
    /// </summary>
    private const int ControlSamples = 16;

    /// <summary>
    /// The buffer is rendered in slices of this many samples side by side. Each slice adds every
    /// tone that reaches it, in the recipe's order, so the sum is the same to the bit however the
    /// slices are scheduled.
    /// </summary>
    private const int SliceSamples = 22_050;

    /// <summary>The renders share the machine but for one core, which stays free for the game's own thread.</summary>
    private static readonly ParallelOptions SpareOneCore = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    public static PcmClip Render(string name, SoundRecipe recipe, int sampleRate) => RenderAll([(name, recipe)], sampleRate)[0];

    /// <summary>Renders the clips, all their slices side by side.</summary>
    public static PcmClip[] RenderAll(IReadOnlyList<(string Name, SoundRecipe Recipe)> clips, int sampleRate)
    {
        var mixes = new double[clips.Count][];
        var work = new List<(int Clip, int From, int To)>();
        for (var clip = 0; clip < clips.Count; clip++)
        {
            var recipe = clips[clip].Recipe;
            var seconds = recipe.LoopSeconds ?? recipe.Tones.Max(tone => tone.End);
            mixes[clip] = new double[(int)Math.Ceiling(seconds * sampleRate)];
            for (var from = 0; from < mixes[clip].Length; from += SliceSamples)
                work.Add((clip, from, Math.Min(from + SliceSamples, mixes[clip].Length)));
        }
        Parallel.ForEach(work, SpareOneCore, slice =>
        {
            var recipe = clips[slice.Clip].Recipe;
            foreach (var tone in recipe.Tones)
                AddTone(mixes[slice.Clip], slice.From, slice.To, tone, sampleRate, recipe.LoopSeconds is not null);
        });
        var rendered = new PcmClip[clips.Count];
        for (var clip = 0; clip < clips.Count; clip++)
            rendered[clip] = new PcmClip(clips[clip].Name, Quantise(mixes[clip]), sampleRate, clips[clip].Recipe.LoopSeconds is not null);
        return rendered;
    }

    /// <summary>
    /// Adds the part of a tone and its echoes that falls within [from, to) of the mix; a loop's
    /// tones wrap once past its end. The tone is rendered once, as far as the slice needs it, and
    /// each sounding adds its part of those samples: an echo is the same samples later and softer.
    /// </summary>
    private static void AddTone(double[] mix, int from, int to, Tone tone, int sampleRate, bool wraps)
    {
        var count = (int)Math.Ceiling(tone.Length * sampleRate);
        var echoSamples = (int)Math.Round(tone.EchoSeconds * sampleRate);
        var placings = tone.Echoes + 1;
        Span<Placing> windows = stackalloc Placing[wraps ? 2 * placings : placings];
        var windowCount = 0;
        var needed = 0;
        var echoGain = 1.0;
        for (var placing = 0; placing < placings; placing++)
        {
            var at = (int)Math.Round(tone.Start * sampleRate) + (placing * echoSamples);
            if (Window(from - at, to - at, count, at, echoGain) is { } direct)
                windows[windowCount++] = direct;
            if (wraps && Window(from + mix.Length - at, to + mix.Length - at, count, at - mix.Length, echoGain) is { } wrapped)
                windows[windowCount++] = wrapped;
            echoGain *= tone.EchoVolume;
        }
        foreach (var window in windows[..windowCount])
            needed = Math.Max(needed, window.To);
        if (needed == 0)
            return;

        var oscillator = new Oscillator(tone.Wave, tone.Duty, tone.NoiseSeed);
        var lowPassA = new OnePoleFilter(tone.LowPassHz, sampleRate);
        var lowPassB = new OnePoleFilter(tone.LowPassHz, sampleRate);
        var highPass = new OnePoleFilter(tone.HighPassHz, sampleRate);
        var lowPasses = tone.LowPassHz > 0;
        var highPasses = tone.HighPassHz > 0;
        var envelope = tone.Envelope;
        var held = tone.Held;
        var volume = tone.Volume;
        var steadyStep = tone.Hz / sampleRate;
        var glides = tone.SweepSemitones != 0 || tone.VibratoSemitones != 0;
        var vibrato = new Oscillator(Waveform.Sine, 0, 0);
        var vibratoStep = tone.VibratoHz * ControlSamples / sampleRate;
        var controlSeconds = (double)ControlSamples / sampleRate;
        var step = steadyStep;
        var gain = 0.0;
        var gainStep = 0.0;
        var samples = ArrayPool<double>.Shared.Rent(needed);
        for (var i = 0; i < needed; i++)
        {
            if (i % ControlSamples == 0)
            {
                var time = (double)i / sampleRate;
                gain = volume * envelope.Level(time, held);
                gainStep = ((volume * envelope.Level(time + controlSeconds, held)) - gain) / ControlSamples;
                if (glides)
                    step = steadyStep * SynthMath.SemitoneRatio(Semitones(tone, time, vibrato.Next(vibratoStep)));
            }
            var sample = oscillator.Next(step);
            if (lowPasses)
                sample = lowPassB.LowPass(lowPassA.LowPass(sample));
            if (highPasses)
                sample = highPass.HighPass(sample);
            samples[i] = sample * gain;
            gain += gainStep;
        }
        foreach (var window in windows[..windowCount])
        {
            for (var i = window.From; i < window.To; i++)
                mix[i + window.Offset] += samples[i] * window.Gain;
        }
        ArrayPool<double>.Shared.Return(samples);
    }

    /// <summary>
    /// The samples [From, To) of one sounding of a tone that land in a slice, at
    /// <see cref="Offset"/> in the mix and <see cref="Gain"/> times as loud.
    /// </summary>
    private readonly record struct Placing(int From, int To, int Offset, double Gain);

    /// <summary>The samples of a sounding of <paramref name="count"/> samples that fall in [from, to); null when none do.</summary>
    private static Placing? Window(int from, int to, int count, int offset, double gain)
    {
        var clippedFrom = Math.Max(from, 0);
        var clippedTo = Math.Min(to, count);
        return clippedFrom < clippedTo ? new Placing(clippedFrom, clippedTo, offset, gain) : null;
    }

    /// <summary>The tone's pitch offset at a time: the sweep so far plus the vibrato's swing.</summary>
    private static double Semitones(Tone tone, double time, double vibratoSwing)
    {
        var swept = tone.SweepSeconds > 0 ? Math.Min(time / tone.SweepSeconds, 1) : 1;
        return (tone.SweepSemitones * swept) + (tone.VibratoSemitones * vibratoSwing);
    }

    private static short[] Quantise(double[] mix)
    {
        var peak = 0.0;
        foreach (var sample in mix)
            peak = Math.Max(peak, Math.Abs(sample));
        var scale = peak > 0 ? TargetPeak * FullScale / peak : 0;
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
            pcm[i] = (short)Math.Round(mix[i] * scale);
        return pcm;
    }
}
