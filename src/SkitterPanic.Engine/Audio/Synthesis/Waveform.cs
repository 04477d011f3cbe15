namespace SkitterPanic.Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,

    /// <summary>A pulse whose duty cycle the tone sets; 0.5 is the square.</summary>
    Square,
    Triangle,
    Saw,

    /// <summary>A random level held for one period of the tone's frequency, so the frequency sets its colour.</summary>
    Noise,
}
