using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The upgrade view between play waves: speed and size upgrades (ten each per run) and life potions
/// bought with Scoins at rising prices, one free buff per view, and the way on to the next play wave.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    /// <summary>Upgrades of one kind a run can buy.</summary>
    private const int MaxUpgradeLevel = 10;

    private const string MaxText = "MAX";
    private const string SizeEffectTag = "{size}";
    private const string BuffInfo = "Buff gives a temporary upgrade for the next level.";

    /// <summary>The upgrade view.</summary>
    public IView? upgradeUIView;

    public IButton? upgradeSpeedButton;

    public IButton? upgradeSizeButton;

    public IButton? useLifePotion;

    public IButton? buffSpeedButton;

    public IButton? buffSizeButton;

    /// <summary>"Speed" on the upgrade view.</summary>
    public ITextLabel? speedTxt;

    /// <summary>"Size" on the upgrade view.</summary>
    public ITextLabel? sizeTxt;

    public ITextAnimator? speedTxtAnim;

    public ITextAnimator? sizeTxtAnim;

    public ITextAnimator? maxSpeedLevelTxtAnim;

    public ITextAnimator? maxSizeLevelTxtAnim;

    /// <summary>How much dearer each upgrade makes the next of its kind; a potion one more.</summary>
    public int costMultiplier = 2;

    /// <summary>The upgrade and buff steps.</summary>
    public StageStatModifier? stage_1;

    /// <summary>A speed buff is in force; taken back by the level listener.</summary>
    public bool isBuffSpeedUsed;

    /// <summary>A size buff is in force; taken back by the level listener.</summary>
    public bool isBuffSizeUsed;

    /// <summary>The text beside the buff buttons.</summary>
    public ITextLabel? buffInfoText;

    public GameObject? speedUpgradeArrow;

    public GameObject? sizeUpgradeArrow;

    public GameObject? speedBuffSprite;

    public GameObject? sizeBuffSprite;

    /// <summary>Speed upgrades bought this run.</summary>
    private int spdLevel;

    /// <summary>Size upgrades bought this run.</summary>
    private int szeLevel;

    public ITextLabel? spdLevelText;

    public ITextLabel? szeLevelText;

    /// <summary>The panel of the buff buttons and their text.</summary>
    public GameObject? buffButtonsPanel;

    public void UpgradeSpeed()
    {
        var waves = Services.Waves;
        var scoins = waves.ReadInt(WorldVariables.SCOINS);
        var cost = waves.ReadInt(WorldVariables.SPEED_COST);
        if (scoins < cost || spdLevel >= MaxUpgradeLevel)
        {
            Services.Audio.PlaySound(AudioNames.ERROR);
            return;
        }
        waves.WriteInt(WorldVariables.SCOINS, scoins - cost);
        waves.WriteInt(WorldVariables.SPEED_COST, cost + costMultiplier);
        waves.WriteFloat(WorldVariables.SPEED, waves.ReadFloat(WorldVariables.SPEED) + (stage_1?.UpgradeSpeedModifier ?? 0f));
        LevelUpSpeed();
        speedTxtAnim?.ShowText(SizeEffectTag + TwoDecimals(waves.ReadFloat(WorldVariables.SPEED)));
        Services.Audio.PlaySound(AudioNames.UPGRADE);
        DisableUpgradeButtons();
        speedUpgradeArrow?.SetActive(true);
    }

    public void UpgradeSize()
    {
        var waves = Services.Waves;
        var scoins = waves.ReadInt(WorldVariables.SCOINS);
        var cost = waves.ReadInt(WorldVariables.SIZE_COST);
        if (scoins < cost || szeLevel >= MaxUpgradeLevel)
        {
            Services.Audio.PlaySound(AudioNames.ERROR);
            return;
        }
        waves.WriteInt(WorldVariables.SCOINS, scoins - cost);
        waves.WriteInt(WorldVariables.SIZE_COST, cost + costMultiplier);
        waves.WriteFloat(WorldVariables.SIZE, waves.ReadFloat(WorldVariables.SIZE) - (stage_1?.UpgradeSizeModifier ?? 0f));
        LevelUpSize();
        sizeTxtAnim?.ShowText(SizeEffectTag + TwoDecimals(waves.ReadFloat(WorldVariables.SIZE)));
        Services.Audio.PlaySound(AudioNames.UPGRADE);
        DisableUpgradeButtons();
        sizeUpgradeArrow?.SetActive(true);
    }

    public void UseLifePotion()
    {
        var waves = Services.Waves;
        var scoins = waves.ReadInt(WorldVariables.SCOINS);
        var cost = waves.ReadInt(WorldVariables.LIFE_COST);
        if (scoins < cost)
        {
            Services.Audio.PlaySound(AudioNames.ERROR);
            return;
        }
        Services.Audio.PlaySound(AudioNames.HEAL);
        waves.WriteInt(WorldVariables.SCOINS, scoins - cost);
        waves.WriteInt(WorldVariables.LIFE_COST, cost + costMultiplier + 1);
        waves.WriteInt(WorldVariables.LIVES, waves.ReadInt(WorldVariables.LIVES) + 1);
        DisableUpgradeButtons();
    }

    public void BuffSpeed()
    {
        var waves = Services.Waves;
        isBuffSpeedUsed = true;
        waves.WriteFloat(WorldVariables.SPEED, waves.ReadFloat(WorldVariables.SPEED) + (stage_1?.BuffSpeedModifier ?? 0f));
        var shown = TwoDecimals(waves.ReadFloat(WorldVariables.SPEED));
        speedTxtAnim?.ShowText(SizeEffectTag + shown);
        if (speedTxt is not null)
            speedTxt.Text = shown;
        speedBuffSprite?.SetActive(true);
        IsBuffUsed(true);
    }

    public void BuffSize()
    {
        var waves = Services.Waves;
        isBuffSizeUsed = true;
        waves.WriteFloat(WorldVariables.SIZE, waves.ReadFloat(WorldVariables.SIZE) - (stage_1?.BuffSizeModifier ?? 0f));
        var shown = TwoDecimals(waves.ReadFloat(WorldVariables.SIZE));
        sizeTxtAnim?.ShowText(SizeEffectTag + shown);
        if (sizeTxt is not null)
            sizeTxt.Text = shown;
        sizeBuffSprite?.SetActive(true);
        IsBuffUsed(true);
    }

    /// <summary>Leaves the upgrade view; despawning what the upgrade wave released ends it.</summary>
    public void ContinueGame()
    {
        Services.Messages.SendMessage(Messages.SKILL_BUTTON);
        Services.Pool.DespawnCategory(PoolNames.PLAYER);
        upgradeUIView?.Hide();
        EnableUpgradeButtons();
        DisableBuffAndUpgradeIndicators();
        Services.Pool.DespawnCategory(PoolNames.ADVERTISEMENT);
        Services.Audio.UnpausePlaylist();
    }

    /// <summary>Both upgrade levels back to 0.</summary>
    public void ResetLevel()
    {
        spdLevel = 0;
        SetText(spdLevelText, LevelText(spdLevel));
        szeLevel = 0;
        SetText(szeLevelText, LevelText(szeLevel));
    }

    /// <summary>True makes both buff buttons unusable, false usable again.</summary>
    public void IsBuffUsed(bool isBuffed)
    {
        SetInteractable(buffSpeedButton, !isBuffed);
        SetInteractable(buffSizeButton, !isBuffed);
    }

    /// <summary>Shows the view system's popup of that name, if there is one.</summary>
    public void ShowPopUpUI(string name) => Services.Views.GetPopup(name)?.Show();

    protected internal override void Start()
    {
        ResetLevel();
        buffButtonsPanel?.SetActive(true);
        SetText(buffInfoText, BuffInfo);
    }

    private static string TwoDecimals(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private static string LevelText(int level) => level.ToString("D2", CultureInfo.InvariantCulture);

    private static void SetText(ITextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void SetInteractable(IButton? button, bool interactable)
    {
        if (button is not null)
            button.Interactable = interactable;
    }

    private void LevelUpSpeed()
    {
        spdLevel++;
        if (spdLevel < MaxUpgradeLevel)
        {
            SetText(spdLevelText, LevelText(spdLevel));
            return;
        }
        SetText(spdLevelText, MaxText);
        maxSpeedLevelTxtAnim?.ShowText(SizeEffectTag + MaxText);
    }

    private void LevelUpSize()
    {
        szeLevel++;
        if (szeLevel < MaxUpgradeLevel)
        {
            SetText(szeLevelText, LevelText(szeLevel));
            return;
        }
        SetText(szeLevelText, MaxText);
        maxSizeLevelTxtAnim?.ShowText(SizeEffectTag + MaxText);
    }

    private void DisableUpgradeButtons()
    {
        SetInteractable(upgradeSpeedButton, false);
        SetInteractable(upgradeSizeButton, false);
        SetInteractable(useLifePotion, false);
    }

    private void EnableUpgradeButtons()
    {
        SetInteractable(upgradeSpeedButton, true);
        SetInteractable(upgradeSizeButton, true);
        SetInteractable(useLifePotion, true);
    }

    private void DisableBuffAndUpgradeIndicators()
    {
        speedUpgradeArrow?.SetActive(false);
        sizeUpgradeArrow?.SetActive(false);
        speedBuffSprite?.SetActive(false);
        sizeBuffSprite?.SetActive(false);
    }
}
