namespace SkitterPanic.Engine.Audio.Synthesis;

/// <summary>
/// The few functions the synthesiser needs, as plain arithmetic: the platform's Math.Sin and
/// Math.Exp may differ in the last bit between machines, and the bank promises the same bytes.
/// </summary>
public static class SynthMath
{
    public const double TwoPi = 2 * Math.PI;

    private const double QuarterTurn = 0.25;
    private const double HalfTurn = 0.5;
    private const double ThreeQuarterTurns = 0.75;
    private const double Log2OfE = 1.4426950408889634;
    private const double Ln2 = 0.6931471805599453;
    private const int SemitonesPerOctave = 12;
    private const int SineSeriesTerms = 4;
    private const int Exp2SeriesTerms = 7;

    /// <summary>sin(2π·turns) for turns in [0, 1); its series to the ninth power on a quarter wave, error below 4e-6.</summary>
    public static double SineOfTurns(double turns)
    {
        double x;
        if (turns < QuarterTurn)
            x = TwoPi * turns;
        else if (turns < ThreeQuarterTurns)
            x = TwoPi * (HalfTurn - turns);
        else
            x = TwoPi * (turns - 1);
        var x2 = x * x;
        var series = 1.0;
        for (var k = SineSeriesTerms; k >= 1; k--)
            series = 1 - (x2 / (2 * k * ((2 * k) + 1)) * series);
        return x * series;
    }

    /// <summary>2^x: the nearest whole power exactly, the rest by its series to the seventh power, relative error below 1e-8.</summary>
    public static double Exp2(double x)
    {
        var whole = Math.Round(x);
        var y = (x - whole) * Ln2;
        var series = 1.0;
        for (var term = Exp2SeriesTerms; term >= 1; term--)
            series = 1 + (y / term * series);
        return Math.ScaleB(series, (int)whole);
    }

    public static double Exp(double x) => Exp2(x * Log2OfE);

    /// <summary>The frequency ratio of an interval in semitones.</summary>
    public static double SemitoneRatio(double semitones) => Exp2(semitones / SemitonesPerOctave);
}
