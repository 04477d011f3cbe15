/*
 * Builds a playable game scene in its constructor and gives tests the means to drive it. The
 * constructor fills the pool, loads wave data generated by SetupJson, creates the managers, then
 * the views whose buttons call them, and last assigns those views to the managers' fields. A test
 * may then change world variables, calls Start, and plays through Tap, SelectMap, StartRun and
 * PlayToWave. Waiting goes through RunUntil, whose frames come from the RunFrame override. The
 * world variables of the wave engine are the state that test and managers share.
 */
using System.Globalization;
using System.Text;
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.LevelPlay;

/// <summary>
/// The game scene's run managers wired to small views, on four maps of 50 waves each: odd waves
/// timed play waves that release the character and two enemies, even waves upgrade waves that
/// release one advertisement (so that continuing ends them), wave 49 "last stage", wave 50
/// "LEVELDONE". Stores are set before <see cref="Start"/>; the first frame wakes the managers.
/// </summary>
internal sealed class RunScene : Player, IDisposable
{
    /// <summary>
    /// Must stay even. SetupJson gives the "last stage" name in its branch for odd waves and the
    /// "LEVELDONE" name in its branch for even ones, so an odd count would produce neither.
    /// </summary>
    public const int WavesPerMap = 50;
    /// <summary>
    /// Start value of the "Ball Speed" world variable, written into the JSON by SetupJson.
    /// </summary>
    public const float StartBallSpeed = 2f;
    /// <summary>
    /// The four steps go to the listener in this order through SetIncreasedSpeed. They all differ,
    /// so a result shows which of them was applied.
    /// </summary>
    public const float Step0 = 0.01f;
    public const float Step1 = 0.02f;
    public const float Step2 = 0.03f;
    public const float Step3 = 0.04f;
    /// <summary>
    /// The three costs become the start values of the "Speed Cost", "Size Cost" and "Life Cost"
    /// variables, so a test can compute expected balances from the same constants.
    /// </summary>
    public const int StartSpeedCost = 10;
    public const int StartSizeCost = 10;
    public const int StartLifeCost = 5;
    /// <summary>
    /// The four steps below fill Stage. Each buff step is twice its upgrade step (0.5 against 0.25,
    /// 0.1 against 0.05), which keeps the two effects apart in a test.
    /// </summary>
    public const float UpgradeSpeedStep = 0.25f;
    public const float BuffSpeedStep = 0.5f;
    public const float UpgradeSizeStep = 0.05f;
    public const float BuffSizeStep = 0.1f;

    public const string ThemeName = "Skitter Panic";

    /// <summary>Frames any wait of a test may take before it fails.</summary>
    private const int MaxFrames = 20_000;

    /// <summary>
    /// These ids tie the pool to the wave data: the constructor registers them and SetupJson names
    /// them in its spawners.
    /// </summary>
    private const string PlayerItem = "player";
    private const string BugItem = "bug";
    private const string AdItem = "ad";

    /// <summary>
    /// The order counts: it sets the order of the levels in the JSON and of MapViews. The world
    /// variables in SetupJson spell some of these names out again, so a renamed map has to be
    /// changed there as well.
    /// </summary>
    private static readonly string[] MapNames = ["Desert Dunes", "Dark Marsh", "Poisoned Valley", "Vulcan Pit"];
    private static readonly string[] Variants = ["LevelOne", "LevelTwo", "LevelThree", "LevelFour"];

    /// <summary>
    /// Wires everything but runs no frame, which leaves the test room to set variables before
    /// Start. A short playWaveSeconds makes timed waves end sooner; passing a back-end lets the
    /// test see and answer the posts.
    /// </summary>
    public RunScene(double playWaveSeconds = 30, IBackend? backend = null)
    {
        Fixture = new SceneFixture();
        // With a back-end of its own the scene needs a new kit, built on the fixture's app and
        // scenes; otherwise the fixture's ready kit serves.
        Kit = backend is null ? Fixture.Kit : new SceneKit(2, "run", Fixture.App.With(backend: backend), Fixture.Scenes);
        Fixture.Audio.Configure(new AudioSetup([], [], [new PlaylistSetup(AudioNames.GAME_MUSIC, ["song"], 1f)]));
        // The items are registered before the wave setup is validated, because Validate is given
        // this pool to check against.
        Kit.Pool.RegisterItem(PlayerItem, PoolNames.PLAYER, scene => scene.CreateObject(PlayerItem, "Player"));
        Kit.Pool.RegisterItem(BugItem, PoolNames.ENEMIES, scene => scene.CreateObject(BugItem, "Ball"));
        // RunUntil counts the active objects of this pool to know when an upgrade wave can be
        // continued.
        Kit.Pool.RegisterItem(AdItem, PoolNames.ADVERTISEMENT, scene => scene.CreateObject(AdItem));
        var setup = WaveSetupLoader.Parse(SetupJson(playWaveSeconds), "run-test.json");
        setup.Validate(Kit.Pool);
        Kit.Waves.Configure(setup);
        // The variants carry no colours; they are there so that the theme can be found under its
        // name with each of the four variant names.
        foreach (var variant in Variants)
            Kit.Views.AddThemeVariant(ThemeName, new ThemeVariant(variant, new Dictionary<string, Rgba>()));

        // Each value follows from the index, so every character is distinct: character 2 has speed
        // 7, scale 0.9 and 5 lives. Character 0 has speed 5, scale 1 and 3 lives, the same as the
        // start values in SetupJson, so a test of whether a profile was applied needs a higher
        // index.
        Profiles = Enumerable.Range(0, 6).Select(i => new CharacterStats
        {
            characterName = "character " + i.ToString(CultureInfo.InvariantCulture),
            characterSpeed = 5f + i,
            characterScale = 1f - (0.05f * i),
            characterLives = 3 + i,
            chracterSprite = new Sprite("sprite " + i.ToString(CultureInfo.InvariantCulture)),
        }).ToArray();
        // One instance is handed to both the listener and the upgrade manager, so a test that
        // changes it changes the steps for both.
        Stage = new StageStatModifier
        {
            UpgradeSpeedModifier = UpgradeSpeedStep,
            BuffSpeedModifier = BuffSpeedStep,
            UpgradeSizeModifier = UpgradeSizeStep,
            BuffSizeModifier = BuffSizeStep,
        };

        var ui = Kit.Ui;
        // The managers are created before the views because each button below binds to an existing
        // manager instance.
        var managers = Kit.Scene.CreateObject("managers");
        Game = managers.AddComponent(new GameManager());
        Listener = managers.AddComponent(new LSListenerSubclass());
        Upgrades = managers.AddComponent(new UpgradeManager());
        Level = managers.AddComponent(new LevelManager());
        Playfab = managers.AddComponent(new MyPlayfabManager());
        // Makes the wave engine report to the same listener component that receives the views
        // further down.
        Kit.Waves.Listener = Listener;

        Hud = ui.View("hud", Rect, Rgba.Black, shown: true);
        PauseButton = ui.Button("pause", Rect, "||", Hud.gameObject, Rgba.White).Bind(Game, nameof(GameManager.PauseOrResumeGame));
        LevelText = ui.Label("level", Rect, "", Hud.gameObject);
        WaveTimer = ui.Label("timer", Rect, "", Hud.gameObject);
        ProfileName = ui.Label("profile name", Rect, "", Hud.gameObject);
        ProfileSprite = ui.Sprite("profile sprite", Rect, Hud.gameObject);

        PauseMenu = ui.View("pause menu", Rect, Rgba.Black, shown: false);
        // Bound to the same method as the pause button, so one toggle both pauses and resumes.
        ResumeButton = ui.Button("resume", Rect, "resume", PauseMenu.gameObject, Rgba.White).Bind(Game, nameof(GameManager.PauseOrResumeGame));

        GameOver = ui.View("game over", Rect, Rgba.Black, shown: false);
        TotalText = ui.Label("total", Rect, "", GameOver.gameObject);
        YourText = ui.Label("yours", Rect, "", GameOver.gameObject);
        ClearText = ui.Label("clear", Rect, "", GameOver.gameObject);
        RestartButton = ui.Button("restart", Rect, "restart", GameOver.gameObject, Rgba.White).Bind(Game, nameof(GameManager.RestartGame));
        ToSelectionButton = ui.Button("to selection", Rect, "characters", GameOver.gameObject, Rgba.White).Bind(Game, nameof(GameManager.ToCharacterSelectionMenu));

        CharacterSelection = ui.View("character selection", Rect, Rgba.Black, shown: false);
        // Unlike the other managers, this one sits on an object of its own under the character
        // selection view.
        var selectionObject = Kit.Scene.CreateObject("character manager", "", CharacterSelection.gameObject);
        Selection = selectionObject.AddComponent(new CharacterManager());
        // Each button passes its own index as the argument, in the order of Profiles: button 3
        // calls SetCharacterIndex with 3.
        CharacterButtons = Enumerable.Range(0, 6)
            .Select(i => ui.Button("character " + i.ToString(CultureInfo.InvariantCulture), Rect, "", CharacterSelection.gameObject, Rgba.White)
                .Bind(Selection, nameof(CharacterManager.SetCharacterIndex), i))
            .ToArray();
        PlayButton = ui.Button("play", Rect, "play", CharacterSelection.gameObject, Rgba.White).Bind(Game, nameof(GameManager.PlaySelectedCharacter));
        // Starts disabled, so a character has to be tapped first; Tap fails the test on a button
        // that is not interactable.
        PlayButton.Interactable = false;

        UpgradeView = ui.View("upgrade", Rect, Rgba.Black, shown: false);
        var upgrade = UpgradeView.gameObject;
        UpgradeSpeedButton = ui.Button("upgrade speed", Rect, "", upgrade, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.UpgradeSpeed));
        UpgradeSizeButton = ui.Button("upgrade size", Rect, "", upgrade, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.UpgradeSize));
        PotionButton = ui.Button("potion", Rect, "", upgrade, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.UseLifePotion));
        // The buff buttons and their info text are children of this panel, so hiding the panel
        // hides them together.
        BuffPanel = ui.Panel("buff panel", Rect, Rgba.Black, upgrade);
        BuffSpeedButton = ui.Button("buff speed", Rect, "", BuffPanel, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.BuffSpeed));
        BuffSizeButton = ui.Button("buff size", Rect, "", BuffPanel, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.BuffSize));
        BuffInfo = ui.Label("buff info", Rect, "", BuffPanel);
        ContinueButton = ui.Button("continue", Rect, "", upgrade, Rgba.White).Bind(Upgrades, nameof(UpgradeManager.ContinueGame));
        SpeedText = ui.Label("speed", Rect, "", upgrade);
        SizeText = ui.Label("size", Rect, "", upgrade);
        SpeedModifierText = ui.Label("speed step", Rect, "", upgrade);
        SizeModifierText = ui.Label("size step", Rect, "", upgrade);
        SpeedBuffModifierText = ui.Label("speed buff step", Rect, "", upgrade);
        SizeBuffModifierText = ui.Label("size buff step", Rect, "", upgrade);
        SpeedAnim = ui.AnimatedText("speed anim", Rect, upgrade);
        SizeAnim = ui.AnimatedText("size anim", Rect, upgrade);
        MaxSpeedAnim = ui.AnimatedText("max speed", Rect, upgrade);
        MaxSizeAnim = ui.AnimatedText("max size", Rect, upgrade);
        SpeedLevelText = ui.Label("speed level", Rect, "", upgrade);
        SizeLevelText = ui.Label("size level", Rect, "", upgrade);
        // The arrows and buff sprites start inactive, so a test that finds one active knows that
        // the game switched it on.
        SpeedArrow = Hidden(ui.Panel("speed arrow", Rect, Rgba.White, upgrade));
        SizeArrow = Hidden(ui.Panel("size arrow", Rect, Rgba.White, upgrade));
        SpeedBuffSprite = Hidden(ui.Panel("speed buff", Rect, Rgba.White, upgrade));
        SizeBuffSprite = Hidden(ui.Panel("size buff", Rect, Rgba.White, upgrade));

        // Shown from the start, as the scene opens on the menu; the map views below start hidden.
        Menu = ui.View("menu", Rect, Rgba.Black, shown: true);
        MapButton = ui.Button("maps", Rect, "maps", Menu.gameObject, Rgba.White).Bind(Level, nameof(LevelManager.GoToMapSelectionMenu));
        MenuPlayButton = ui.Button("menu play", Rect, "play", Menu.gameObject, Rgba.White).Bind(Level, nameof(LevelManager.PlayInitializeCurrentState));
        MapViews = MapNames.Select(name => ui.View(name, Rect, Rgba.Black, shown: false)).ToArray();
        BonusText = ui.Label("bonus", Rect, "", MapViews[0].gameObject);
        // Previous, next and back are its children and are hidden with it. SelectMap therefore
        // opens the maps before it browses.
        Navigation = Hidden(ui.Panel("navigation", Rect, Rgba.Black));
        PreviousButton = ui.Button("previous", Rect, "<", Navigation, Rgba.White).Bind(Level, nameof(LevelManager.PreviousMap));
        NextButton = ui.Button("next", Rect, ">", Navigation, Rgba.White).Bind(Level, nameof(LevelManager.NextMap));
        BackButton = ui.Button("back", Rect, "back", Navigation, Rgba.White).Bind(Level, nameof(LevelManager.BackToMenu));
        // Created without a parent view, so the select button, the locked text and the next level
        // button do not depend on which map view is shown.
        var mapControls = ui.Panel("map controls", Rect, Rgba.Transparent);
        SelectButton = ui.Button("select", Rect, "select", mapControls, Rgba.White).Bind(Level, nameof(LevelManager.StageSelect));
        LockedText = ui.Label("locked text", Rect, "select", mapControls);
        NextLevelButton = ui.Button("next level", Rect, "next", mapControls, Rgba.White).Bind(Level, nameof(LevelManager.Next_LevelIsFinished));
        // Inactive until the game shows it; tapping it before then fails the test.
        NextLevelButton.gameObject.SetActive(false);
        Particles = Kit.Scene.CreateObject("desert particles").AddComponent(new ParticleEffect());

        // From here on the managers' fields are filled. This has to be finished before Start opens
        // the scene, since the managers wake in its first frame and may use the fields then.
        Game.gameOverUIView = GameOver;
        Game.characterSelectionUIView = CharacterSelection;
        Game.pauseMenu = PauseMenu;
        Game.pauseButton = PauseButton;
        Game.zorbProfileName = ProfileName;
        Game.zorbProfileSprite = ProfileSprite;
        Game.waveTimerText = WaveTimer;
        Game.characterProfile = Profiles;

        // The listener shares the game over view and the pause button with the game manager, and
        // the speed and size labels with the upgrade manager, so either side can change what a
        // test reads.
        Listener.gameOverUIView = GameOver;
        Listener.upgradeUIView = UpgradeView;
        Listener.pauseButton = PauseButton;
        Listener.levelText = LevelText;
        Listener.totalScoinsText = TotalText;
        Listener.clearScoinsText = ClearText;
        Listener.yourScoinsText = YourText;
        Listener.speedTxt = SpeedText;
        Listener.sizeTxt = SizeText;
        Listener.speedModifierTxt = SpeedModifierText;
        Listener.sizeModifierTxt = SizeModifierText;
        Listener.speedBuffModifierTxt = SpeedBuffModifierText;
        Listener.sizeBuffModifierTxt = SizeBuffModifierText;
        Listener.stage_1 = Stage;
        Listener.myUpgradeManager = Upgrades;
        Listener.myPlayfabManager = Playfab;
        Listener.myLevelManager = Level;
        Listener.SetIncreasedSpeed([Step0, Step1, Step2, Step3]);

        Upgrades.upgradeUIView = UpgradeView;
        Upgrades.upgradeSpeedButton = UpgradeSpeedButton;
        Upgrades.upgradeSizeButton = UpgradeSizeButton;
        Upgrades.useLifePotion = PotionButton;
        Upgrades.buffSpeedButton = BuffSpeedButton;
        Upgrades.buffSizeButton = BuffSizeButton;
        Upgrades.speedTxt = SpeedText;
        Upgrades.sizeTxt = SizeText;
        Upgrades.speedTxtAnim = SpeedAnim;
        Upgrades.sizeTxtAnim = SizeAnim;
        Upgrades.maxSpeedLevelTxtAnim = MaxSpeedAnim;
        Upgrades.maxSizeLevelTxtAnim = MaxSizeAnim;
        Upgrades.stage_1 = Stage;
        Upgrades.buffInfoText = BuffInfo;
        Upgrades.speedUpgradeArrow = SpeedArrow;
        Upgrades.sizeUpgradeArrow = SizeArrow;
        Upgrades.speedBuffSprite = SpeedBuffSprite;
        Upgrades.sizeBuffSprite = SizeBuffSprite;
        Upgrades.spdLevelText = SpeedLevelText;
        Upgrades.szeLevelText = SizeLevelText;
        Upgrades.buffButtonsPanel = BuffPanel;

        // The menu takes index 0 and the maps follow at 1 to 4, so an index here is one more than
        // the same map's index in MapViews.
        Level.mapSelectionUI = [Menu, .. MapViews];
        Level.characterSelectionUIView = CharacterSelection;
        Level.desertDunesParticleSystem = Particles;
        Level.navigationButton = Navigation;
        Level.nextLevelButton = NextLevelButton.gameObject;
        Level.selectButton = SelectButton;
        Level.lockedText = LockedText;
        Level.bonusTxt = BonusText;
        Level.myPlayfabManager = Playfab;

        Selection.playButton = PlayButton;
        Selection.characterButtons = CharacterButtons;
        // The same array as the game manager's, so an index chosen in the selection means the same
        // character in both.
        Selection.characterProfile = Profiles;
    }

    /// <summary>
    /// All controls share one small rectangle and overlap. That is enough here because Tap
    /// addresses a control by its object and not by a position.
    /// </summary>
    private static UIRectangle Rect => new(0, 0, 10, 10);

    public SceneFixture Fixture { get; }

    public SceneKit Kit { get; }

    public IWaveEngine Waves => Kit.Waves;

    public EventRecorder Recorder => Fixture.Recorder;

    public CharacterStats[] Profiles { get; }

    public StageStatModifier Stage { get; }

    public GameManager Game { get; }

    public LSListenerSubclass Listener { get; }

    public UpgradeManager Upgrades { get; }

    public LevelManager Level { get; }

    public MyPlayfabManager Playfab { get; }

    /// <summary>The character selection view's component.</summary>
    public CharacterManager Selection { get; }

    public View Hud { get; }

    public Button PauseButton { get; }

    public TextLabel LevelText { get; }

    public TextLabel WaveTimer { get; }

    public TextLabel ProfileName { get; }

    public SpriteDisplay ProfileSprite { get; }

    public View PauseMenu { get; }

    public Button ResumeButton { get; }

    public View GameOver { get; }

    public TextLabel TotalText { get; }

    public TextLabel YourText { get; }

    public TextLabel ClearText { get; }

    public Button RestartButton { get; }

    public Button ToSelectionButton { get; }

    public View CharacterSelection { get; }

    public Button[] CharacterButtons { get; }

    public Button PlayButton { get; }

    public View UpgradeView { get; }

    public Button UpgradeSpeedButton { get; }

    public Button UpgradeSizeButton { get; }

    public Button PotionButton { get; }

    public GameObject BuffPanel { get; }

    public Button BuffSpeedButton { get; }

    public Button BuffSizeButton { get; }

    public TextLabel BuffInfo { get; }

    public Button ContinueButton { get; }

    public TextLabel SpeedText { get; }

    public TextLabel SizeText { get; }

    public TextLabel SpeedModifierText { get; }

    public TextLabel SizeModifierText { get; }

    public TextLabel SpeedBuffModifierText { get; }

    public TextLabel SizeBuffModifierText { get; }

    public TextAnimator SpeedAnim { get; }

    public TextAnimator SizeAnim { get; }

    public TextAnimator MaxSpeedAnim { get; }

    public TextAnimator MaxSizeAnim { get; }

    public TextLabel SpeedLevelText { get; }

    public TextLabel SizeLevelText { get; }

    public GameObject SpeedArrow { get; }

    public GameObject SizeArrow { get; }

    public GameObject SpeedBuffSprite { get; }

    public GameObject SizeBuffSprite { get; }

    public View Menu { get; }

    public Button MapButton { get; }

    public Button MenuPlayButton { get; }

    public View[] MapViews { get; }

    public TextLabel BonusText { get; }

    public GameObject Navigation { get; }

    public Button PreviousButton { get; }

    public Button NextButton { get; }

    public Button BackButton { get; }

    public Button SelectButton { get; }

    public TextLabel LockedText { get; }

    public Button NextLevelButton { get; }

    public ParticleEffect Particles { get; }

    /// <summary>
    /// Reads and writes the live world variable, so a value set here is what the managers find on
    /// their next read.
    /// </summary>
    public int Scoins
    {
        get => Waves.GetWorldVariable(WorldVariables.SCOINS)!.IntValue;
        set => Waves.GetWorldVariable(WorldVariables.SCOINS)!.IntValue = value;
    }

    /// <summary>
    /// Gathers the three flags in one tuple, so a test can compare the whole pause state in a
    /// single assertion.
    /// </summary>
    public (bool Paused, bool Playing, int AlreadyPaused) Flags => (Kit.Services.Flags.isPaused, Kit.Services.Flags.isPlaying, Kit.Services.Flags.isAlreadyPaused);

    /// <summary>
    /// The name must be one declared in SetupJson; the null check is suppressed here and in the
    /// three accessors that follow.
    /// </summary>
    public int Int(string name) => Waves.GetWorldVariable(name)!.IntValue;

    public float Float(string name) => Waves.GetWorldVariable(name)!.FloatValue;

    public void SetInt(string name, int value) => Waves.GetWorldVariable(name)!.IntValue = value;

    public void SetFloat(string name, float value) => Waves.GetWorldVariable(name)!.FloatValue = value;

    /// <summary>Wakes the scene and runs its first frame.</summary>
    public RunScene Start()
    {
        // Opening comes before the frame because the frame needs an open scene. Returning the
        // scene lets a test chain creation and start in one expression.
        Kit.Scene.Open();
        Frames(1);
        return this;
    }

    public void Focus(bool hasFocus) => Kit.Scene.BroadcastFocus(hasFocus);

    /// <summary>Taps the control as a finger would; fails the test if it could not be pressed.</summary>
    public void Tap(Button button)
    {
        // Asserting on the result stops the test at the control that failed, where an ignored tap
        // would only surface later as a wait that runs out.
        Assert.True(Kit.Views.Tap(button.gameObject), $"{button.gameObject.Name} could not be pressed (hidden or not interactable).");
    }

    /// <summary>Browses the map views from the menu to <paramref name="map"/> and selects it; the map must be open.</summary>
    public void SelectMap(LevelManager.MapState map)
    {
        Tap(MapButton);
        // Stops as soon as the state matches, so no tap is made if the wanted map is already
        // showing. The bound of four, one step per map, ends the browsing if the state never
        // matches.
        for (var step = 0; step < 4 && Level.mapState != map; step++)
            Tap(NextButton);
        Tap(SelectButton);
    }

    /// <summary>From the menu: the play button, then character <paramref name="index"/> and the selection's play button.</summary>
    public void StartRun(int index = 0)
    {
        // The order is fixed by the views: the menu leads to the selection, whose play button
        // starts disabled until a character is chosen.
        Tap(MenuPlayButton);
        Tap(CharacterButtons[index]);
        Tap(PlayButton);
    }

    /// <summary>
    /// Plays on, continuing at every upgrade view, until wave <paramref name="wave"/> of the current map
    /// has started, and one frame more, in which its spawners release what the player then sees.
    /// </summary>
    public void PlayToWave(int wave)
    {
        // Tests for equality, so the target must lie ahead: a wave already passed on this map
        // leaves the wait to run out. From wave 1, a target of 3 lets wave 1 time out, continues
        // past the upgrade view of wave 2 and stops when wave 3 begins.
        RunUntil(() => Waves.CurrentDisplayWave == wave, $"wave {wave}", continueUpgrades: true);
        Frames(1);
    }

    /// <summary>Runs frames until the condition holds; upgrade views are left with the continue button when asked.</summary>
    public void RunUntil(Func<bool> condition, string what, bool continueUpgrades = false) =>
        WaitUntil(MaxFrames, what, () =>
        {
            // Checked before any tap, so a wait that ends on an upgrade wave leaves its view open
            // for the test to use.
            if (condition())
                return true;
            // Waits for the wave's advertisement to be active. The wave ends by elimination, and
            // continuing ends it through that object, so an earlier tap would have nothing to act
            // on.
            if (continueUpgrades && UpgradeView.IsShown && Kit.Pool.ActiveCount(PoolNames.ADVERTISEMENT) > 0)
                Tap(ContinueButton);
            // Also reached after a tap, so the condition is judged again at the next check, once
            // the tap has had its effect.
            return false;
        });

    /// <summary>Loses the run as the scene's killable would, by the last life.</summary>
    public void LoseLastLife() => SetInt(WorldVariables.LIVES, 0);

    /// <summary>
    /// Disposes the fixture alone, also when the constructor built a separate kit on the fixture's
    /// app.
    /// </summary>
    public void Dispose() => Fixture.Dispose();

    protected override Scene PlayedScene => Kit.Scene;

    /// <summary>
    /// Passes the kit's scene explicitly, so the frames reach this run even when its kit is not the
    /// fixture's own.
    /// </summary>
    protected override void RunFrame() => Fixture.Frames(1, Kit.Scene);

    /// <summary>
    /// Returns the object it was given, so a panel can be created, hidden and assigned in one
    /// expression.
    /// </summary>
    private static GameObject Hidden(GameObject gameObject)
    {
        gameObject.SetActive(false);
        return gameObject;
    }

    /// <summary>
    /// Writes the setup as JSON text, so the scene takes its waves through WaveSetupLoader and its
    /// parsing. The list of waves is built once and repeated for each map, which makes the four
    /// levels differ in name alone.
    /// </summary>
    private static string SetupJson(double playWaveSeconds)
    {
        // The invariant culture keeps the decimal point: half a second must read 0.5, since a
        // comma from the machine's culture would break the JSON.
        var duration = playWaveSeconds.ToString(CultureInfo.InvariantCulture);
        var waves = new StringBuilder();
        for (var wave = 1; wave <= WavesPerMap; wave++)
        {
            // The comma goes before each wave but the first, because JSON allows none after the
            // last element.
            if (wave > 1)
                waves.Append(',');
            if (wave % 2 == 1)
            {
                var name = wave == WavesPerMap - 1 ? WaveNames.LAST_STAGE : "stage " + wave.ToString(CultureInfo.InvariantCulture);
                // In a string opened with two dollar signs, single braces are plain JSON and
                // double braces insert a value. The duration ends this wave by time, whether or
                // not its enemies are still there.
                waves.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "kind": "timed", "duration": {{duration}}, "spawners": [ {{Spawner(PlayerItem, 1)}}, {{Spawner(BugItem, 2)}} ] }""");
            }
            else
            {
                // Wave 50 gets the closing name; the others are numbered, such as "upgrade 2".
                // These waves have no duration and last until their advertisement is gone.
                var name = wave == WavesPerMap ? WaveNames.LEVELDONE : "upgrade " + wave.ToString(CultureInfo.InvariantCulture);
                waves.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "kind": "elimination", "spawners": [ {{Spawner(AdItem, 1)}} ] }""");
            }
        }
        var levels = string.Join(",", MapNames.Select(map => $$"""{ "name": "{{map}}", "waves": [ {{waves}} ] }"""));
        // The "gameOverAt" of 0 on "Lives" is what LoseLastLife relies on when it sets the
        // variable to 0. The per-map variables and "0_Clear Scoins" are marked to be kept on
        // reinitialisation, so their values can outlast a restart while the others go back to
        // their start.
        return $$"""
            {
              "levels": [ {{levels}} ],
              "worldVariables": [
                { "name": "Scoins", "type": "int", "start": 0, "allowNegative": true },
                { "name": "Total Scoins", "type": "int", "start": 0, "allowNegative": true },
                { "name": "1_Desert Dunes", "type": "int", "start": 0, "keepOnReinit": true },
                { "name": "2_Dark Marsh", "type": "int", "start": 0, "keepOnReinit": true },
                { "name": "3_Poisoned Valley", "type": "int", "start": 0, "keepOnReinit": true },
                { "name": "0_Clear Scoins", "type": "int", "start": 0, "keepOnReinit": true },
                { "name": "Speed", "type": "float", "start": 5 },
                { "name": "Size", "type": "float", "start": 1 },
                { "name": "Lives", "type": "int", "start": 3, "gameOverAt": 0 },
                { "name": "Ball Speed", "type": "float", "start": {{StartBallSpeed.ToString(CultureInfo.InvariantCulture)}} },
                { "name": "Speed Cost", "type": "int", "start": {{StartSpeedCost}} },
                { "name": "Size Cost", "type": "int", "start": {{StartSizeCost}} },
                { "name": "Life Cost", "type": "int", "start": {{StartLifeCost}} }
              ]
            }
            """;
    }

    /// <summary>
    /// With no delay and no interval, the whole count is released together at the origin, so
    /// PlayToWave needs just one extra frame to see it.
    /// </summary>
    private static string Spawner(string item, int count) =>
        $$"""{ "item": "{{item}}", "count": {{count}}, "interval": 0, "delay": 0, "placement": { "kind": "point", "x": 0, "y": 0 } }""";
}
