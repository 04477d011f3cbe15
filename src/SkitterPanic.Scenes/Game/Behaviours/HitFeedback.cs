using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Settings;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// What a hit of the character looks and sounds like, in one place: at each hit its own sound
/// plays, the character flashes red, then blinks while it cannot be hit again, and the picture
/// shakes unless the player switched the shake off (the flash, the blink, the sound and the
/// lives' "−1" still say it then).
/// </summary>
internal sealed class HitFeedback(Killable killable, HitLook look, PlayerSettings settings) : Behaviour
{
    public const string HitSound = "Hit";
    public const float FlashSeconds = 0.15f;
    public static readonly Rgba FlashColor = new(255, 70, 70);

    private float _invulnerableUntil;

    protected override void Awake()
    {
        look.Flash = FlashColor;
        look.FlashSeconds = FlashSeconds;
    }

    protected override void OnEnable() => _invulnerableUntil = killable.InvulnerableUntil;

    protected override void Update()
    {
        look.Shakes = settings.ScreenShake;
        if (killable.InvulnerableUntil <= _invulnerableUntil)
        {
            _invulnerableUntil = killable.InvulnerableUntil;
            return;
        }
        _invulnerableUntil = killable.InvulnerableUntil;
        look.BlinkSeconds = killable.InvulnerableSecondsAfterHit;
        look.Hit(killable.InvulnerableUntil - killable.InvulnerableSecondsAfterHit);
        Services.Audio.PlaySound(HitSound);
    }
}
