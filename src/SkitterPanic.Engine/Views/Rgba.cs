/*
 * Carries colours as immutable values that compare channel by channel.
 */
namespace SkitterPanic.Engine.Views;

/// <summary>A colour, 0 to 255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Rgba), which bypasses the alpha default of 255.
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Returns a copy; the receiver keeps its alpha.
    /// </summary>
    public Rgba WithAlpha(byte alpha) => this with { A = alpha };
}
