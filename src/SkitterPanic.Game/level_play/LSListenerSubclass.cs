using System.Globalization;
using _Project.Scripts.Managers;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// The game's level listener: sets the enemies' speed and the level number at each wave start,
/// opens the upgrade view between play waves, clears the arena at each wave end and closes the run
/// when it is lost.
/// </summary>
public sealed class LSListenerSubclass : LevelListener
{
    /// <summary>Game seconds into a play wave before its one pause becomes available.</summary>
    private const float PauseFreezeSeconds = 1.75f;

    private const int MapCount = 4;

    /// <summary>Every map but the first starts a little slower than the last map ended.</summary>
    private const float FirstWaveSlowdown = 0.17f;

    /// <summary>The level number shown at the first wave of each map.</summary>
    private static readonly int[] FirstLevelNumbers = [1, 26, 51, 76];

    /// <summary>Each map's speed step of the early upgrade waves (2 to 16 or 2 to 6).</summary>
    private static readonly float[] EarlySteps = [0.12f, 0.125f, 0.1275f, 0.1f];

    /// <summary>The speeds fixed at waves 8, 18, 28, 38 and 48; 0 where a map has no fixed value there.</summary>
    private static readonly float[] Wave8Speeds = [0f, 0f, 2.2f, 2.125f];
    private static readonly float[] Wave18Speeds = [2.7f, 2.75f, 2.25f, 2.15f];
    private static readonly float[] Wave28Speeds = [2.75f, 2.8f, 2.275f, 2.175f];
    private static readonly float[] Wave38Speeds = [2.8f, 2.85f, 2.3f, 2.2f];
    private const float VulcanPitWave48Speed = 2.25f;

    private const int FirstWave = 1;
    private const int LastScheduledWave = 48;

    /// <summary>The first two maps keep their early step up to this wave; the others only to wave 6.</summary>
    private const int LongEarlyStepsLastWave = 16;
    private const int ShortEarlyStepsLastWave = 6;

    /// <summary>The game-over view.</summary>
    public IView? gameOverUIView;

    /// <summary>The upgrade view, shown at the start of each upgrade wave.</summary>
    public IView? upgradeUIView;

    /// <summary>The pause button, the same one as <see cref="GameManager.pauseButton"/>.</summary>
    public IButton? pauseButton;

    /// <summary>The level number shown.</summary>
    public ITextLabel? levelText;

    public ITextLabel? totalScoinsText;

    public ITextLabel? clearScoinsText;

    public ITextLabel? yourScoinsText;

    /// <summary>"Speed" on the upgrade view.</summary>
    public ITextLabel? speedTxt;

    /// <summary>"Size" on the upgrade view.</summary>
    public ITextLabel? sizeTxt;

    public ITextLabel? speedModifierTxt;

    public ITextLabel? sizeModifierTxt;

    public ITextLabel? speedBuffModifierTxt;

    public ITextLabel? sizeBuffModifierTxt;

    /// <summary>The upgrade and buff steps.</summary>
    public StageStatModifier? stage_1;

    public UpgradeManager? myUpgradeManager;

    public MyPlayfabManager? myPlayfabManager;

    public LevelManager? myLevelManager;

    /// <summary>The next level number to show.</summary>
    private int gameLevel = 2;

    /// <summary>Each map's speed step of the later upgrade waves, by level index.</summary>
    private float[] increasedSpeed = [];

    /// <summary>The clear credit of the last game over.</summary>
    private int clearScoins;

    /// <summary>Sets the later waves' speed step of each map, by level index; the scene calls it once.</summary>
    /// <exception cref="ArgumentException">Fewer than four steps.</exception>
    public void SetIncreasedSpeed(float[] steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (steps.Length < MapCount)
            throw new ArgumentException($"The level listener needs a speed step for each of the {MapCount} maps, not {steps.Length}.", nameof(steps));
        increasedSpeed = (float[])steps.Clone();
    }

    public override void Lose()
    {
        base.Lose();
        GameManager.EndRun(Services);
        var waves = Services.Waves;
        if (myLevelManager is not null)
            clearScoins = ClearCredit(myLevelManager.mapState, clearScoins);
        var scoins = waves.ReadInt(WorldVariables.SCOINS);
        waves.WriteInt(WorldVariables.TOTAL_SCOINS, scoins + clearScoins);
        var total = waves.ReadInt(WorldVariables.TOTAL_SCOINS);
        SetText(totalScoinsText, Padded(total));
        SetText(yourScoinsText, Padded(scoins));
        SetText(clearScoinsText, Padded(clearScoins));
        Services.Pool.DespawnAll();
        gameOverUIView?.Show();
        ResetLevelCozGameIsOver();
        myPlayfabManager?.SendLeaderboard(waves.ReadInt(WorldVariables.TOTAL_SCOINS));
    }

    public override void WaveStarted(WaveDescription wave, GlobalWaveSpec spec)
    {
        base.WaveStarted(wave, spec);
        Services.Flags.isAlreadyPaused = 1;
        UpdateBallSpeedAndLevelTxt();
        if (wave.Kind != WaveKind.Timed)
        {
            Services.TouchStick.ControlsEnabled = false;
            pauseButton?.gameObject.SetActive(false);
            Services.Flags.isPlaying = false;
            myUpgradeManager?.IsBuffUsed(false);
            if (wave.Name == WaveNames.LEVELDONE)
            {
                GameManager.EndRun(Services);
                myUpgradeManager?.ResetLevel();
                myLevelManager?.LevelFinished();
            }
            else
            {
                upgradeUIView?.Show();
            }
            return;
        }
        Services.TouchStick.ControlsEnabled = true;
        pauseButton?.gameObject.SetActive(true);
        FreezePauseButton();
    }

    public override void WavePaused(WaveDescription wave)
    {
        base.WavePaused(wave);
        Services.TouchStick.ControlsEnabled = false;
    }

    public override void WaveEnded(WaveDescription wave)
    {
        base.WaveEnded(wave);
        if (wave.Kind == WaveKind.Timed)
        {
            // A buff lasts the play wave after the upgrade view it was taken on; taken back
            // first, so the upgrade view shows the values without it.
            TakeBackBuffs();
            PrepareUpgradeView(wave);
        }
        var pool = Services.Pool;
        pool.DespawnCategory(PoolNames.ENEMIES);
        pool.DespawnCategory(PoolNames.PLAYER);
        pool.DespawnCategory(PoolNames.SKILLS);
    }

    private int ClearCredit(LevelManager.MapState map, int previous) => map switch
    {
        LevelManager.MapState.DesertDunes => 0,
        LevelManager.MapState.DarkMarsh => Record(WorldVariables.DESERT_DUNES_RECORD),
        LevelManager.MapState.PoisonedValley => Record(WorldVariables.DESERT_DUNES_RECORD) + Record(WorldVariables.DARK_MARSH_RECORD),
        LevelManager.MapState.VulcanPit => Record(WorldVariables.DESERT_DUNES_RECORD) + Record(WorldVariables.DARK_MARSH_RECORD) + Record(WorldVariables.POISONED_VALLEY_RECORD),
        _ => previous,
    };

    private static string Padded(int value) => value.ToString("D5", CultureInfo.InvariantCulture);

    private static string TwoDecimals(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private static void SetText(ITextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private int Record(string name) => Services.Waves.ReadInt(name);

    private void PrepareUpgradeView(WaveDescription wave)
    {
        var waves = Services.Waves;
        SetText(speedTxt, TwoDecimals(waves.ReadFloat(WorldVariables.SPEED)));
        SetText(sizeTxt, TwoDecimals(waves.ReadFloat(WorldVariables.SIZE)));
        if (stage_1 is not null)
        {
            SetText(speedModifierTxt, "+" + TwoDecimals(stage_1.UpgradeSpeedModifier));
            SetText(sizeModifierTxt, "-" + TwoDecimals(stage_1.UpgradeSizeModifier));
            SetText(speedBuffModifierTxt, "+" + TwoDecimals(stage_1.BuffSpeedModifier));
            SetText(sizeBuffModifierTxt, "-" + TwoDecimals(stage_1.BuffSizeModifier));
        }
        Services.Audio.PausePlaylist();
        Services.Audio.PlaySound(wave.Name == WaveNames.LAST_STAGE ? AudioNames.LVL_DONE_SFX : AudioNames.LEVEL_UP);
    }

    private void TakeBackBuffs()
    {
        if (myUpgradeManager is null)
            return;
        var waves = Services.Waves;
        if (myUpgradeManager.isBuffSpeedUsed)
        {
            waves.WriteFloat(WorldVariables.SPEED, waves.ReadFloat(WorldVariables.SPEED) - (stage_1?.BuffSpeedModifier ?? 0f));
            myUpgradeManager.isBuffSpeedUsed = false;
        }
        if (myUpgradeManager.isBuffSizeUsed)
        {
            waves.WriteFloat(WorldVariables.SIZE, waves.ReadFloat(WorldVariables.SIZE) + (stage_1?.BuffSizeModifier ?? 0f));
            myUpgradeManager.isBuffSizeUsed = false;
        }
    }

    private void ResetLevelCozGameIsOver()
    {
        Services.Audio.StopAllPlaylists();
        Services.Audio.PlaySound(AudioNames.GAME_OVER);
        Services.TouchStick.ControlsEnabled = false;
        gameLevel = 2;
        Services.Flags.isPlaying = false;
        if (myUpgradeManager is null)
            return;
        myUpgradeManager.ResetLevel();
        // A buff in force at the loss has no play wave left to end; the next run sets speed and size afresh.
        myUpgradeManager.isBuffSpeedUsed = false;
        myUpgradeManager.isBuffSizeUsed = false;
    }

    private void UpdateBallSpeedAndLevelTxt()
    {
        var waves = Services.Waves;
        var level = waves.CurrentLevelIndex;
        var wave = waves.CurrentDisplayWave;
        if (level is < 0 or >= MapCount)
            return;
        if (wave == FirstWave)
        {
            var first = FirstLevelNumbers[level];
            SetText(levelText, first.ToString("D2", CultureInfo.InvariantCulture));
            gameLevel = first + 1;
            if (level > 0)
                AddBallSpeed(-FirstWaveSlowdown);
            return;
        }
        if (wave < 2 || wave % 2 != 0)
            return;
        SetText(levelText, gameLevel.ToString("D2", CultureInfo.InvariantCulture));
        gameLevel++;
        ApplyScheduledSpeed(level, wave);
    }

    /// <summary>The speed change of an even wave: early steps, fixed values every ten waves, the map's step between.</summary>
    private void ApplyScheduledSpeed(int level, int wave)
    {
        var step = level < increasedSpeed.Length ? increasedSpeed[level] : 0f;
        var earlyLast = level < 2 ? LongEarlyStepsLastWave : ShortEarlyStepsLastWave;
        switch (wave)
        {
            case > LastScheduledWave:
                return;
            case var early when early <= earlyLast:
                AddBallSpeed(EarlySteps[level]);
                return;
            case 8:
                SetBallSpeed(Wave8Speeds[level]);
                return;
            case 18:
                SetBallSpeed(Wave18Speeds[level]);
                return;
            case 28:
                SetBallSpeed(Wave28Speeds[level]);
                return;
            case 38:
                SetBallSpeed(Wave38Speeds[level]);
                return;
            case LastScheduledWave when level == MapCount - 1:
                SetBallSpeed(VulcanPitWave48Speed);
                return;
            default:
                AddBallSpeed(step);
                return;
        }
    }

    private void AddBallSpeed(float amount)
    {
        var waves = Services.Waves;
        waves.WriteFloat(WorldVariables.BALL_SPEED, waves.ReadFloat(WorldVariables.BALL_SPEED) + amount);
    }

    private void SetBallSpeed(float speed) => Services.Waves.WriteFloat(WorldVariables.BALL_SPEED, speed);

    /// <summary>Bound to the run: one lost or left within the wait never makes the pause available in the next.</summary>
    private void FreezePauseButton() => Services.Sequences.StartForRun(this, FreezePauseRoutine());

    private IEnumerator<Wait> FreezePauseRoutine()
    {
        yield return Wait.GameSeconds(PauseFreezeSeconds);
        Services.Flags.isPlaying = true;
        Services.Flags.isAlreadyPaused = 0;
    }
}
