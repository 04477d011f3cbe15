namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// Renders a recipe's tones into one buffer, then scales it to a common peak and quantises it to
/// 16 bits. Every clip peaks at the same level, so the volumes in the audio set-up alone decide
/// how loud each sound plays.
/// </summary>
internal static class Mixer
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

    public static PcmClip Render(string name, SoundRecipe recipe, int sampleRate)
    {
        var loops = recipe.LoopSeconds is not null;
        var seconds = recipe.LoopSeconds ?? recipe.Tones.Max(tone => tone.End);
        var mix = new double[(int)Math.Ceiling(seconds * sampleRate)];
        var slices = (mix.Length + SliceSamples - 1) / SliceSamples;
        Parallel.For(0, slices, slice =>
        {
            var from = slice * SliceSamples;
            var to = Math.Min(from + SliceSamples, mix.Length);
            foreach (var tone in recipe.Tones)
                AddTone(mix, from, to, tone, sampleRate, loops);
        });
        return new PcmClip(name, Quantise(mix), sampleRate, loops);
    }

    /// <summary>Adds the part of a tone that falls within [from, to) of the mix; a loop's tones wrap once past its end.</summary>
    private static void AddTone(double[] mix, int from, int to, Tone tone, int sampleRate, bool wraps)
    {
        var first = (int)Math.Round(tone.Start * sampleRate);
        var count = (int)Math.Ceiling((tone.End - tone.Start) * sampleRate);
        var (directFrom, directTo) = Window(from - first, to - first, count);
        var (wrappedFrom, wrappedTo) = wraps ? Window(from + mix.Length - first, to + mix.Length - first, count) : (0, 0);
        var needed = Math.Max(directTo, wrappedTo);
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
            if (i >= directFrom && i < directTo)
                mix[first + i] += sample * gain;
            else if (i >= wrappedFrom && i < wrappedTo)
                mix[first + i - mix.Length] += sample * gain;
            gain += gainStep;
        }
    }

    /// <summary>The samples of a tone of <paramref name="count"/> samples that fall in [from, to); empty as (0, 0).</summary>
    private static (int From, int To) Window(int from, int to, int count)
    {
        var clippedFrom = Math.Max(from, 0);
        var clippedTo = Math.Min(to, count);
        return clippedFrom < clippedTo ? (clippedFrom, clippedTo) : (0, 0);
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
