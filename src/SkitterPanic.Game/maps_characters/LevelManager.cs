using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The four maps: browsing them on the map views, selecting an open one (with its theme), preparing
/// the wave engine for a run on it, and the bookkeeping when a map is cleared.
/// </summary>
public sealed partial class LevelManager : Behaviour
{
    public enum MapState
    {
        DesertDunes = 0,
        DarkMarsh = 1,
        PoisonedValley = 2,
        VulcanPit = 3,
    }

    private const int MapCount = 4;
    private const int MenuViewElement = 0;

    private const string ThemeName = "Skitter Panic";

    /// <summary>Theme variant of each map, by map number.</summary>
    private static readonly string[] ThemeVariants = ["LevelOne", "LevelTwo", "LevelThree", "LevelFour"];

    private const string SelectText = "select";
    private const string LockedText = "locked";

    /// <summary>Clear record of each map that has one, by map number; Vulcan Pit has none.</summary>
    private static readonly string[] ClearRecords =
        [WorldVariables.DESERT_DUNES_RECORD, WorldVariables.DARK_MARSH_RECORD, WorldVariables.POISONED_VALLEY_RECORD];

    /// <summary>Clear bonus of each map that has one, by map number.</summary>
    private static readonly int[] ClearBonuses = [100, 300, 500];

    /// <summary>The clear bonus shown for a map that pays none, so the last map's bonus is not left on view.</summary>
    private const string NoBonusText = "none";

    /// <summary>The map on view, and the one played once it is selected.</summary>
    public MapState mapState;

    /// <summary>Element 0 the menu view, elements 1 to 4 the map views in map order.</summary>
    public IView[] mapSelectionUI = [];

    /// <summary>The character selection view.</summary>
    public IView? characterSelectionUIView;

    /// <summary>The ambient particles of Desert Dunes.</summary>
    public IParticleEffect? desertDunesParticleSystem;

    /// <summary>The map-browsing control of the map views.</summary>
    public GameObject? navigationButton;

    /// <summary>Shown on the clear screen; its press is bound to <see cref="Next_LevelIsFinished"/>.</summary>
    public GameObject? nextLevelButton;

    /// <summary>The select button shared by the map views; interactable only while the map on view is open.</summary>
    public IButton? selectButton;

    // Each character pair's controls on the selection view, in the same order: the base and promoted
    // buttons, the return, evolve and panel buttons, the group holding those three, the promotion panel.
    public IButton? zibbyButton;
    public IButton? pirateZibbyButton;
    public GameObject? returnButtonZibby;
    public GameObject? evolveZibbyButton;
    public GameObject? showPromotionalPanelButtonZibby;
    public GameObject? zibbyEvolutionButtons;
    public GameObject? zibbyPromotionPanel;

    public IButton? zorbyButton;
    public IButton? ninjaZorbyButton;
    public GameObject? returnButtonZorby;
    public GameObject? evolveZorbyButton;
    public GameObject? showPromotionalPanelButtonZorby;
    public GameObject? zorbyEvolutionButtons;
    public GameObject? zorbyPromotionPanel;

    public IButton? zuppyButton;
    public IButton? samuraiZuppyButton;
    public GameObject? returnButtonZuppy;
    public GameObject? evolveZuppyButton;
    public GameObject? showPromotionalPanelButtonZuppy;
    public GameObject? zuppyEvolutionButtons;
    public GameObject? zuppyPromotionPanel;

    /// <summary>The last value read of "MAP_UNLOCKED".</summary>
    private int mapUnlocked;

    /// <summary>"select" or "locked", beside the select button.</summary>
    public ITextLabel? lockedText;

    /// <summary>The world variable "Scoins", looked up at start.</summary>
    private IWorldVariable? _scoinsWVar;

    /// <summary>The clear bonus of the map last cleared.</summary>
    public ITextLabel? bonusTxt;

    public MyPlayfabManager? myPlayfabManager;

    /// <summary>Hides the menu view and shows the view of the map on view, with the browsing control.</summary>
    public void GoToMapSelectionMenu()
    {
        View(MenuViewElement)?.Hide();
        MapView(mapState)?.Show();
        navigationButton?.SetActive(true);
    }

    /// <summary>Browses back: Desert Dunes, Vulcan Pit, Poisoned Valley, Dark Marsh.</summary>
    public void PreviousMap() => BrowseTo((MapState)(((int)mapState + MapCount - 1) % MapCount));

    /// <summary>Browses on: Desert Dunes, Dark Marsh, Poisoned Valley, Vulcan Pit.</summary>
    public void NextMap() => BrowseTo((MapState)(((int)mapState + 1) % MapCount));

    /// <summary>Selects the map on view for the next runs and returns to the menu.</summary>
    public void StageSelect()
    {
        Services.ObscuredPrefs.SetInt(ObscuredPrefKeys.STAGESELECTED, (int)mapState + 1);
        Services.ObscuredPrefs.Save();
        Services.Views.ActivateThemeVariant(ThemeName, ThemeVariants[(int)mapState]);
        MapView(mapState)?.Hide();
        navigationButton?.SetActive(false);
        View(MenuViewElement)?.Show();
    }

    /// <summary>
    /// Leaves the map views for the menu without selecting: the selected map becomes the current one
    /// again, so a run and its clear bookkeeping never follow a map that was only browsed. Refused on
    /// the clear screen, whose next-level press pays the bonus.
    /// </summary>
    public void BackToMenu()
    {
        if (nextLevelButton is { ActiveSelf: true })
            return;
        MapView(mapState)?.Hide();
        navigationButton?.SetActive(false);
        InitializeCurrentMap(Services.ObscuredPrefs.GetInt(ObscuredPrefKeys.STAGESELECTED, 0));
        CheckIfMapIsLocked();
        View(MenuViewElement)?.Show();
    }

    /// <summary>The menu's play button: the character selection with the waves held at the selected map.</summary>
    public void PlayInitializeCurrentState()
    {
        characterSelectionUIView?.Show();
        View(MenuViewElement)?.Hide();
        PlayParticleEnvironment();
        // Paused before the restart, so that wave 1 is announced once, when the run starts,
        // and not also now behind the selection view.
        Services.Waves.PauseWave();
        Services.Waves.CustomRestartGame(Services.ObscuredPrefs);
    }

    /// <summary>The start of the wave "LEVELDONE": the clear screen of the map played, and its progress stored.</summary>
    public void LevelFinished()
    {
        Services.Log.Log(mapState.ToString());
        if (HasClearRecord(mapState))
        {
            var map = (int)mapState;
            // A clear only ever opens maps: clearing an early map again keeps what is open.
            var opened = map + 2;
            var prefs = Services.ObscuredPrefs;
            var stored = prefs.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0);
            if (opened > stored)
            {
                prefs.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, opened);
                prefs.Save();
            }
            MapView(mapState)?.Show();
            Services.Waves.WriteInt(ClearRecords[map], Scoins());
            if (bonusTxt is not null)
                bonusTxt.Text = ClearBonuses[map].ToString(CultureInfo.InvariantCulture);
        }
        else if (bonusTxt is not null)
        {
            bonusTxt.Text = NoBonusText;
        }
        mapUnlocked = Services.ObscuredPrefs.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0);
        nextLevelButton?.SetActive(true);
    }

    /// <summary>The next-level press: pays the clear bonus, posts the records' total and shows the next map.</summary>
    public void Next_LevelIsFinished()
    {
        nextLevelButton?.SetActive(false);
        navigationButton?.SetActive(true);
        AddBonusToClearScoins();
        ComputeTotalClearScoins();
        Services.Audio.UnpausePlaylist();
        NextMap();
    }

    protected internal override void Start()
    {
        _scoinsWVar = Services.Waves.GetWorldVariable(WorldVariables.SCOINS);
        CheckObscuredPrefsIfHasKeys();
        InitializeCurrentMap(Services.ObscuredPrefs.GetInt(ObscuredPrefKeys.STAGESELECTED, 0));
        InitializePromotedCharacter();
    }

    /// <summary>The character promotion's start-up step: promoted forms unlocked earlier replace their base forms.</summary>
    partial void InitializePromotedCharacter();

    private static bool HasClearRecord(MapState map) => map is >= MapState.DesertDunes and < MapState.VulcanPit;

    private void CheckObscuredPrefsIfHasKeys()
    {
        var prefs = Services.ObscuredPrefs;
        if (!prefs.HasKey(ObscuredPrefKeys.MAP_UNLOCKED))
        {
            prefs.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 1);
            prefs.Save();
        }
        if (!prefs.HasKey(ObscuredPrefKeys.STAGESELECTED))
        {
            prefs.SetInt(ObscuredPrefKeys.STAGESELECTED, 1);
            prefs.Save();
        }
    }

    /// <summary>Makes the map with the "STAGESELECTED" number <paramref name="levelNumber"/> current; other numbers change nothing.</summary>
    private void InitializeCurrentMap(int levelNumber)
    {
        if (levelNumber is < 1 or > MapCount)
            return;
        Services.Views.ActivateThemeVariant(ThemeName, ThemeVariants[levelNumber - 1]);
        mapState = (MapState)(levelNumber - 1);
    }

    private void BrowseTo(MapState next)
    {
        MapView(mapState)?.Hide();
        MapView(next)?.Show();
        mapState = next;
        CheckIfMapIsLocked();
    }

    private void CheckIfMapIsLocked()
    {
        mapUnlocked = Services.ObscuredPrefs.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0);
        Services.Log.Log("current map unlocked" + mapUnlocked.ToString(CultureInfo.InvariantCulture));
        switch (mapUnlocked)
        {
            case 1:
                Map_ONE_Unlocked();
                break;
            case 2:
                Map_TWO_Unlocked();
                break;
            case 3:
                Map_THREE_Unlocked();
                break;
            case MapCount:
                SetSelectable(true);
                break;
        }
    }

    private void Map_ONE_Unlocked() => SetSelectable(mapState == MapState.DesertDunes);

    private void Map_TWO_Unlocked() => SetSelectable(mapState <= MapState.DarkMarsh);

    private void Map_THREE_Unlocked() => SetSelectable(mapState <= MapState.PoisonedValley);

    private void SetSelectable(bool open)
    {
        if (selectButton is not null)
            selectButton.Interactable = open;
        if (lockedText is not null)
            lockedText.Text = open ? SelectText : LockedText;
    }

    /// <summary>Runs the Desert Dunes particles only while Desert Dunes is played.</summary>
    private void PlayParticleEnvironment()
    {
        if (desertDunesParticleSystem is null)
            return;
        if (mapState == MapState.DesertDunes)
        {
            if (!desertDunesParticleSystem.IsPlaying)
                desertDunesParticleSystem.Play();
        }
        else if (desertDunesParticleSystem.IsPlaying)
        {
            desertDunesParticleSystem.Stop();
        }
    }

    private void AddBonusToClearScoins()
    {
        if (HasClearRecord(mapState))
            Services.Waves.WriteInt(ClearRecords[(int)mapState], Scoins() + ClearBonuses[(int)mapState]);
    }

    private void ComputeTotalClearScoins()
    {
        var waves = Services.Waves;
        var total = waves.ReadInt(WorldVariables.DESERT_DUNES_RECORD)
            + waves.ReadInt(WorldVariables.DARK_MARSH_RECORD)
            + waves.ReadInt(WorldVariables.POISONED_VALLEY_RECORD);
        waves.WriteInt(WorldVariables.CLEAR_SCOINS, total);
        myPlayfabManager?.SendLeaderboard(waves.ReadInt(WorldVariables.CLEAR_SCOINS));
    }

    private int Scoins() => _scoinsWVar?.IntValue ?? 0;

    private IView? MapView(MapState map) => View((int)map + 1);

    private IView? View(int element) => element >= 0 && element < mapSelectionUI.Length ? mapSelectionUI[element] : null;
}
