using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// Starts, pauses, resumes and restarts runs on the selected map, shows the wave timer and the
/// character profile, and ends a run when the player stays away too long without a pause.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Real seconds away, after the wave's pause was used, that end the run.</summary>
    private const float MaxSecondsAway = 5f;

    private const int CharacterCount = 6;

    private const float NormalTimeScale = 1f;

    /// <summary>Shown while the wave has no time to count down.</summary>
    private const string NoTimeText = "00";

    /// <summary>The game-over view.</summary>
    public IView? gameOverUIView;

    /// <summary>The character selection view.</summary>
    public IView? characterSelectionUIView;

    /// <summary>The pause menu.</summary>
    public IView? pauseMenu;

    /// <summary>The menu view, where the ways back lead.</summary>
    public IView? menuView;

    /// <summary>The pause button, shown and hidden through its object.</summary>
    public IButton? pauseButton;

    /// <summary>The current character's name.</summary>
    public ITextLabel? zorbProfileName;

    /// <summary>The current character's picture.</summary>
    public ISpriteDisplay? zorbProfileSprite;

    /// <summary>The seconds left in the current wave.</summary>
    public ITextLabel? waveTimerText;

    /// <summary>The six characters' data, by character index.</summary>
    public CharacterStats[] characterProfile = [];

    /// <summary>Real time when a pause was asked for while none was available.</summary>
    private float timePlayerDefocused;

    /// <summary>The last time away measured by the focus rule.</summary>
    private float computedTimePlayerDefocused;

    /// <summary>The seconds the timer label shows, so the text is only rebuilt when they change.</summary>
    private int _shownSeconds = int.MinValue;

    /// <summary>Starts a run with the character of <paramref name="index"/> on the selected map.</summary>
    public void PlayGame(int index)
    {
        EndRunInPlay();
        SetCharacterProfile(index);
        GetStageSelected(Services);
        Services.Pool.DespawnAll();
        Services.Waves.UnpauseWave();
        Services.TouchStick.ControlsEnabled = true;
        Services.Flags.isPlaying = true;
        Services.Messages.SendMessage(Messages.SKILL_BUTTON);
        characterSelectionUIView?.Hide();
    }

    /// <summary>Starts a run with the character chosen last on the selection view; bound to its play button.</summary>
    public void PlaySelectedCharacter() => PlayGame(Services.PlainPrefs.GetInt(PlainPrefKeys.INDEX, 0));

    /// <summary>A new run on the selected map with the saved character, from the game-over view.</summary>
    public void RestartGame()
    {
        EndRunInPlay();
        Services.Waves.CustomRestartGame(Services.ObscuredPrefs);
        SetCharacterProfile(Services.PlainPrefs.GetInt(PlainPrefKeys.INDEX, 0));
        Services.Audio.StartPlaylist(AudioNames.GAME_MUSIC);
        Services.Messages.SendMessage(Messages.SKILL_BUTTON);
        gameOverUIView?.Hide();
        Services.TouchStick.ControlsEnabled = true;
        Services.Flags.isPlaying = true;
    }

    /// <summary>Leaves the game-over view for the character selection view, the waves held at the selected map.</summary>
    public void ToCharacterSelectionMenu()
    {
        EndRunInPlay();
        // Paused before the restart, so that wave 1 is announced once, when the run starts,
        // and not also now behind the selection view.
        Services.Waves.PauseWave();
        Services.Waves.CustomRestartGame(Services.ObscuredPrefs);
        gameOverUIView?.Hide();
        characterSelectionUIView?.Show();
    }

    /// <summary>
    /// Back to the menu from the game-over view or the character selection, the waves held at the
    /// selected map; from the leaderboard, the maps, the settings and the account are in reach again.
    /// </summary>
    public void ToMenu()
    {
        EndRunInPlay();
        // A loss stopped the music; the menu plays it again.
        var lost = Services.Waves.GameIsOver;
        Services.Waves.PauseWave();
        Services.Waves.CustomRestartGame(Services.ObscuredPrefs);
        Services.TouchStick.ControlsEnabled = false;
        Services.Flags.isPlaying = false;
        gameOverUIView?.Hide();
        characterSelectionUIView?.Hide();
        if (lost)
            Services.Audio.StartPlaylist(AudioNames.GAME_MUSIC);
        menuView?.Show();
    }

    /// <summary>The pause menu's way out: the run ends as a loss does (its totals are posted), then the menu.</summary>
    public void QuitRunToMenu()
    {
        if (!Services.Flags.isPaused)
            return;
        Services.Time.TimeScale = 1f;
        Services.Flags.isPaused = false;
        pauseMenu?.Hide();
        Services.Waves.GameIsOver = true;
        ToMenu();
    }

    /// <summary>Pauses or resumes; where no pause is available, only starts the clock of the focus rule.</summary>
    public void PauseOrResumeGame()
    {
        if (Services.Flags.isAlreadyPaused == 1)
        {
            timePlayerDefocused = Services.Time.RealtimeSinceStartup;
            return;
        }
        if (Services.Flags.isAlreadyPaused != 0)
            return;
        if (!Services.Flags.isPaused)
            Pause();
        else
            Resume();
    }

    /// <summary>Applies the character of <paramref name="index"/>, if there is one, and saves the index as given.</summary>
    public void SetCharacterProfile(int index)
    {
        if (index is >= 0 and < CharacterCount && index < characterProfile.Length)
            SettingCharacterProfile(index);
        Services.PlainPrefs.SetInt(PlainPrefKeys.INDEX, index);
        Services.PlainPrefs.Save();
    }

    /// <summary>Prepares the wave engine of <paramref name="services"/>' scene for a run on the selected map.</summary>
    public static void GetStageSelected(ISceneServices services)
    {
        var waves = services.Waves;
        waves.GameIsOver = false;
        waves.WriteInt(WorldVariables.SCOINS, 0);
        waves.JumpToSelectedLevel(services.ObscuredPrefs);
    }

    /// <summary>
    /// Ends the run in play: the timed effects it started stop at once, each taking back what it
    /// changed, before the next run sets its own values; game time runs at its normal pace again
    /// unless the game is paused.
    /// </summary>
    public static void EndRun(ISceneServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Sequences.EndRun();
        if (!services.Flags.isPaused)
            services.Time.TimeScale = NormalTimeScale;
    }

    public void ShowUIView(IView view) => view?.Show();

    public void HideUIView(IView view) => view?.Hide();

    protected internal override void Awake() => Services.Log.Enabled = false;

    protected internal override void Start()
    {
        Services.Waves.PauseWave();
        Services.Flags.isPaused = false;
        Services.Flags.isPlaying = false;
        Services.Flags.isAlreadyPaused = 0;
    }

    protected internal override void Update()
    {
        var remaining = Services.Waves.RoundTimeRemaining;
        var seconds = remaining < 0 ? -1 : remaining;
        if (seconds == _shownSeconds || waveTimerText is null)
            return;
        _shownSeconds = seconds;
        waveTimerText.Text = seconds < 0 ? NoTimeText : seconds.ToString("D2", CultureInfo.InvariantCulture);
    }

    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            if (Services.Flags.isPlaying)
                PauseOrResumeGame();
            return;
        }
        if (Services.Flags.isAlreadyPaused != 1 || !Services.Flags.isPlaying)
            return;
        computedTimePlayerDefocused = Services.Time.RealtimeSinceStartup - timePlayerDefocused;
        if (computedTimePlayerDefocused >= MaxSecondsAway)
            Services.Waves.GameIsOver = true;
    }

    private void SettingCharacterProfile(int index)
    {
        var character = characterProfile[index];
        var waves = Services.Waves;
        waves.WriteInt(WorldVariables.LIVES, character.characterLives);
        waves.WriteFloat(WorldVariables.SPEED, character.characterSpeed);
        waves.WriteFloat(WorldVariables.SIZE, character.characterScale);
        if (zorbProfileSprite is not null)
            zorbProfileSprite.Sprite = character.chracterSprite;
        if (zorbProfileName is not null)
            zorbProfileName.Text = character.characterName;
    }

    /// <summary>The run in play ends here, also mid-play or paused: its pause closes and its objects leave the arena.</summary>
    private void EndRunInPlay()
    {
        if (Services.Flags.isPaused)
        {
            Services.Flags.isPaused = false;
            pauseMenu?.Hide();
            Services.Audio.UnpauseAllPlaylists();
            Services.Waves.UnpauseWave();
        }
        EndRun(Services);
        Services.Pool.DespawnAll();
    }

    private void Pause()
    {
        Services.Time.TimeScale = 0f;
        Services.Flags.isPaused = true;
        Services.Flags.isPlaying = false;
        HidePauseButton();
        pauseMenu?.Show();
        Services.Audio.PauseAllPlaylists();
        Services.Waves.PauseWave();
    }

    private void Resume()
    {
        Services.Time.TimeScale = NormalTimeScale;
        Services.Flags.isPaused = false;
        Services.Flags.isPlaying = true;
        pauseMenu?.Hide();
        Services.Audio.UnpauseAllPlaylists();
        Services.Waves.UnpauseWave();
        if (!Services.TouchStick.ControlsEnabled)
            Services.TouchStick.ControlsEnabled = true;
        HidePauseButton();
        Services.Flags.isAlreadyPaused = 1;
    }

    private void HidePauseButton()
    {
        if (pauseButton?.gameObject is { Exists: true } button)
            button.SetActive(false);
    }
}
