/*
 * Supplies the fixed colours that the view builders pass in when they create panels, labels,
 * borders and buttons. The fields are shared and read-only, so changing one recolours the elements
 * built with it.
 */
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Game;

/// <summary>The colours that stay the same on every map; the rest come from the selected map's palette.</summary>
internal static class Palette
{
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba Muted = new(200, 200, 210);
    public static readonly Rgba Gold = new(255, 214, 74);
    public static readonly Rgba Danger = new(255, 96, 96);
    public static readonly Rgba Good = new(120, 230, 140);
    /// <summary>
    /// The fourth component is the opacity out of 255, so 70 leaves a border that is roughly a
    /// quarter opaque and blends with whatever lies behind it.
    /// </summary>
    public static readonly Rgba Border = new(255, 255, 255, 70);
    public static readonly Rgba Button = new(255, 255, 255, 40);
    public static readonly Rgba Badge = new(60, 170, 90);
    /// <summary>
    /// Equal to Gold in value but a separate field, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Rgba Highlight = new(255, 214, 74);

    public static readonly Rgba BasicEnemy = new(236, 84, 84);
    public static readonly Rgba SpecialEnemy = new(196, 84, 236);
    public static readonly Rgba SmallEnemy = new(255, 140, 190);
    public static readonly Rgba Coin = new(255, 204, 51);
    public static readonly Rgba Spirit = new(255, 120, 40);
    public static readonly Rgba Stun = new(250, 240, 120);
    public static readonly Rgba DesertDust = new(240, 200, 130, 150);
}
