using System.Numerics;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Promotion;

/// <summary>The names a pair's bindings and tweens carry, as the selection view is set up with them.</summary>
public sealed record PairNames(int Number, string BaseName, string PromotedName, string BaseTween, string PromotedTween, string UnlockKey, int BaseIndex, int PromotedIndex)
{
    public static readonly PairNames[] All =
    [
        new(1, "zibby", "pirateZibby", "zibby button", "pirate zibby button", "PIRATE_ZIBBY_UNLOCKED", 0, 3),
        new(2, "zorby", "ninjaZorby", "zorby button", "ninja zorby button", "NINJA_ZORBY_UNLOCKED", 1, 4),
        new(3, "zuppy", "samuraiZuppy", "zuppy button", "samurai zuppy button", "SAMURAI_ZUPPY_UNLOCKED", 2, 5),
    ];
}

/// <summary>One pair's controls on the selection view.</summary>
internal sealed class PairControls(PairNames names, Button baseButton, Button promoted, GameObject group, Button evolve, Button returnButton, Button panelButton, GameObject panel, Button confirm, Button close)
{
    public PairNames Names => names;

    public Button Base => baseButton;

    public Button Promoted => promoted;

    public GameObject Group => group;

    public Button Evolve => evolve;

    public Button Return => returnButton;

    public Button PanelButton => panelButton;

    public GameObject Panel => panel;

    public Button Confirm => confirm;

    public Button Close => close;

    /// <summary>What the player sees of the pair, in a fixed order.</summary>
    public string[] Visible()
    {
        (string Name, GameObject Control)[] controls =
        [
            ("base", baseButton.gameObject),
            ("promoted", promoted.gameObject),
            ("evolve", evolve.gameObject),
            ("return", returnButton.gameObject),
            ("panel button", panelButton.gameObject),
            ("panel", panel),
        ];
        return controls.Where(control => control.Control.ActiveInHierarchy).Select(control => control.Name).ToArray();
    }
}

/// <summary>
/// The character selection view of the game scene with the three character pairs wired to a
/// <see cref="LevelManager"/> as the scene sets them up: promoted buttons hidden and not interactable,
/// return and panel buttons and the panels hidden, and the six button tweens held until restarted,
/// each calling the completion with its button's name. The character buttons store their index.
/// </summary>
internal sealed class PromotionScene : Player
{
    public const float TweenSeconds = 0.5f;

    /// <summary>A tween made or restarted in a frame starts counting in the next; one more frame for its end.</summary>
    private const int TweenSlackFrames = 2;

    private static readonly UIRectangle Rect = new(0, 0, 10, 10);
    private static readonly Vector3 TweenEnd = new(1f, 0f, 0f);

    private readonly SceneFixture _fixture;

    private PromotionScene(SceneFixture fixture, SceneKit kit)
    {
        _fixture = fixture;
        Kit = kit;
        Level = kit.Scene.CreateObject("managers").AddComponent(new LevelManager());
        var ui = kit.Ui;
        var view = ui.View("character selection", Rect, Rgba.Black, shown: true);
        var selection = kit.Scene.CreateObject("character manager", "", view.gameObject).AddComponent(new CharacterManager());
        selection.playButton = ui.Button("play", Rect, "play", view.gameObject, Rgba.White);
        selection.playButton.Interactable = false;
        Pairs = PairNames.All.Select(names => Build(ui, view.gameObject, selection, names)).ToArray();

        var l = Level;
        Wire(Pairs[0], ref l.zibbyButton, ref l.pirateZibbyButton, ref l.returnButtonZibby, ref l.evolveZibbyButton, ref l.showPromotionalPanelButtonZibby, ref l.zibbyEvolutionButtons, ref l.zibbyPromotionPanel);
        Wire(Pairs[1], ref l.zorbyButton, ref l.ninjaZorbyButton, ref l.returnButtonZorby, ref l.evolveZorbyButton, ref l.showPromotionalPanelButtonZorby, ref l.zorbyEvolutionButtons, ref l.zorbyPromotionPanel);
        Wire(Pairs[2], ref l.zuppyButton, ref l.samuraiZuppyButton, ref l.returnButtonZuppy, ref l.evolveZuppyButton, ref l.showPromotionalPanelButtonZuppy, ref l.zuppyEvolutionButtons, ref l.zuppyPromotionPanel);
    }

    public SceneKit Kit { get; }

    public LevelManager Level { get; }

    public PairControls[] Pairs { get; }

    public PairControls Pair(int number) => Pairs[number - 1];

    /// <summary>The game scene on the fixture's own scene and stores, woken with its first frame.</summary>
    public static PromotionScene Start(SceneFixture fixture) => new PromotionScene(fixture, fixture.Kit).Woken();

    /// <summary>The game scene built again on the same data folder, with stores that read what was saved there.</summary>
    public static PromotionScene Reloaded(SceneFixture fixture)
    {
        var stores = fixture.App.With(
            plainPrefs: new PlainPreferences(fixture.Folder, fixture.Log),
            obscuredPrefs: new ObscuredPreferences(fixture.Folder, fixture.Log));
        return new PromotionScene(fixture, new SceneKit(2, "game again", stores, fixture.Scenes)).Woken();
    }

    /// <summary>The obscured store as a later start of the app reads it from the device.</summary>
    public ObscuredPreferences Saved() => new(_fixture.Folder, _fixture.Log);

    /// <summary>Taps the control as a finger would; fails the test if it could not be pressed.</summary>
    public void Tap(Button button) =>
        Assert.True(CanTap(button), $"{button.gameObject.Name} could not be pressed (hidden or not interactable).");

    /// <summary>Taps the control; false when it is hidden or not interactable.</summary>
    public bool CanTap(Button button) => Kit.Views.Tap(button.gameObject);

    /// <summary>Runs the frames a button tween restarted now needs to complete.</summary>
    public void FinishTweens()
    {
        Seconds(TweenSeconds);
        Frames(TweenSlackFrames);
    }

    /// <summary>A further tween on the selection view, held until restarted, that reports <paramref name="name"/> on completion.</summary>
    public void AddTween(string id, string? name, GameObject target) =>
        Kit.Tweens.CreateMove(target, TweenEnd, TweenSeconds, autoPlay: false)
            .SetId(id)
            .OnComplete(() => Level.OnCurrentCharacterTweenComplete(name));

    protected override Scene PlayedScene => Kit.Scene;

    protected override void RunFrame()
    {
        _fixture.Clock.BeginFrame(FrameSeconds);
        _fixture.MainThread.RunPending();
        Kit.Scene.RunFrame();
    }

    private PromotionScene Woken()
    {
        Kit.Scene.Open();
        Frames(1);
        return this;
    }

    private PairControls Build(UiBuilder ui, GameObject view, CharacterManager selection, PairNames names)
    {
        var tag = names.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var baseButton = ui.Button(names.BaseName, Rect, names.BaseName, view, Rgba.White)
            .Bind(selection, nameof(CharacterManager.SetCharacterIndex), names.BaseIndex);
        var promoted = ui.Button(names.PromotedName, Rect, names.PromotedName, view, Rgba.White)
            .Bind(selection, nameof(CharacterManager.SetCharacterIndex), names.PromotedIndex);
        promoted.Interactable = false;
        promoted.gameObject.SetActive(false);

        var group = ui.Panel("evolution buttons " + tag, Rect, Rgba.Transparent, view);
        var evolve = ui.Button("evolve " + tag, Rect, "evolve", group, Rgba.White)
            .Bind(Level, nameof(LevelManager.ClickEvolveButton), names.BaseName);
        var returnButton = Hidden(ui.Button("return " + tag, Rect, "return", group, Rgba.White)
            .Bind(Level, nameof(LevelManager.ClickEvolveButton), names.PromotedName));
        var panelButton = Hidden(ui.Button("promote " + tag, Rect, "promote", group, Rgba.White)
            .Bind(Level, nameof(LevelManager.ShowCharacterPromotionPanel), names.Number));

        var panel = ui.Panel("promotion panel " + tag, Rect, Rgba.Black, view);
        panel.SetActive(false);
        var confirm = ui.Button("confirm " + tag, Rect, "confirm", panel, Rgba.White)
            .Bind(Level, nameof(LevelManager.ConfirmCharacterPromotion), names.Number);
        var close = ui.Button("close " + tag, Rect, "close", panel, Rgba.White)
            .Bind(Level, nameof(LevelManager.CloseCharacterPromotionPanel), names.Number);

        AddTween(names.BaseTween, names.BaseName, baseButton.gameObject);
        AddTween(names.PromotedTween, names.PromotedName, promoted.gameObject);
        return new PairControls(names, baseButton, promoted, group, evolve, returnButton, panelButton, panel, confirm, close);
    }

    private static Button Hidden(Button button)
    {
        button.gameObject.SetActive(false);
        return button;
    }

    private static void Wire(
        PairControls pair,
        ref IButton? baseButton,
        ref IButton? promotedButton,
        ref GameObject? returnButton,
        ref GameObject? evolveButton,
        ref GameObject? panelButton,
        ref GameObject? evolutionButtons,
        ref GameObject? promotionPanel)
    {
        baseButton = pair.Base;
        promotedButton = pair.Promoted;
        returnButton = pair.Return.gameObject;
        evolveButton = pair.Evolve.gameObject;
        panelButton = pair.PanelButton.gameObject;
        evolutionButtons = pair.Group;
        promotionPanel = pair.Panel;
    }
}
