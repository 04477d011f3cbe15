using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// The skill controller: shows the current character's skill button when a skill is granted,
/// fires that skill by its button or by the key 1, and runs the skills' timed effects.
/// </summary>
public sealed class CharacterSkills : Behaviour
{
    private const int PirateZibbyIndex = 3;
    private const int NinjaZorbyIndex = 4;
    private const int SamuraiZuppyIndex = 5;

    /// <summary>Game time runs at this pace during the Winter Wave.</summary>
    private const float WinterWaveTimeScale = 0.4f;

    /// <summary>"Speed" is multiplied by this during the Winter Wave.</summary>
    private const float WinterWaveSpeedFactor = 1.5f;

    /// <summary>Real seconds of the Winter Wave.</summary>
    private const float WinterWaveSeconds = 5f;

    /// <summary>Game seconds of the Samurai Spirit.</summary>
    private const float SamuraiSpiritSeconds = 4f;

    private const float NormalTimeScale = 1f;

    private const string FirstSkillPressed = "First Skill is Pressed";

    private const string MissingSpeed =
        "Skills: there is no world variable '" + WorldVariables.SPEED + "'; the Winter Wave leaves the speed alone.";

    /// <summary>The Winter Wave button; its press is bound to <see cref="WinterWave"/>.</summary>
    public IButton? winterWaveSkillButton;

    /// <summary>The Shadow Clones button; its press is bound to <see cref="ShadowClones"/>.</summary>
    public IButton? shadowClonesSkillButton;

    /// <summary>The Samurai Spirit button; its press is bound to <see cref="SamuraiSpirit"/>.</summary>
    public IButton? samuraiSpiritSkillButton;

    /// <summary>The point given as origin with "Winter Wave"; the controller's own position when unset.</summary>
    public GameObject? winterWaveTriggerTransform;

    /// <summary>This controller's own input-action wrapper, made when the controller is created.</summary>
    public MyInputManager? skillControls;

    private IWorldVariable? _speedWVar;

    /// <summary>The action "firstSkill" of <see cref="skillControls"/>.</summary>
    private IInputAction? skill;

    private Action<InputActionCallbackContext>? _firstSkill;

    /// <summary>Fires the Winter Wave: slows game time and speeds the character up for five real seconds.</summary>
    public void WinterWave()
    {
        Hide(winterWaveSkillButton);
        var origin = winterWaveTriggerTransform ?? gameObject;
        Services.Waves.FireCustomEvent(CustomEvents.WINTER_WAVE, origin.Position, false);
        Services.Sequences.StartForRun(this, WinterWaveEffect());
    }

    /// <summary>Fires the Shadow Clones; the scene's receiver of the event releases the clones.</summary>
    public void ShadowClones()
    {
        Hide(shadowClonesSkillButton);
        Services.Waves.FireCustomEvent(CustomEvents.SHADOW_CLONES, gameObject.Position, false);
    }

    /// <summary>Fires the Samurai Spirit: the character is invincible for four game seconds.</summary>
    public void SamuraiSpirit()
    {
        Hide(samuraiSpiritSkillButton);
        Services.Sequences.StartForRun(this, SamuraiSpiritEffect());
    }

    /// <summary>Sends the message of that name at once; bound to scene buttons with "disable skill button".</summary>
    public void MessageDispatcherEventCallerMethod(string sendMessage)
    {
        if (sendMessage is null)
            return;
        Services.Messages.SendMessage(sendMessage);
    }

    protected internal override void Awake() => skillControls = new MyInputManager(Services.Input);

    protected internal override void OnEnable()
    {
        if (skillControls is null)
            return;
        skill = skillControls.Skills.firstSkill;
        skill.Enable();
        _firstSkill ??= FirstSkill;
        // The handler stays attached while disabled; taking it off first keeps one copy per enable.
        skill.Performed -= _firstSkill;
        skill.Performed += _firstSkill;
    }

    protected internal override void OnDisable() => skill?.Disable();

    protected internal override void Start()
    {
        _speedWVar = Services.Waves.GetWorldVariable(WorldVariables.SPEED);
        Services.Messages.AddListener(Messages.SKILL_BUTTON, EnableSkillButton);
        Services.Messages.AddListener(Messages.DISABLE_SKILL_BUTTON, DisableSkillButton);
    }

    /// <summary>The input system outlives the scene; a wrapper left undisposed would be evaluated forever.</summary>
    protected internal override void OnDestroy() => skillControls?.Dispose();

    /// <summary>The key 1 fires the skill whose button is shown; never while paused, as the pause menu covers the button.</summary>
    private void FirstSkill(InputActionCallbackContext context)
    {
        var index = Services.PlainPrefs.GetInt(PlainPrefKeys.INDEX, 0);
        if (!Services.Flags.isPaused)
            FireShownSkill(index);
        // Built only while the log is on, as it is off in play.
        if (Services.Log.Enabled)
            Services.Log.Log(index.ToString(CultureInfo.InvariantCulture) + FirstSkillPressed);
    }

    private void FireShownSkill(int index)
    {
        switch (index)
        {
            case SamuraiZuppyIndex when IsShown(samuraiSpiritSkillButton):
                SamuraiSpirit();
                break;
            case NinjaZorbyIndex when IsShown(shadowClonesSkillButton):
                ShadowClones();
                break;
            case PirateZibbyIndex when IsShown(winterWaveSkillButton):
                WinterWave();
                break;
        }
    }

    private void EnableSkillButton(IMessage message)
    {
        switch (Services.PlainPrefs.GetInt(PlainPrefKeys.INDEX, 0))
        {
            case SamuraiZuppyIndex:
                Show(samuraiSpiritSkillButton);
                break;
            case NinjaZorbyIndex:
                Show(shadowClonesSkillButton);
                break;
            case PirateZibbyIndex:
                Show(winterWaveSkillButton);
                break;
        }
        message.IsHandled = true;
    }

    private void DisableSkillButton(IMessage message)
    {
        Hide(winterWaveSkillButton);
        Hide(shadowClonesSkillButton);
        Hide(samuraiSpiritSkillButton);
        message.IsHandled = true;
    }

    /// <summary>
    /// Five real seconds of slow game time and a faster character. Neither end touches the time
    /// scale while the game is paused, so the world behind the pause menu stays frozen; the
    /// resume sets the time scale back to 1. The end of the run cuts the wait short: the effect
    /// ends then, before the next run sets its own speed.
    /// </summary>
    private IEnumerator<Wait> WinterWaveEffect()
    {
        if (!Services.Flags.isPaused)
            Services.Time.TimeScale = WinterWaveTimeScale;
        if (_speedWVar is null)
            Services.Waves.LogOnce(MissingSpeed);
        else
            _speedWVar.FloatValue *= WinterWaveSpeedFactor;
        try
        {
            yield return Wait.RealSeconds(WinterWaveSeconds);
        }
        finally
        {
            // What "Speed" holds now: upgrades bought meanwhile are kept, scaled back with it.
            if (_speedWVar is not null)
                _speedWVar.FloatValue /= WinterWaveSpeedFactor;
            if (!Services.Flags.isPaused)
                Services.Time.TimeScale = NormalTimeScale;
        }
    }

    /// <summary>The spirit lasts four seconds of game time, so a pause holds it; the end of the run ends it too.</summary>
    private IEnumerator<Wait> SamuraiSpiritEffect()
    {
        Services.Messages.SendMessage(Messages.SAMURAI_SPIRIT);
        try
        {
            yield return Wait.GameSeconds(SamuraiSpiritSeconds);
        }
        finally
        {
            Services.Messages.SendMessage(Messages.DEACTIVATE_SPIRIT);
        }
    }

    private static bool IsShown(IButton? button) => button?.gameObject.ActiveSelf == true;

    private static void Show(IButton? button) => button?.gameObject.SetActive(true);

    private static void Hide(IButton? button) => button?.gameObject.SetActive(false);
}
