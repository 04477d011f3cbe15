using System.Globalization;
using _Project.Scripts;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The settings screen's operations: the music's and the effects' volumes in steps, their mutes,
/// the screen shake, full screen and the rebinding of the steering and skill keys. Its controls
/// show the settings as they stand every frame, so a change made elsewhere (F11) shows too.
/// </summary>
internal sealed class SettingsScreenControls(PlayerSettings settings) : Behaviour
{
    private SettingsScreenParts? _parts;
    private (int, int, int)? _shown;

    public const int VolumeStep = 10;

    public const string WaitingForKey = "press a key";

    /// <summary>The screen's controls, made after every other view so that the screen lies over them.</summary>
    public void Attach(SettingsScreenParts parts) => _parts = parts;

    public void Open()
    {
        if (_parts is null)
            return;
        _parts.View.Show();
        Refresh(_parts);
    }

    /// <summary>Back: a rebinding still waiting keeps the old key; the settings are written at once.</summary>
    public void Close()
    {
        settings.CancelRebinding();
        _parts?.View.Hide();
        settings.RequestSave();
    }

    public void MusicDown() => Services.Audio.MusicVolume -= VolumeStep;

    public void MusicUp() => Services.Audio.MusicVolume += VolumeStep;

    public void EffectsDown() => Services.Audio.EffectsVolume -= VolumeStep;

    public void EffectsUp() => Services.Audio.EffectsVolume += VolumeStep;

    public void ToggleMusicMute() => Services.Audio.MuteMusic(!Services.Audio.IsMusicMuted);

    public void ToggleSoundMute()
    {
        var audio = Services.Audio;
        if (audio.IsBusMuted(AudioNames.BALL_SFX))
            audio.UnmuteBus(AudioNames.BALL_SFX);
        else
            audio.MuteBus(AudioNames.BALL_SFX);
    }

    /// <summary>The shake toggle changed.</summary>
    public void ShakeChanged() => settings.ScreenShake = _parts?.Shake.IsOn ?? settings.ScreenShake;

    /// <summary>The full-screen toggle changed; the window follows at its next frame.</summary>
    public void FullScreenChanged() => settings.FullScreen = _parts?.FullScreen.IsOn ?? settings.FullScreen;

    /// <summary>A key button: the next key pressed becomes that role's key; a second press keeps the old one.</summary>
    public void Rebind(int role)
    {
        var keyRole = (KeyRole)role;
        if (settings.Rebinding == keyRole)
            settings.CancelRebinding();
        else
            settings.BeginRebinding(keyRole);
    }

    protected override void Update()
    {
        if (_parts is { View.IsShown: true } parts)
            Refresh(parts);
    }

    private void Refresh(SettingsScreenParts parts)
    {
        var audio = Services.Audio;
        var shown = (audio.MusicVolume, audio.EffectsVolume, settings.KeyChanges);
        parts.Shake.IsOn = settings.ScreenShake;
        parts.FullScreen.IsOn = settings.FullScreen;
        parts.MusicMute.Label = audio.IsMusicMuted ? SettingsMenu.MusicOff : SettingsMenu.MusicOn;
        parts.SoundMute.Label = audio.IsBusMuted(AudioNames.BALL_SFX) ? SettingsMenu.SoundOff : SettingsMenu.SoundOn;
        // The texts are made anew only when what they show changed.
        if (_shown == shown)
            return;
        _shown = shown;
        parts.MusicValue.Text = audio.MusicVolume.ToString(CultureInfo.InvariantCulture);
        parts.EffectsValue.Text = audio.EffectsVolume.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < parts.Keys.Count; i++)
        {
            var role = (KeyRole)i;
            var key = settings.Rebinding == role ? WaitingForKey : KeyLabel(settings.KeyOf(role));
            parts.Keys[i].Label = $"{RoleName(role)}: {key}";
        }
    }

    public static string RoleName(KeyRole role) => role switch
    {
        KeyRole.Up => "Up",
        KeyRole.Down => "Down",
        KeyRole.Left => "Left",
        KeyRole.Right => "Right",
        _ => "Skill",
    };

    /// <summary>A key as its cap shows it: a letter in upper case.</summary>
    public static string KeyLabel(string keyName) => keyName.Length == 1 ? keyName.ToUpperInvariant() : keyName;
}

/// <summary>The controls of the settings screen that show the settings.</summary>
internal sealed record SettingsScreenParts(
    View View,
    TextLabel MusicValue,
    TextLabel EffectsValue,
    Button MusicMute,
    Button SoundMute,
    Toggle Shake,
    Toggle FullScreen,
    IReadOnlyList<Button> Keys);
