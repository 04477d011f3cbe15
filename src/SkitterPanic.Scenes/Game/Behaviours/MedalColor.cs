using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Colours a podium row's rank as its medal: a recycled cell may show any of the three ranks.</summary>
internal sealed class MedalColor(TextLabel rank) : Behaviour
{
    private const string First = "1";
    private const string Second = "2";
    private const string Third = "3";

    private static readonly Rgba Silver = new(205, 210, 220);
    private static readonly Rgba Bronze = new(214, 140, 70);

    protected override void Update() => rank.Color = rank.Text switch
    {
        First => Palette.Gold,
        Second => Silver,
        Third => Bronze,
        _ => Palette.Text,
    };
}
