namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>A rendered clip: 16-bit mono samples; a looping clip runs from its last sample straight into its first.</summary>
public sealed class PcmClip(string name, ReadOnlyMemory<short> samples, int sampleRate, bool loops)
{
    public string Name { get; } = name;

    public ReadOnlyMemory<short> Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public bool Loops { get; } = loops;

    public double Seconds => (double)Samples.Length / SampleRate;
}
