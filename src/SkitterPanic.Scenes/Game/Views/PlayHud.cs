/*
 * Builds the bar at the top of a run and hands its changing parts to the objects that drive them.
 * The game manager gets the picture, name, timer and pause button; the listener gets the level
 * label and that same pause button. Scoins, lives and the prices go to nobody, because their
 * labels are made with the name of the world variable they show. The Scoins and lives labels must
 * exist before their feedback components, which are attached to the labels' objects.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The bar over the arena during a run: the character's picture and name, the level number, the
/// wave's seconds, Scoins and lives (each change pops up beside them), the three prices, and the pause button (one pause per play wave).
/// </summary>
internal static class PlayHud
{
    private static readonly UIRectangle Bar = new(0f, 0f, ViewSystem.DesignWidth, 48f);
    private static readonly UIRectangle Picture = new(6f, 4f, 40f, 40f);
    private static readonly UIRectangle Name = new(64f, 2f, 190f, 44f);
    /// <summary>
    /// A caption's box ends where its number's box starts: 256 + 70 = 326 here, and 404 + 60 = 464
    /// for the time. Move the two together.
    /// </summary>
    private static readonly UIRectangle LevelCaption = new(256f, 2f, 70f, 44f);
    private static readonly UIRectangle Level = new(326f, 2f, 70f, 44f);
    private static readonly UIRectangle TimeCaption = new(404f, 2f, 60f, 44f);
    private static readonly UIRectangle Time = new(464f, 2f, 60f, 44f);
    private static readonly UIRectangle Scoins = new(536f, 2f, 170f, 44f);
    private static readonly UIRectangle Lives = new(712f, 2f, 110f, 44f);
    /// <summary>
    /// Both popups lie under the right part of their label and hang out of the bar: they run from y
    /// 30 to 54, while the bar ends at 48.
    /// </summary>
    private static readonly UIRectangle ScoinsPopup = new(600f, 30f, 60f, 24f);
    private static readonly UIRectangle LivesPopup = new(760f, 30f, 60f, 24f);

    /// <summary>The three prices: a caption naming what is bought over the price in Scoins.</summary>
    private static readonly UIRectangle[] PriceColumns = [new(830f, 0f, 126f, 48f), new(956f, 0f, 126f, 48f), new(1082f, 0f, 126f, 48f)];
    /// <summary>
    /// Caption and value are placed inside a column, not on the bar, so one pair of rectangles
    /// serves all three prices. The caption fills y 2 to 20 and the value 20 to 46 of the column's
    /// 48; both widths repeat the column's 126.
    /// </summary>
    private static readonly UIRectangle PriceCaption = new(0f, 2f, 126f, 18f);
    private static readonly UIRectangle PriceValue = new(0f, 20f, 126f, 26f);
    private const float PriceCaptionFont = 13f;
    /// <summary>
    /// The last price column ends at 1082 + 126 = 1208, so 4 units stay free before this button.
    /// </summary>
    private static readonly UIRectangle PauseButton = new(1212f, 2f, 60f, 44f);

    private const float CaptionFont = 18f;
    private const float ValueFont = 30f;
    private const float TextFont = 24f;
    private const float PriceFont = 18f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var bar = context.Themed(ui.Panel("play hud", Bar, Rgba.Black), ThemeRoles.Hud);
        var picture = ui.Sprite("profile picture", Picture, bar);
        var name = ui.Label("profile name", Name, "", bar, TextFont, Palette.Text, TextAlign.Left);
        ui.Label("level caption", LevelCaption, "LEVEL", bar, CaptionFont, Palette.Muted, TextAlign.Right);
        var level = ui.Label("level text", Level, "01", bar, ValueFont, Palette.Gold);
        ui.Label("time caption", TimeCaption, "TIME", bar, CaptionFont, Palette.Muted, TextAlign.Right);
        var time = ui.Label("wave timer", Time, "00", bar, ValueFont, Palette.Text);
        var scoins = context.VariableLabel("scoins label", Scoins, WorldVariables.SCOINS, "Scoins {0}", bar, TextFont, Palette.Gold);
        var lives = context.VariableLabel("lives label", Lives, WorldVariables.LIVES, "Lives {0}", bar, TextFont, Palette.Good);
        var flags = context.Kit.Services.Flags;
        // A function rather than a stored bool, so the feedback reads the flag as it is at the
        // moment of asking, not as it was when the bar was built.
        bool Playing() => flags.isPlaying;
        // The popup is a child of the bar, not of the label it belongs to, so its rectangle is in
        // the bar's coordinates.
        scoins.gameObject.AddComponent(new ValueFeedback(WorldVariables.SCOINS, Playing, Palette.Text, ui.Label("scoins popup", ScoinsPopup, "", bar, TextFont, Palette.Gold)));
        lives.gameObject.AddComponent(new ValueFeedback(WorldVariables.LIVES, Playing, Palette.Danger, ui.Label("lives popup", LivesPopup, "", bar, TextFont, Palette.Danger)));
        Price(context, bar, 0, "SPEED UP PRICE", "speed cost label", WorldVariables.SPEED_COST);
        Price(context, bar, 1, "SIZE DOWN PRICE", "size cost label", WorldVariables.SIZE_COST);
        Price(context, bar, 2, "LIFE PRICE", "life cost label", WorldVariables.LIFE_COST);
        var pause = ui.Button("pause button", PauseButton, "II", bar, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.PauseOrResumeGame)).WithShortcuts(ViewKeys.Escape);
        // The first play wave's start shows it.
        pause.gameObject.SetActive(false);
        // The guard sits on the bar and is given the button's object, so hiding the button does
        // not deactivate the object that carries its guard.
        bar.AddComponent(new PauseButtonGuard(pause.gameObject));

        var manager = context.GameManager;
        manager.pauseButton = pause;
        manager.zorbProfileName = name;
        manager.zorbProfileSprite = picture;
        manager.waveTimerText = time;
        manager.characterProfile = context.Characters;
        // The manager and the listener hold the same button; if it is ever replaced, both fields
        // have to be set again.
        context.Listener.pauseButton = pause;
        context.Listener.levelText = level;
    }

    /// <summary>
    /// The column must be 0 to 2, an index into PriceColumns; a fourth price needs a fourth
    /// rectangle there first. The name is also the stem of the other objects' names: "speed cost
    /// label" gives "speed cost label column" and "speed cost label caption".
    /// </summary>
    private static void Price(GameSceneContext context, Platform.GameObject bar, int column, string caption, string name, string variable)
    {
        var ui = context.Ui;
        var place = ui.Panel($"{name} column", PriceColumns[column], Rgba.Transparent, bar);
        ui.Label($"{name} caption", PriceCaption, caption, place, PriceCaptionFont, Palette.Muted);
        context.PriceLabel(name, PriceValue, variable, place, PriceFont, Palette.Gold);
    }
}
