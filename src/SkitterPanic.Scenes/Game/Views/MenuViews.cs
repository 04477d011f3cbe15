/*
 * Builds the main menu, a hidden view per map, the overlay of browsing buttons and the clear
 * screen, then wires them to LevelManager. Build creates the pieces first and assigns them to the
 * manager's fields at the end; moving between them is left to the manager methods the buttons are
 * bound to. The arrows and the select button exist once, in an overlay apart from the map views,
 * so the view and the overlay are switched separately. MapView takes its texts and colours from
 * the content, and its enemy line from the wave data through EnemyList.
 */
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The menu view, the four map views, their browsing control with the shared select button, and
/// the clear screen's next-level button: everything of <see cref="LevelManager"/>.
/// </summary>
internal static class MenuViews
{
    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);

    private static readonly UIRectangle Title = new(0f, 110f, ViewSystem.DesignWidth, 110f);
    private const float TitleFont = 96f;
    private static readonly UIRectangle SelectedMap = new(0f, 235f, ViewSystem.DesignWidth, 50f);
    private static readonly UIRectangle PlayButton = new(490f, 320f, 300f, 90f);
    /// <summary>
    /// Two buttons of this width and a gap of 10 make up the Play button's 300, so this one fills
    /// the left half of the row under it.
    /// </summary>
    private static readonly UIRectangle MapsButton = new(490f, 430f, 145f, 70f);
    private static readonly UIRectangle Hint = new(0f, 560f, ViewSystem.DesignWidth, 40f);
    private const float HintFont = 26f;

    private static readonly UIRectangle MapCaption = new(0f, 60f, ViewSystem.DesignWidth, 40f);
    private static readonly UIRectangle MapName = new(0f, 105f, ViewSystem.DesignWidth, 100f);
    private const float MapNameFont = 80f;
    private static readonly UIRectangle Tagline = new(0f, 210f, ViewSystem.DesignWidth, 40f);
    private static readonly UIRectangle Preview = new(390f, 270f, 500f, 220f);
    private static readonly UIRectangle PreviewLevels = new(0f, 40f, 500f, 50f);
    private static readonly UIRectangle PreviewEnemies = new(0f, 120f, 500f, 50f);
    private const float PreviewFont = 30f;
    private const float SmallFont = 24f;

    /// <summary>The list of all five enemy kinds fits the preview at this size.</summary>
    private const float EnemiesFont = 20f;

    /// <summary>
    /// The arrows frame the preview evenly. It spans x 390 to 890, which leaves 90 free on each
    /// side, and its middle at y 380 is also theirs: 325 + 110 / 2.
    /// </summary>
    private static readonly UIRectangle PreviousButton = new(190f, 325f, 110f, 110f);
    private static readonly UIRectangle NextButton = new(980f, 325f, 110f, 110f);
    private static readonly UIRectangle SelectButton = new(490f, 520f, 300f, 80f);
    private static readonly UIRectangle BackButton = new(40f, 30f, 160f, 60f);
    private static readonly UIRectangle LockedHint = new(0f, 610f, ViewSystem.DesignWidth, 40f);
    private const float SelectFont = 36f;

    /// <summary>The next-level button takes the select button's place; the clear texts sit below it.</summary>
    private static readonly UIRectangle NextLevelButton = new(490f, 520f, 300f, 80f);
    /// <summary>The two halves of the clear line meet right of the button's middle, so the line as a whole is centred.</summary>
    private static readonly UIRectangle ClearedLabel = new(-117f, 95f, 440f, 50f);
    /// <summary>
    /// Measured from the next-level button's corner, like the label above: that one ends at 323 and
    /// this one starts at 337, leaving 14 between the words and the number.
    /// </summary>
    private static readonly UIRectangle BonusLabel = new(337f, 95f, 240f, 50f);
    private const float ClearFont = 32f;
    private static readonly UIRectangle ClearSaveReplayButton = new(320f, 15f, 180f, 50f);
    /// <summary>
    /// The button stands at x 490, so -490 brings this line back to the left edge of the screen and
    /// lets it run across 1280.
    /// </summary>
    private static readonly UIRectangle ClearSavedReplayText = new(-490f, 150f, 1280f, 30f);

    private const string TitleText = "Skitter Panic";
    private const string HintText = "Dodge the bouncing swarm, grab the coins, spend them between waves.";

    /// <summary>What each map's view says of the enemies that come on it, by template.</summary>
    private static readonly (string Item, string Name)[] EnemyKinds =
        [(ArenaItems.Ball, "basic"), (ArenaItems.SpecialBall, "special"), (ArenaItems.Baby, "small"), (ArenaItems.Thief, "thieves"), (ArenaItems.Hazard, "poop")];

    private const string NoEnemies = "none";

    public static OnlineMenu Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var levels = context.Levels;
        // The index made here is zero-based and looks up both the content's maps and its level
        // data, so each needs at least GameMaps.Count entries.
        var mapViews = new List<IView>(GameMaps.Count);
        for (var map = 0; map < GameMaps.Count; map++)
            mapViews.Add(MapView(context, map));

        // The only view built as shown: the map views, the navigation overlay and the next-level
        // button all start hidden.
        var menu = context.Themed(ui.View("menu view", Screen, Rgba.Black, shown: true), ThemeRoles.Screen);
        ui.Label("title", Title, TitleText, menu.gameObject, TitleFont, Palette.Gold);
        var selected = ui.Label("selected map", SelectedMap, "", menu.gameObject, PreviewFont, Palette.Text);
        // The label is created empty, and this component on the same object is given the views and
        // the maps to work from.
        selected.gameObject.AddComponent(new SelectedMapLabel(context.Kit.Views, context.Content.Maps));
        context.Themed(ui.Button("play button", PlayButton, "Play", menu.gameObject, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(levels, nameof(LevelManager.PlayInitializeCurrentState)).WithShortcuts(ViewKeys.Enter);
        ui.Button("map button", MapsButton, "Maps", menu.gameObject, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.GoToMapSelectionMenu));
        ui.Label("menu hint", Hint, HintText, menu.gameObject, HintFont, Palette.Muted);
        var online = OnlineViews.BuildMenuItems(context, menu);
        SettingsMenu.Build(context, menu.gameObject);
        ReplaysView.Build(context, menu);

        // A panel rather than a view, and not a child of any map view, so hiding a map view does
        // not hide these buttons. LevelManager receives it as navigationButton.
        var navigation = ui.Panel("navigation", Screen, Rgba.Transparent);
        navigation.SetActive(false);
        ui.Button("previous map button", PreviousButton, "<", navigation, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.PreviousMap));
        ui.Button("next map button", NextButton, ">", navigation, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.NextMap));
        var select = context.Themed(ui.Button("select button", SelectButton, "", navigation, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(levels, nameof(LevelManager.StageSelect)).WithShortcuts(ViewKeys.Enter);
        // The button is made with an empty caption and gets this label on its own object instead,
        // because LevelManager and CapitalisedLabel both need a reference to the text itself.
        var lockedText = select.gameObject.AddComponent(new TextLabel { Text = "select", FontSize = SelectFont, Color = Palette.Text });
        select.gameObject.AddComponent(new CapitalisedLabel(lockedText));
        var opensBy = ui.Label("locked map hint", LockedHint, "", navigation, HintFont, Palette.Gold);
        // The names are copied into a new list in content order when the menu is built, so a later
        // change to the content's maps would not reach the hint.
        navigation.AddComponent(new LockedMapHint(levels, select, opensBy, [.. context.Content.Maps.Select(map => map.Map)]));
        ui.Button("back to menu button", BackButton, "Back", navigation, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.BackToMenu)).WithShortcuts(ViewKeys.Escape);

        var clearScreen = ui.Panel("clear screen", Screen, Rgba.Transparent);
        var nextLevel = context.Themed(ui.Button("next level button", NextLevelButton, "Next level", clearScreen, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(levels, nameof(LevelManager.Next_LevelIsFinished)).WithShortcuts(ViewKeys.Enter);
        ui.Label("cleared label", ClearedLabel, "Map cleared! Clear bonus:", nextLevel.gameObject, ClearFont, Palette.Text, TextAlign.Right);
        var bonus = ui.Label("bonus text", BonusLabel, "", nextLevel.gameObject, ClearFont, Palette.Gold, TextAlign.Left);
        RunReplay.Build(context, nextLevel.gameObject, "clear", ClearSaveReplayButton, ClearSavedReplayText);
        // Only the button is switched off, while the clear screen around it stays active. The
        // clear line, the bonus and the replay controls are its children, so they appear and
        // vanish with it.
        nextLevel.gameObject.SetActive(false);

        // The order matters to anyone indexing this list: the menu is at 0 and the map with index
        // n at n + 1, so the first map is at 1.
        levels.mapSelectionUI = [menu, .. mapViews];
        context.GameManager.menuView = menu;
        levels.navigationButton = navigation;
        levels.nextLevelButton = nextLevel.gameObject;
        levels.selectButton = select;
        levels.lockedText = lockedText;
        levels.bonusTxt = bonus;
        levels.myPlayfabManager = context.Playfab;
        return online;
    }

    /// <summary>A map's view in its own colours, whichever map is selected.</summary>
    private static View MapView(GameSceneContext context, int map)
    {
        var ui = context.Ui;
        var look = context.Content.Maps[map];
        var colors = look.Colors;
        // The colours are read straight from this map's own table, and the view is not passed
        // through context.Themed as the menu is.
        var view = ui.View($"map view {look.Map}", Screen, colors[ThemeRoles.Screen], shown: false);
        var root = view.gameObject;
        ui.Label("map caption", MapCaption, $"Map {map + 1} of {GameMaps.Count}", root, SmallFont, Palette.Muted);
        ui.Label("map name", MapName, look.Map, root, MapNameFont, colors[ThemeRoles.Accent]);
        ui.Label("map tagline", Tagline, look.Tagline, root, PreviewFont, Palette.Text);
        var preview = ui.Panel("map preview", Preview, colors[ThemeRoles.Floor], root, colors[ThemeRoles.Wall]);
        // Level numbers run on from map to map and start at 1. If a map had 5 waves, the one with
        // index 2 would start at 2 * 5 + 1 = 11 and read "11 - 15"; D2 pads single digits, so 1
        // shows as 01.
        var first = (map * GameMaps.PlayWavesPerMap) + 1;
        ui.Label("map levels", PreviewLevels, $"Levels {first:D2} - {first + GameMaps.PlayWavesPerMap - 1:D2}", preview, PreviewFont, Palette.Text);
        ui.Label("map enemies", PreviewEnemies, $"Enemies: {EnemyList(context.Content.Levels.Setup.Levels[map])}", preview, EnemiesFont, Palette.Muted);
        return view;
    }

    /// <summary>
    /// Joining no names gives an empty string, which is replaced so that the preview never ends in
    /// a bare "Enemies:".
    /// </summary>
    private static string EnemyList(Engine.Waves.LevelData level)
    {
        var names = string.Join(", ", EnemiesOf(level));
        return names.Length == 0 ? NoEnemies : names;
    }

    /// <summary>
    /// Walks the table of kinds rather than the waves, so each kind is named at most once and in
    /// the table's order: a map whose waves bring thieves first and balls later still reads "basic,
    /// thieves". A spawner item that is not in the table is left out of the list.
    /// </summary>
    private static IEnumerable<string> EnemiesOf(Engine.Waves.LevelData level)
    {
        foreach (var (item, name) in EnemyKinds)
        {
            // One matching spawner in any wave is enough, and the search stops there. A level
            // without waves matches nothing.
            if (level.Waves.Any(wave => wave.Spawners.Any(spawner => spawner.Item == item)))
                yield return name;
        }
    }
}
