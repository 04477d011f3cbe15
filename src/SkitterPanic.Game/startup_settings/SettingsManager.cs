using System.Numerics;
using SkitterPanic.Platform;

namespace _Project.Scripts.Managers;

/// <summary>
/// The settings menu: folds the music, sound and exit buttons out and in, mutes the music and the
/// sound effects, quits, and shows or hides the touch stick, remembered under "Controler Enabled"
/// (0 shown, 1 hidden).
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public const string CONTROLER_ENABLED = PlainPrefKeys.CONTROLER_ENABLED;

    private const int StickShown = 0;
    private const int StickHidden = 1;

    private const string MusicIn = "music";
    private const string SoundIn = "sound";
    private const string ExitIn = "exit";
    private const string MusicOut = "music out";
    private const string SoundOut = "sound out";
    private const string ExitOut = "exit out";

    /// <summary>The stick's ring and knob while it is shown, in its own size units.</summary>
    private static readonly Vector2 ShownRingSize = new(20f, 20f);
    private static readonly Vector2 ShownKnobSize = new(10f, 10f);

    /// <summary>True while the three buttons are folded out.</summary>
    private bool isSelected;

    /// <summary>The settings' canvas; no operation uses it.</summary>
    public GameObject? bgCanvas;

    /// <summary>The touch-stick toggle: on while the stick is shown.</summary>
    public IToggle? controlerToggle;

    /// <summary>The on-screen stick whose ring and knob the toggle sizes.</summary>
    public ITouchStick? targetGizmo;

    protected internal override void Start()
    {
        var shown = Services.PlainPrefs.GetInt(CONTROLER_ENABLED, 0) == StickShown;
        if (controlerToggle is not null)
            controlerToggle.IsOn = shown;
        // Setting the toggle does not run its change binding, so a stick stored hidden is hidden here.
        SetStickSizes(shown);
        isSelected = false;
    }

    /// <summary>The settings button: folds the three buttons out, or in again.</summary>
    public void ShowButtons()
    {
        if (isSelected)
            FoldIn();
        else
            FoldOut();
        isSelected = !isSelected;
    }

    /// <summary>The settings button lost the selection: folds the buttons in if they are out.</summary>
    public void OnDeselectedButton()
    {
        if (!isSelected)
            return;
        FoldIn();
        isSelected = false;
    }

    public void IsSelectedSettingsButton(bool isSelectedSettingsButton) => isSelected = isSelectedSettingsButton;

    /// <summary>The sound control: true unmutes the sound effects, false mutes them.</summary>
    public void ToggleMuteBusGroup(bool isBusMuted)
    {
        if (isBusMuted)
            Services.Audio.UnmuteBus(AudioNames.BALL_SFX);
        else
            Services.Audio.MuteBus(AudioNames.BALL_SFX);
    }

    /// <summary>The sound button: mutes the sound effects if they play, unmutes them if muted.</summary>
    public void ToggleSound() => ToggleMuteBusGroup(Services.Audio.IsBusMuted(AudioNames.BALL_SFX));

    /// <summary>The music button: mutes the music, or unmutes it where it was.</summary>
    public void ToggleMusic()
    {
        var audio = Services.Audio;
        audio.MuteMusic(!audio.IsMusicMuted);
    }

    /// <summary>The exit button: the plain store is written, then the app quits.</summary>
    public void ExitGame()
    {
        Services.PlainPrefs.Save();
        Services.App.Quit();
    }

    /// <summary>The touch-stick toggle changed: sizes the stick to its state and stores it (saved by <see cref="SaveSettings"/>).</summary>
    public void ToggleJoystickControl()
    {
        if (controlerToggle is null)
            return;
        var shown = controlerToggle.IsOn;
        SetStickSizes(shown);
        Services.PlainPrefs.SetInt(CONTROLER_ENABLED, shown ? StickShown : StickHidden);
    }

    public void SaveSettings() => Services.PlainPrefs.Save();

    private void FoldOut()
    {
        var tweens = Services.Tweens;
        tweens.Restart(MusicIn);
        tweens.Restart(SoundIn);
        tweens.Restart(ExitIn);
    }

    private void FoldIn()
    {
        var tweens = Services.Tweens;
        tweens.Restart(MusicOut);
        tweens.Restart(SoundOut);
        tweens.Restart(ExitOut);
    }

    private void SetStickSizes(bool shown)
    {
        if (targetGizmo is null)
            return;
        targetGizmo.RingSize = shown ? ShownRingSize : Vector2.Zero;
        targetGizmo.KnobSize = shown ? ShownKnobSize : Vector2.Zero;
    }
}
