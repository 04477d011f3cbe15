/*
 * Builds the hidden shop view and wires it to the scene's upgrade manager and listener, which
 * receive its labels, buttons and panels through their fields. LayOut works out the rectangles
 * once, when the class is initialised, and Build reads them from Parts. Column makes a stat's
 * labels and its buy button through PriceButton, BuffButton makes the two buff buttons, and Build
 * binds what they return to the manager's methods. Rectangles are relative to the parent object,
 * so a part that moves to another parent needs new coordinates.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The upgrade view between play waves: a speed and a size column (current value, the new value
/// after a purchase, the step, the level, the buy button with its price), the life potion, the
/// buff panel and the continue button.
/// </summary>
internal static class UpgradeView
{
    /// <summary>
    /// The size matters to the layout as well: LayOut takes its width from here, while the row
    /// heights and the columns are set separately and have to fit inside it.
    /// </summary>
    private static readonly UIRectangle Panel = new(140f, 66f, 1000f, 640f);
    private const float TitleFont = 48f;

    /// <summary>Where a change of the Scoins or the lives pops up: on its line, just after its text, clear of the title.</summary>
    private static readonly UIRectangle ScoinsPopup = new(410f, 0f, 90f, 40f);
    /// <summary>
    /// The Y of 0 is a placeholder, here and in the other two rectangles of this group: Build
    /// replaces it with the Y of the row from Parts, so only X and the size count.
    /// </summary>
    private static readonly UIRectangle LivesPopup = new(815f, 0f, 90f, 40f);

    /// <summary>Right of the title: that the shop's prices come off the score.</summary>
    private static readonly UIRectangle ScoreNote = new(600f, 0f, 380f, 56f);
    private const string ScoreNoteText = "Each price comes off your score";

    /// <summary>The speed and the size column, with their parts laid out from the left of each.</summary>
    private static readonly Columns StatColumns = new(40f, 440f, 40f);
    private const float ColumnInset = 20f;

    /// <summary>
    /// Places inside a 400 wide button: the price ends at 230 + 152 = 382, leaving the same 18 on
    /// the right as the text has on the left. The two overlap from 230 to 248, but the text is
    /// aligned left and the price right.
    /// </summary>
    private static readonly UIRectangle ButtonText = new(18f, 0f, 230f, 70f);
    private static readonly UIRectangle ButtonPrice = new(230f, 0f, 152f, 70f);
    private static readonly UIRectangle BuffButtonText = new(18f, 0f, 200f, 70f);
    private static readonly UIRectangle BuffButtonStep = new(218f, 0f, 164f, 70f);

    /// <summary>
    /// Static fields are initialised in the order they are written, and LayOut reads Panel and
    /// StatColumns, so this has to stay below both.
    /// </summary>
    private static readonly Layout Parts = LayOut();

    private const float CaptionFont = 32f;
    private const float ValueFont = 44f;
    private const float SmallFont = 24f;
    private const float ButtonFont = 28f;
    private const float InfoFont = 20f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var view = context.Themed(ui.View("upgrade view", Panel, Rgba.Black, shown: false, border: Palette.Border), ThemeRoles.Screen);
        var root = view.gameObject;
        ui.Label("upgrade title", Parts.Title, "Upgrades", root, TitleFont, Palette.Text);
        ui.Label("upgrade score note", ScoreNote with { Y = Parts.Title.Y }, ScoreNoteText, root, InfoFont, Palette.Muted, TextAlign.Right);
        // The second format is for exactly one, so that 1 reads "Scoin" and other amounts
        // "Scoins".
        var scoins = context.VariableLabel("upgrade scoins", Parts.Scoins, WorldVariables.SCOINS, "Score: {0} Scoins", root, CaptionFont, Palette.Gold, formatOfOne: "Score: {0} Scoin");
        var lives = context.VariableLabel("upgrade lives", Parts.Lives, WorldVariables.LIVES, "Lives {0}", root, CaptionFont, Palette.Good);
        // Passed as a function, not as a value: the view is hidden while it is being built, so the
        // feedback has to ask again later whether it is shown.
        bool Shopping() => view.IsShown;
        scoins.gameObject.AddComponent(new ValueFeedback(WorldVariables.SCOINS, Shopping, Palette.Text, ui.Label("upgrade scoins popup", ScoinsPopup with { Y = Parts.Scoins.Y }, "", root, CaptionFont, Palette.Gold), rises: false));
        lives.gameObject.AddComponent(new ValueFeedback(WorldVariables.LIVES, Shopping, Palette.Text, ui.Label("upgrade lives popup", LivesPopup with { Y = Parts.Lives.Y }, "", root, CaptionFont, Palette.Good), rises: false));

        var manager = context.Upgrades;
        var listener = context.Listener;
        // Column cannot bind the buy button, since it does not know which manager method belongs
        // to its stat; each one is bound here straight after.
        var speed = Column(context, root, "speed", "Speed", StatColumns.LeftOf(0), "per upgrade", WorldVariables.SPEED_COST);
        speed.Buy.Bind(manager, nameof(UpgradeManager.UpgradeSpeed));
        var size = Column(context, root, "size", "Size", StatColumns.LeftOf(1), "per upgrade, smaller", WorldVariables.SIZE_COST);
        size.Buy.Bind(manager, nameof(UpgradeManager.UpgradeSize));
        // A purchase or a buff pulses what grew.
        speed.Current.gameObject.AddComponent(new ValueFeedback(WorldVariables.SPEED, Shopping, Palette.Good));
        size.Current.gameObject.AddComponent(new ValueFeedback(WorldVariables.SIZE, Shopping, Palette.Good));

        var potion = PriceButton(context, "life potion button", Parts.Potion, "Life potion", root, ButtonText, ButtonPrice, WorldVariables.LIFE_COST)
            .Bind(manager, nameof(UpgradeManager.UseLifePotion));
        var next = context.Themed(ui.Button("continue button", Parts.Continue, "Continue", root, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(manager, nameof(UpgradeManager.ContinueGame)).WithShortcuts(ViewKeys.Enter);
        next.gameObject.AddComponent(new ContinueGuard());

        // The label and both buff buttons are children of this panel, so the manager can show or
        // hide them together through buffButtonsPanel.
        var buffs = ui.Panel("buff panel", Parts.BuffPanel, Palette.Button, root, Palette.Border);
        var info = ui.Label("buff info", Parts.BuffInfo, "", buffs, InfoFont, Palette.Muted);
        var speedBuff = BuffButton(context, "buff speed button", Parts.SpeedBuff, "Speed buff", buffs, Palette.Good);
        speedBuff.Button.Bind(manager, nameof(UpgradeManager.BuffSpeed));
        var sizeBuff = BuffButton(context, "buff size button", Parts.SizeBuff, "Size buff", buffs, Palette.Good);
        sizeBuff.Button.Bind(manager, nameof(UpgradeManager.BuffSize));

        // These are plain assignments that nothing checks: a part left out here compiles and only
        // shows up when the manager uses the field. A new part of the view that the manager needs
        // must be added to this list.
        manager.upgradeUIView = view;
        manager.upgradeSpeedButton = speed.Buy;
        manager.upgradeSizeButton = size.Buy;
        manager.useLifePotion = potion;
        manager.buffSpeedButton = speedBuff.Button;
        manager.buffSizeButton = sizeBuff.Button;
        manager.speedTxt = speed.Current;
        manager.sizeTxt = size.Current;
        manager.speedTxtAnim = speed.NewValue;
        manager.sizeTxtAnim = size.NewValue;
        manager.maxSpeedLevelTxtAnim = speed.MaxPop;
        manager.maxSizeLevelTxtAnim = size.MaxPop;
        manager.costMultiplier = context.Content.Upgrades.CostMultiplier;
        manager.stage_1 = context.Stage;
        manager.buffInfoText = info;
        manager.speedUpgradeArrow = speed.Arrow;
        manager.sizeUpgradeArrow = size.Arrow;
        manager.speedBuffSprite = speed.Badge;
        manager.sizeBuffSprite = size.Badge;
        manager.spdLevelText = speed.Level;
        manager.szeLevelText = size.Level;
        manager.buffButtonsPanel = buffs;

        // The listener gets the same view and current value labels as the manager, not copies, so
        // a text set by either is what both see. The step labels go to the listener alone.
        listener.upgradeUIView = view;
        listener.speedTxt = speed.Current;
        listener.sizeTxt = size.Current;
        listener.speedModifierTxt = speed.Step;
        listener.sizeModifierTxt = size.Step;
        listener.speedBuffModifierTxt = speedBuff.Step;
        listener.sizeBuffModifierTxt = sizeBuff.Step;
        listener.stage_1 = context.Stage;
        listener.myUpgradeManager = manager;
        listener.myPlayfabManager = context.Playfab;
        listener.myLevelManager = context.Levels;
    }

    /// <summary>
    /// One stat's column. The arrow and the new value after it appear together when an upgrade is
    /// bought; the badge when the buff is taken.
    /// </summary>
    private static StatColumn Column(GameSceneContext context, GameObject root, string key, string caption, float left, string stepCaption, string price)
    {
        var ui = context.Ui;
        // The column's top is at 0 in the view, so the row positions from LayOut hold inside it
        // unchanged; with another top each part would need its Y corrected.
        var column = ui.Panel($"{key} column", new UIRectangle(left, 0f, StatColumns.Width, Parts.ColumnHeight), Rgba.Transparent, root);
        ui.Label($"{key} caption", Parts.Caption, caption, column, CaptionFont, Palette.Text, TextAlign.Left);
        var current = ui.Label($"{key} text", Parts.Current, "", column, ValueFont, Palette.Text, TextAlign.Left);
        var arrow = ui.Label($"{key} upgrade arrow", Parts.Arrow, ">", column, ValueFont, Palette.Good).gameObject;
        // A child of the arrow, not of the column, so switching the arrow on or off takes the new
        // value with it.
        var newValue = ui.AnimatedText($"{key} new value", Parts.NewValue, arrow, ValueFont, Palette.Good);
        arrow.SetActive(false);
        // Sits on the column because the arrow starts switched off.
        column.AddComponent(new ArrowOnlyOnChange(current, arrow, newValue));
        var badge = ui.Panel($"{key} buff badge", Parts.BuffBadge, Palette.Badge, column);
        // Keeps the badge's size but goes to its corner, since the badge is the parent and already
        // stands at that X and Y.
        ui.Label($"{key} buff badge text", Parts.BuffBadge with { X = 0f, Y = 0f }, "BUFF", badge, SmallFont, Palette.Text);
        badge.SetActive(false);
        var step = ui.Label($"{key} step", Parts.Step, "", column, SmallFont, Palette.Good, TextAlign.Left);
        ui.Label($"{key} step caption", Parts.StepCaption, stepCaption, column, SmallFont, Palette.Muted, TextAlign.Left);
        ui.Label($"{key} level caption", Parts.LevelCaption, "Level", column, SmallFont, Palette.Muted, TextAlign.Left);
        var level = ui.Label($"{key} level", Parts.LevelValue, "00", column, SmallFont, Palette.Text, TextAlign.Left);
        var maxPop = ui.AnimatedText($"{key} max", Parts.MaxPop, column, SmallFont, Palette.Gold);
        var buy = PriceButton(context, $"upgrade {key} button", Parts.Buy, $"Upgrade {key}", column, ButtonText, ButtonPrice, price);
        return new StatColumn(current, arrow, newValue, badge, step, level, maxPop, buy);
    }

    /// <summary>A purchase button: what it buys on the left, its current price on the right.</summary>
    private static Button PriceButton(GameSceneContext context, string name, UIRectangle rect, string text, GameObject parent, UIRectangle textRect, UIRectangle priceRect, string price)
    {
        var ui = context.Ui;
        // The button's own text stays empty because two labels on it carry the words and the
        // price, each with its own alignment.
        var button = ui.Button(name, rect, "", parent, Palette.Button, Palette.Border);
        ui.Label($"{name} text", textRect, text, button.gameObject, ButtonFont, Palette.Text, TextAlign.Left);
        // Here price is the name of a world variable, such as WorldVariables.SPEED_COST, not an
        // amount; the guard below gets the same name and the label that shows it.
        var shown = context.PriceLabel($"{name} price", priceRect, price, button.gameObject, ButtonFont, Palette.Gold, TextAlign.Right);
        button.gameObject.AddComponent(new PriceGuard(price, shown));
        return button;
    }

    private static (Button Button, TextLabel Step) BuffButton(GameSceneContext context, string name, UIRectangle rect, string text, GameObject parent, Rgba stepColor)
    {
        var ui = context.Ui;
        var button = ui.Button(name, rect, "", parent, Palette.Button, Palette.Border);
        ui.Label($"{name} text", BuffButtonText, text, button.gameObject, ButtonFont, Palette.Text, TextAlign.Left);
        var step = ui.Label($"{name} step", BuffButtonStep, "", button.gameObject, ButtonFont, stepColor, TextAlign.Right);
        return (button, step);
    }

    /// <summary>
    /// The view row by row: the title and the Scoins and lives line, the columns' caption, values,
    /// step, level and buy button, the potion and continue buttons under them, the buff panel last.
    /// </summary>
    private static Layout LayOut()
    {
        var width = Panel.Width;
        var half = width / 2f;
        var rows = new Rows(10f);
        var title = rows.Next(56f);
        var money = rows.Next(40f);
        var caption = rows.Next(40f, gap: 12f);
        var value = rows.Next(54f, gap: 4f);
        var step = rows.Next(36f, gap: 6f);
        var level = rows.Next(36f, gap: 4f);
        var buy = rows.Next(70f, gap: 12f);
        // Leaves 20 under the buy button, the same as ColumnInset leaves at its sides.
        var columnHeight = buy.Bottom + 20f;
        var actions = rows.Next(70f, gap: 18f);
        var buffs = rows.Next(138f, gap: 18f);
        // A fresh set of rows, because the buff panel's children count their Y from the panel's
        // own top.
        var buffRows = new Rows(6f);
        var buffInfo = buffRows.Next(36f);
        var buffButtons = buffRows.Next(70f, gap: 10f);
        // The column's width less the inset on both sides: 440 - 2 * 20.
        const float ButtonWidth = 400f;
        // The arguments go by position, and all but the column height are rectangles, so two in
        // the wrong order still compile and only show on screen. The new value's X of 50 counts
        // from the arrow at 150, which puts it at 200 in the column, and its Y is 0 because the
        // arrow is already on the row. The last X is 520 - 40 + 20 = 500 in the buff panel, or 540
        // in the view, right under the size column's buy button.
        return new Layout(
            title.At(0f, width),
            money.At(0f, half),
            money.At(half, half),
            columnHeight,
            caption.At(ColumnInset, 200f),
            value.At(ColumnInset, 130f),
            value.At(150f, 50f),
            value.At(50f, 150f) with { Y = 0f },
            value.Centred(330f, 90f, 40f),
            step.At(ColumnInset, 90f),
            step.At(118f, 300f),
            level.At(ColumnInset, 80f),
            level.At(100f, 70f),
            level.At(170f, 120f),
            buy.At(ColumnInset, ButtonWidth),
            actions.At(StatColumns.LeftOf(0) + ColumnInset, ButtonWidth),
            actions.At(StatColumns.LeftOf(1) + ColumnInset, ButtonWidth),
            buffs.At(StatColumns.Left, width - (2f * StatColumns.Left)),
            buffInfo.At(0f, width - (2f * StatColumns.Left)),
            buffButtons.At(ColumnInset, ButtonWidth),
            buffButtons.At(StatColumns.LeftOf(1) - StatColumns.Left + ColumnInset, ButtonWidth));
    }

    /// <summary>
    /// The rectangles have different parents: Caption to Buy belong to a stat column, except
    /// NewValue, which belongs to the arrow; BuffInfo, SpeedBuff and SizeBuff belong to the buff
    /// panel, and the others to the view.
    /// </summary>
    private sealed record Layout(
        UIRectangle Title,
        UIRectangle Scoins,
        UIRectangle Lives,
        float ColumnHeight,
        UIRectangle Caption,
        UIRectangle Current,
        UIRectangle Arrow,
        UIRectangle NewValue,
        UIRectangle BuffBadge,
        UIRectangle Step,
        UIRectangle StepCaption,
        UIRectangle LevelCaption,
        UIRectangle LevelValue,
        UIRectangle MaxPop,
        UIRectangle Buy,
        UIRectangle Potion,
        UIRectangle Continue,
        UIRectangle BuffPanel,
        UIRectangle BuffInfo,
        UIRectangle SpeedBuff,
        UIRectangle SizeBuff);

    /// <summary>
    /// Holds the parts of one column that Build binds or hands on; the fixed captions are left out
    /// because nothing changes them later.
    /// </summary>
    private sealed record StatColumn(TextLabel Current, GameObject Arrow, TextAnimator NewValue, GameObject Badge, TextLabel Step, TextLabel Level, TextAnimator MaxPop, Button Buy);
}
