using System.Numerics;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// The player's character: steered by the touch stick at "Speed", held inside the arena rectangle,
/// dressed and scaled at each hand-out, invincible while the samurai spirit runs, and showing a
/// short effect when it touches a hazard.
/// </summary>
public sealed class MyCharacterController : Behaviour
{
    /// <summary>Half-width of the arena rectangle.</summary>
    private const float xRange = 7f;

    /// <summary>Half-height of the arena rectangle.</summary>
    private const float yRange = 3.75f;

    /// <summary>The one character whose skill is the samurai spirit.</summary>
    private const int SamuraiZuppyIndex = 5;

    /// <summary>The stun effect stops this many seconds before the stun ends.</summary>
    private const float StunEffectEndsEarly = 0.3f;

    private const string MissingSpeed =
        "Character: there is no world variable '" + WorldVariables.SPEED + "'; it cannot move.";

    private const string MissingSize =
        "Character: there is no world variable '" + WorldVariables.SIZE + "'; its scale is left as it was.";

    /// <summary>The character's object: movement moves it and the hand-out scales it.</summary>
    public GameObject? player;

    /// <summary>One entry per character index; only each entry's animation clip is used here.</summary>
    public CharacterStats[] sprites = [];

    public ISpriteAnimator? mySpriteAnimation;

    public IParticleEffect? samuraiSpiritParticleEffect;

    public IParticleEffect? stunnedEffect;

    private int characterIndex;

    private Action<IMessage>? _activateSpirit;
    private Action<IMessage>? _deactivateSpirit;

    /// <summary>Stops the stun effect; called by name after a delay.</summary>
    public void StopParticle() => stunnedEffect?.Stop();

    protected internal override void OnSpawned()
    {
        // A stun of an earlier run ended with it, its call to stop the effect dropped.
        stunnedEffect?.Stop();
        characterIndex = Services.PlainPrefs.GetInt(PlainPrefKeys.INDEX, 0);
        InitializeCharacterSprite(characterIndex);
        var size = Services.Waves.GetWorldVariable(WorldVariables.SIZE);
        if (size is null)
            Services.Waves.LogOnce(MissingSize);
        else if (player is not null)
            player.LocalScale = new Vector3(size.FloatValue, size.FloatValue, 0f);
    }

    protected internal override void Update()
    {
        var stick = Services.TouchStick;
        var device = stick.ActiveDevice;
        if (!stick.ControlsEnabled)
            return;
        MoveCharacter(device.LeftStick);
    }

    protected internal override void LateUpdate()
    {
        var position = gameObject.Position;
        gameObject.Position = new Vector3(
            Math.Clamp(position.X, -xRange, xRange),
            Math.Clamp(position.Y, -yRange, yRange),
            0f);
    }

    protected internal override void OnTriggerEnter2D(Contact2D contact)
    {
        if (contact.Tag != Tags.POOP)
            return;
        stunnedEffect?.Play();
        Services.Sequences.InvokeForRun(this, nameof(StopParticle), Services.Flags.timePlayerStunned - StunEffectEndsEarly);
    }

    private void InitializeCharacterSprite(int index)
    {
        if (index < 0 || index > SamuraiZuppyIndex)
            return;
        if (index < sprites.Length && sprites[index]?.myAnimClip is { } clip)
            mySpriteAnimation?.Play(clip, 1f);
        if (index == SamuraiZuppyIndex)
            ListenForSpirit();
    }

    /// <summary>
    /// Registers the spirit handlers at every samurai hand-out, taking off the earlier registration
    /// first, so that a long run does not pile up copies of them.
    /// </summary>
    private void ListenForSpirit()
    {
        _activateSpirit ??= ActivateSamuraiSpirit;
        _deactivateSpirit ??= DeActivateSamuraiSpirit;
        var messages = Services.Messages;
        messages.RemoveListener(Messages.SAMURAI_SPIRIT, _activateSpirit);
        messages.AddListener(Messages.SAMURAI_SPIRIT, _activateSpirit);
        messages.RemoveListener(Messages.DEACTIVATE_SPIRIT, _deactivateSpirit);
        messages.AddListener(Messages.DEACTIVATE_SPIRIT, _deactivateSpirit);
    }

    private void MoveCharacter(Vector2 direction)
    {
        var speed = Services.Waves.GetWorldVariable(WorldVariables.SPEED);
        if (speed is null)
        {
            Services.Waves.LogOnce(MissingSpeed);
            return;
        }
        // Real frame time: the character keeps its pace while the winter wave slows the game.
        var d = speed.FloatValue * Services.Time.UnscaledDeltaTime;
        player?.Translate(new Vector3(d * direction.X, d * direction.Y, 0f));
    }

    private void ActivateSamuraiSpirit(IMessage message)
    {
        samuraiSpiritParticleEffect?.Play();
        SetInvincible(true);
        message.IsHandled = true;
    }

    private void DeActivateSamuraiSpirit(IMessage message)
    {
        samuraiSpiritParticleEffect?.Stop();
        SetInvincible(false);
        message.IsHandled = true;
    }

    private void SetInvincible(bool invincible)
    {
        if (gameObject.GetComponent<IKillable>() is { } killable)
            killable.IsInvincible = invincible;
    }
}
