/*
 * Builds the shop shown between waves and wires it to the upgrade manager and the level listener.
 * Build creates the hidden view, has Column make the two stat columns and PriceButton and
 * BuffButton make the purchase and buff buttons, then binds clicks to UpgradeManager methods. Its
 * last step stores the elements in fields of both components, several of them in both. No price or
 * stat is calculated here: labels either follow a world variable or stay empty until one of those
 * components fills them, so both must exist before Build runs.
 */
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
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
    /// Only this rectangle is placed on the screen; the others are relative to their parent. Title,
    /// for instance, spans 0 to 1000 because the panel is 1000 wide.
    /// </summary>
    private static readonly UIRectangle Panel = new(140f, 66f, 1000f, 640f);
    private static readonly UIRectangle Title = new(0f, 10f, 1000f, 56f);
    private const float TitleFont = 48f;
    private static readonly UIRectangle Scoins = new(0f, 66f, 500f, 40f);
    private static readonly UIRectangle Lives = new(500f, 66f, 500f, 40f);
    private static readonly UIRectangle ScoinsPopup = new(400f, 40f, 100f, 40f);
    private static readonly UIRectangle LivesPopup = new(830f, 40f, 100f, 40f);

    /// <summary>Left edges of the speed and the size column.</summary>
    private const float SpeedColumn = 40f;
    /// <summary>
    /// The speed column ends at 40 + 440 = 480, which leaves a gap of 40 before this one. This one
    /// ends at 520 + 440 = 960, matching the left margin of 40 inside the panel.
    /// </summary>
    private const float SizeColumn = 520f;
    private const float ColumnWidth = 440f;
    private const float ColumnHeight = 400f;

    private static readonly UIRectangle Caption = new(20f, 118f, 200f, 40f);
    private static readonly UIRectangle Current = new(20f, 162f, 130f, 54f);
    private static readonly UIRectangle Arrow = new(150f, 162f, 50f, 54f);
    /// <summary>
    /// Its parent is the arrow, not the column, so the left edge of 50 starts where the arrow ends:
    /// 150 + 50 = 200 in column coordinates.
    /// </summary>
    private static readonly UIRectangle NewValue = new(50f, 0f, 150f, 54f);
    private static readonly UIRectangle BuffBadge = new(330f, 169f, 90f, 40f);
    private static readonly UIRectangle Step = new(20f, 222f, 90f, 36f);
    private static readonly UIRectangle StepCaption = new(118f, 222f, 300f, 36f);
    private static readonly UIRectangle LevelCaption = new(20f, 262f, 80f, 36f);
    private static readonly UIRectangle LevelValue = new(100f, 262f, 70f, 36f);
    private static readonly UIRectangle MaxPop = new(170f, 262f, 120f, 36f);
    private static readonly UIRectangle BuyButton = new(20f, 310f, 400f, 70f);
    private static readonly UIRectangle ButtonText = new(18f, 0f, 230f, 70f);
    /// <summary>
    /// Ends at 230 + 152 = 382 in a button 400 wide, leaving the same margin of 18 that ButtonText
    /// has on the left.
    /// </summary>
    private static readonly UIRectangle ButtonPrice = new(230f, 0f, 152f, 70f);

    /// <summary>
    /// This button is a child of the view's panel, so the column's left edge is added by hand: 40 +
    /// 20 = 60 lines it up with the speed column's buy button.
    /// </summary>
    private static readonly UIRectangle PotionButton = new(SpeedColumn + 20f, 398f, 400f, 70f);
    private static readonly UIRectangle ContinueButton = new(SizeColumn + 20f, 398f, 400f, 70f);

    private static readonly UIRectangle BuffPanel = new(40f, 486f, 920f, 138f);
    private static readonly UIRectangle BuffInfo = new(0f, 6f, 920f, 36f);
    private static readonly UIRectangle SpeedBuffButton = new(20f, 52f, 400f, 70f);
    /// <summary>
    /// Relative to the buff panel, whose left edge is 40: 40 + 500 = 540, the same left edge as the
    /// size column's buy button at 520 + 20. Moving a column therefore means adjusting this number
    /// too.
    /// </summary>
    private static readonly UIRectangle SizeBuffButton = new(500f, 52f, 400f, 70f);
    private static readonly UIRectangle BuffButtonText = new(18f, 0f, 200f, 70f);
    private static readonly UIRectangle BuffButtonStep = new(218f, 0f, 164f, 70f);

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
        ui.Label("upgrade title", Title, "Upgrades", root, TitleFont, Palette.Text);
        // A value of 1 uses the singular format and reads "You have 1 Scoin"; other values use the
        // plural one.
        var scoins = context.VariableLabel("upgrade scoins", Scoins, WorldVariables.SCOINS, "You have {0} Scoins", root, CaptionFont, Palette.Gold, formatOfOne: "You have {0} Scoin");
        var lives = context.VariableLabel("upgrade lives", Lives, WorldVariables.LIVES, "Lives {0}", root, CaptionFont, Palette.Good);
        // Passed on as a function so that the answer is worked out when it is asked for. A plain
        // bool read here would stay false, because the view is created hidden.
        bool Shopping() => view.IsShown;
        // The two totals each get an extra popup label, empty at first; the stat values further
        // down are given feedback without one.
        scoins.gameObject.AddComponent(new ValueFeedback(WorldVariables.SCOINS, Shopping, Palette.Text, ui.Label("upgrade scoins popup", ScoinsPopup, "", root, CaptionFont, Palette.Gold)));
        lives.gameObject.AddComponent(new ValueFeedback(WorldVariables.LIVES, Shopping, Palette.Text, ui.Label("upgrade lives popup", LivesPopup, "", root, CaptionFont, Palette.Good)));

        var manager = context.Upgrades;
        var listener = context.Listener;
        var speed = Column(context, root, "speed", "Speed", SpeedColumn, "per upgrade", WorldVariables.SPEED_COST);
        // Bind takes the method's name, so the target must stay a method of UpgradeManager that
        // can be called by that name.
        speed.Buy.Bind(manager, nameof(UpgradeManager.UpgradeSpeed));
        var size = Column(context, root, "size", "Size", SizeColumn, "per upgrade, smaller", WorldVariables.SIZE_COST);
        size.Buy.Bind(manager, nameof(UpgradeManager.UpgradeSize));
        // A purchase or a buff pulses what grew.
        speed.Current.gameObject.AddComponent(new ValueFeedback(WorldVariables.SPEED, Shopping, Palette.Good));
        size.Current.gameObject.AddComponent(new ValueFeedback(WorldVariables.SIZE, Shopping, Palette.Good));

        // Bind returns the button, which lets the finished potion button be kept and handed to the
        // manager below.
        var potion = PriceButton(context, "life potion button", PotionButton, "Life potion", root, ButtonText, ButtonPrice, WorldVariables.LIFE_COST)
            .Bind(manager, nameof(UpgradeManager.UseLifePotion));
        var next = context.Themed(ui.Button("continue button", ContinueButton, "Continue", root, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(manager, nameof(UpgradeManager.ContinueGame)).WithShortcuts(ViewKeys.Enter);
        // ContinueGuard rewrites this button's Interactable when enabled and on each update, so a
        // value set elsewhere lasts only until its next update.
        next.gameObject.AddComponent(new ContinueGuard());

        var buffs = ui.Panel("buff panel", BuffPanel, Palette.Button, root, Palette.Border);
        var info = ui.Label("buff info", BuffInfo, "", buffs, InfoFont, Palette.Muted);
        var speedBuff = BuffButton(context, "buff speed button", SpeedBuffButton, "Speed buff", buffs, Palette.Good);
        speedBuff.Button.Bind(manager, nameof(UpgradeManager.BuffSpeed));
        var sizeBuff = BuffButton(context, "buff size button", SizeBuffButton, "Size buff", buffs, Palette.Good);
        sizeBuff.Button.Bind(manager, nameof(UpgradeManager.BuffSize));

        // From here on the elements are handed over. The manager reaches them through these
        // fields, so an element added above that it must change needs its own assignment here.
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
        // The multiplier comes from the loaded upgrade content, so price growth is tuned there and
        // not in this view.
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

        listener.upgradeUIView = view;
        // These are the same two labels the manager received, so both components can write to
        // them; a change in how the text is formatted has to take both into account.
        listener.speedTxt = speed.Current;
        listener.sizeTxt = size.Current;
        listener.speedModifierTxt = speed.Step;
        listener.sizeModifierTxt = size.Step;
        // The buff steps go to the labels on the buff buttons, while the two fields above take the
        // per-upgrade steps shown inside the columns.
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
        // The transparent panel serves as the column's origin, so the same child rectangles work
        // for both stats. Current, at 20, lands at 40 + 20 = 60 for speed and 520 + 20 = 540 for
        // size.
        var column = ui.Panel($"{key} column", new UIRectangle(left, 0f, ColumnWidth, ColumnHeight), Rgba.Transparent, root);
        ui.Label($"{key} caption", Caption, caption, column, CaptionFont, Palette.Text, TextAlign.Left);
        var current = ui.Label($"{key} text", Current, "", column, ValueFont, Palette.Text, TextAlign.Left);
        var arrow = ui.Label($"{key} upgrade arrow", Arrow, ">", column, ValueFont, Palette.Good).gameObject;
        // Making the new value a child of the arrow's object ties their visibility together: one
        // SetActive call on the arrow shows or hides both.
        var newValue = ui.AnimatedText($"{key} new value", NewValue, arrow, ValueFont, Palette.Good);
        arrow.SetActive(false);
        var badge = ui.Panel($"{key} buff badge", BuffBadge, Palette.Badge, column);
        // The size is taken from BuffBadge with the origin at zero, so the word keeps filling the
        // badge when the badge is resized.
        ui.Label($"{key} buff badge text", new UIRectangle(0f, 0f, BuffBadge.Width, BuffBadge.Height), "BUFF", badge, SmallFont, Palette.Text);
        badge.SetActive(false);
        var step = ui.Label($"{key} step", Step, "", column, SmallFont, Palette.Good, TextAlign.Left);
        ui.Label($"{key} step caption", StepCaption, stepCaption, column, SmallFont, Palette.Muted, TextAlign.Left);
        ui.Label($"{key} level caption", LevelCaption, "Level", column, SmallFont, Palette.Muted, TextAlign.Left);
        var level = ui.Label($"{key} level", LevelValue, "00", column, SmallFont, Palette.Text, TextAlign.Left);
        var maxPop = ui.AnimatedText($"{key} max", MaxPop, column, SmallFont, Palette.Gold);
        // The key also forms the object names: "speed" gives "upgrade speed button", and
        // PriceButton derives "upgrade speed button text" and "upgrade speed button price" from
        // that.
        var buy = PriceButton(context, $"upgrade {key} button", BuyButton, $"Upgrade {key}", column, ButtonText, ButtonPrice, price);
        // The order of the arguments matters. Step and level are both TextLabel, arrow and badge
        // both GameObject, and the two animated texts share a type as well, so a swap would
        // compile and send values to the wrong element.
        return new StatColumn(current, arrow, newValue, badge, step, level, maxPop, buy);
    }

    /// <summary>A purchase button: what it buys on the left, its current price on the right.</summary>
    private static Button PriceButton(GameSceneContext context, string name, UIRectangle rect, string text, GameObject parent, UIRectangle textRect, UIRectangle priceRect, string price)
    {
        var ui = context.Ui;
        // The button's own text is left empty because two child labels, one aligned left and one
        // right, take its place.
        var button = ui.Button(name, rect, "", parent, Palette.Button, Palette.Border);
        ui.Label($"{name} text", textRect, text, button.gameObject, ButtonFont, Palette.Text, TextAlign.Left);
        var shown = context.PriceLabel($"{name} price", priceRect, price, button.gameObject, ButtonFont, Palette.Gold, TextAlign.Right);
        // The guard gets the name of the price's world variable together with the label that shows
        // it, so both must refer to the same price.
        button.gameObject.AddComponent(new PriceGuard(price, shown));
        return button;
    }

    /// <summary>
    /// Unlike PriceButton, this adds neither a price nor a PriceGuard. The right-hand label starts
    /// empty and is returned with the button so that Build can pass it to the listener, which holds
    /// it as the buff's modifier text.
    /// </summary>
    private static (Button Button, TextLabel Step) BuffButton(GameSceneContext context, string name, UIRectangle rect, string text, GameObject parent, Rgba stepColor)
    {
        var ui = context.Ui;
        var button = ui.Button(name, rect, "", parent, Palette.Button, Palette.Border);
        ui.Label($"{name} text", BuffButtonText, text, button.gameObject, ButtonFont, Palette.Text, TextAlign.Left);
        var step = ui.Label($"{name} step", BuffButtonStep, "", button.gameObject, ButtonFont, stepColor, TextAlign.Right);
        return (button, step);
    }

    /// <summary>
    /// Carries one column's elements from Column back to Build, which needs them one by one for the
    /// bindings and for the fields of the two components.
    /// </summary>
    private sealed record StatColumn(TextLabel Current, GameObject Arrow, TextAnimator NewValue, GameObject Badge, TextLabel Step, TextLabel Level, TextAnimator MaxPop, Button Buy);
}
