/*
 * Builds the top bar once per scene build and connects it to the components that drive it. Prices,
 * Scoins and lives follow world variables through the label component that VariableLabel adds, so
 * nothing else here refers to them again. The name, picture, timer, level and pause button are
 * instead stored in fields of GameManager and the level listener, which the context must have
 * created beforehand.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The bar over the arena during a run: the character's picture and name, the level number, the
/// wave's seconds, Scoins, lives, the three prices, and the pause button (one pause per play wave).
/// </summary>
internal static class PlayHud
{
    /// <summary>
    /// The arguments are left, top, width and height. The slots run left to right without
    /// overlapping: Name ends at 64 + 190 = 254 and LevelCaption starts at 256, so widening one
    /// means moving those after it.
    /// </summary>
    private static readonly UIRectangle Bar = new(0f, 0f, ViewSystem.DesignWidth, 48f);
    private static readonly UIRectangle Picture = new(6f, 4f, 40f, 40f);
    private static readonly UIRectangle Name = new(64f, 2f, 190f, 44f);
    private static readonly UIRectangle LevelCaption = new(256f, 2f, 70f, 44f);
    private static readonly UIRectangle Level = new(326f, 2f, 70f, 44f);
    private static readonly UIRectangle TimeCaption = new(404f, 2f, 60f, 44f);
    private static readonly UIRectangle Time = new(464f, 2f, 60f, 44f);
    private static readonly UIRectangle Scoins = new(536f, 2f, 170f, 44f);
    private static readonly UIRectangle Lives = new(712f, 2f, 110f, 44f);
    private static readonly UIRectangle SpeedCost = new(830f, 2f, 130f, 44f);
    private static readonly UIRectangle SizeCost = new(960f, 2f, 120f, 44f);
    private static readonly UIRectangle LifeCost = new(1080f, 2f, 120f, 44f);
    private static readonly UIRectangle PauseButton = new(1212f, 2f, 60f, 44f);

    private const float CaptionFont = 18f;
    private const float ValueFont = 30f;
    private const float TextFont = 24f;
    private const float PriceFont = 18f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        // Black is only the colour at creation; the ThemeRole that Themed adds ties the bar to the
        // selected map's palette.
        var bar = context.Themed(ui.Panel("play hud", Bar, Rgba.Black), ThemeRoles.Hud);
        var picture = ui.Sprite("profile picture", Picture, bar);
        var name = ui.Label("profile name", Name, "", bar, TextFont, Palette.Text, TextAlign.Left);
        ui.Label("level caption", LevelCaption, "LEVEL", bar, CaptionFont, Palette.Muted, TextAlign.Right);
        // The text "01" is a starting value; the label is handed to the listener at the end of
        // this method.
        var level = ui.Label("level text", Level, "01", bar, ValueFont, Palette.Gold);
        ui.Label("time caption", TimeCaption, "TIME", bar, CaptionFont, Palette.Muted, TextAlign.Right);
        var time = ui.Label("wave timer", Time, "00", bar, ValueFont, Palette.Text);
        context.VariableLabel("scoins label", Scoins, WorldVariables.SCOINS, "Scoins {0}", bar, TextFont, Palette.Gold);
        context.VariableLabel("lives label", Lives, WorldVariables.LIVES, "Lives {0}", bar, TextFont, Palette.Good);
        context.VariableLabel("speed cost label", SpeedCost, WorldVariables.SPEED_COST, "Speed ${0}", bar, PriceFont, Palette.Muted);
        context.VariableLabel("size cost label", SizeCost, WorldVariables.SIZE_COST, "Size ${0}", bar, PriceFont, Palette.Muted);
        context.VariableLabel("life cost label", LifeCost, WorldVariables.LIFE_COST, "Life ${0}", bar, PriceFont, Palette.Muted);
        // The click target is found by method name, so nameof keeps the binding intact when
        // PauseOrResumeGame is renamed.
        var pause = ui.Button("pause button", PauseButton, "II", bar, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.PauseOrResumeGame)).WithShortcuts(ViewKeys.Escape);
        // The first play wave's start shows it.
        pause.gameObject.SetActive(false);
        // The guard is a component of the bar and receives the button's object as an argument, so
        // it does not share the inactive state the button starts in.
        bar.AddComponent(new PauseButtonGuard(pause.gameObject));

        var manager = context.GameManager;
        manager.pauseButton = pause;
        manager.zorbProfileName = name;
        manager.zorbProfileSprite = picture;
        manager.waveTimerText = time;
        manager.characterProfile = context.Characters;
        // The listener and GameManager hold the same button, so a change to its state by one is
        // seen by the other.
        context.Listener.pauseButton = pause;
        context.Listener.levelText = level;
    }
}
