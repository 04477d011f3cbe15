using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Scripting;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// What the parts of the game scene's build share: the kit, the content, the data assets made for
/// this build and the manager components, made first so that every view can bind to them.
/// </summary>
internal sealed class GameSceneContext
{
    public GameSceneContext(SceneKit kit, GameContent content)
    {
        Kit = kit;
        Content = content;
        Characters = [.. content.Characters.Select(static character => character.ToStats())];
        Stage = content.Upgrades.ToModifier();
        var scene = kit.Scene;
        SettingsScreen = scene.CreateObject("settings screen controls").AddComponent(new SettingsScreenControls(kit.App.Settings));
        GameManager = scene.CreateObject("game manager").AddComponent(new GameManager());
        Listener = scene.CreateObject("level listener").AddComponent(new LSListenerSubclass());
        Upgrades = scene.CreateObject("upgrade manager").AddComponent(new UpgradeManager());
        Levels = scene.CreateObject("level manager").AddComponent(new LevelManager());
        CharacterSelection = scene.CreateObject("character manager").AddComponent(new CharacterManager());
        Playfab = scene.CreateObject("playfab manager").AddComponent(new MyPlayfabManager());
        Playfab.lastRunFile = () => kit.App.Replays?.LastRunFile() ?? [];
        Playfab.watchReplay = file => kit.App.Replays?.WatchFile(file) ?? false;
        Skills = scene.CreateObject("character skills").AddComponent(new CharacterSkills { characters = Characters });
    }

    public SceneKit Kit { get; }

    public GameContent Content { get; }

    public UiBuilder Ui => Kit.Ui;

    /// <summary>The six characters' data assets of this build, by character index.</summary>
    public CharacterStats[] Characters { get; }

    /// <summary>The one upgrade-step asset that the listener and the upgrade view share.</summary>
    public StageStatModifier Stage { get; }

    public GameManager GameManager { get; }

    public LSListenerSubclass Listener { get; }

    public UpgradeManager Upgrades { get; }

    public LevelManager Levels { get; }

    public CharacterManager CharacterSelection { get; }

    public MyPlayfabManager Playfab { get; }

    public CharacterSkills Skills { get; }

    /// <summary>The settings screen's operations, which the menu's and the pause menu's Settings buttons open.</summary>
    public SettingsScreenControls SettingsScreen { get; }

    /// <summary>Gives the object the colour of <paramref name="role"/> in the selected map's palette.</summary>
    public T Themed<T>(T element, string role) where T : Behaviour
    {
        element.gameObject.AddComponent(new ThemeRole(Kit.Views, GameMaps.ThemeName, role));
        return element;
    }

    public GameObject Themed(GameObject gameObject, string role)
    {
        gameObject.AddComponent(new ThemeRole(Kit.Views, GameMaps.ThemeName, role));
        return gameObject;
    }

    /// <summary>A label that shows a world variable through a composite format.</summary>
    /// <summary>A world variable shown as a price: "1 Scoin", "10 Scoins".</summary>
    public TextLabel PriceLabel(string name, UIRectangle rect, string variable, GameObject parent, float fontSize, Rgba? color = null, TextAlign align = TextAlign.Center)
        => VariableLabel(name, rect, variable, ScoinsFormat, parent, fontSize, color, align, OneScoinFormat);

    /// <summary>Amounts of the currency, with its singular for one.</summary>
    public const string ScoinsFormat = "{0} Scoins";
    public const string OneScoinFormat = "{0} Scoin";

    /// <param name="formatOfOne">The format for the value 1, where the words take their singular.</param>
    public TextLabel VariableLabel(string name, UIRectangle rect, string variable, string format, GameObject parent, float fontSize, Rgba? color = null, TextAlign align = TextAlign.Center, string? formatOfOne = null)
    {
        var label = Ui.Label(name, rect, "", parent, fontSize, color, align);
        label.gameObject.AddComponent(new WorldVariableLabel { VariableName = variable, Format = format, FormatOfOne = formatOfOne });
        return label;
    }
}
