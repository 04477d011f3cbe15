using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Building;

/// <summary>
/// Lays out rows down a panel: each row starts a gap below the one before, so a layout is written
/// as heights and gaps instead of worked-out Y positions. Columns side by side are <see cref="Columns"/>.
/// </summary>
public sealed class Rows(float top)
{
    private float _next = top;

    /// <summary>The next row, <paramref name="gap"/> below the last one.</summary>
    public Band Next(float height, float gap = 0f)
    {
        var band = new Band(_next + gap, height);
        _next = band.Bottom;
        return band;
    }
}

/// <summary>One row: where it starts and how high it is.</summary>
public readonly record struct Band(float Top, float Height)
{
    public float Bottom => Top + Height;

    /// <summary>The part of the row from <paramref name="left"/>, <paramref name="width"/> wide.</summary>
    public UIRectangle At(float left, float width) => new(left, Top, width, Height);

    /// <summary>A rectangle <paramref name="height"/> high centred on the row.</summary>
    public UIRectangle Centred(float left, float width, float height) => new(left, Top + ((Height - height) / 2f), width, height);
}

/// <summary>Columns of one width side by side, a gap apart.</summary>
public readonly record struct Columns(float Left, float Width, float Gap)
{
    public float LeftOf(int index) => Left + (index * (Width + Gap));
}
