using System.Numerics;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>
/// Listens to one custom event of the wave engine and applies one fixed reaction: the character
/// is stunned for a moment, or a thief takes Scoins.
/// </summary>
public sealed class MyUniversalEventReceiver : Behaviour, ICustomEventReceiver
{
    /// <summary>The event name that means the receiver listens to nothing.</summary>
    private const string NoEvent = "[None]";

    private const int ScoinsTakenByThief = 2;

    /// <summary>The reaction to the event.</summary>
    public enum EventReceivedBehavior
    {
        None = 0,

        /// <summary>The character's speed drops to zero for <see cref="SessionFlags.timePlayerStunned"/> real seconds.</summary>
        PlayerSteppedOnPoop = 1,

        /// <summary>"Scoins" loses 2, with no lower bound of its own.</summary>
        ThiefCollectedScoins = 2,
    }

    /// <summary>The custom event listened to; "[None]" listens to nothing.</summary>
    public string CustomEvent = NoEvent;

    public EventReceivedBehavior eventReceivedBehavior = EventReceivedBehavior.None;

    private GameObject? _trans;

    /// <summary>The receiver's own object, looked up on first use.</summary>
    public GameObject Trans => _trans ??= gameObject;

    public void RegisterReceiver()
    {
        if (ListensToNothing)
            return;
        Services.Waves.AddCustomEventReceiver(this, Trans);
    }

    public void UnregisterReceiver()
    {
        if (ListensToNothing)
            return;
        Services.Waves.RemoveCustomEventReceiver(this);
    }

    /// <summary>Logs, once, a receiver whose event the wave engine does not define; it stays registered.</summary>
    public void CheckForIllegalCustomEvents()
    {
        if (ListensToNothing || Services.Waves.CustomEventExists(CustomEvent))
            return;
        Services.Waves.LogOnce(
            "Transform '" + Trans.Name + "' is set up to receive or fire Custom Event '" + CustomEvent
            + "', which does not exist in Wavecraft.");
    }

    public bool SubscribesToEvent(string customEventName) => string.Equals(customEventName, CustomEvent, StringComparison.Ordinal);

    /// <summary>The wave engine delivers only events this receiver subscribes to, so neither argument is read.</summary>
    public void ReceiveEvent(string customEventName, Vector3 eventOrigin)
    {
        switch (eventReceivedBehavior)
        {
            case EventReceivedBehavior.ThiefCollectedScoins:
                if (Services.Waves.GetWorldVariable(WorldVariables.SCOINS) is { } scoins)
                    scoins.IntValue -= ScoinsTakenByThief;
                break;
            case EventReceivedBehavior.PlayerSteppedOnPoop:
                Services.Sequences.StartForRun(this, PlayerSteppedOnPoop());
                break;
        }
    }

    /// <summary>
    /// The stun: takes the whole current "Speed" and gives exactly that back after the real-time
    /// wait, so overlapping stuns and upgrades bought meanwhile add up right. The give-back also
    /// runs when the sequence is stopped early (the receiver's object deactivated, or the run
    /// ended before the next one sets its own speed), so the character is never left frozen.
    /// </summary>
    public IEnumerator<Wait> PlayerSteppedOnPoop()
    {
        var speed = Services.Waves.GetWorldVariable(WorldVariables.SPEED);
        if (speed is null)
            yield break;
        var v = speed.FloatValue;
        speed.FloatValue -= v;
        try
        {
            yield return Wait.RealSeconds(Services.Flags.timePlayerStunned);
        }
        finally
        {
            speed.FloatValue += v;
        }
    }

    protected internal override void OnEnable() => RegisterReceiver();

    protected internal override void Start() => CheckForIllegalCustomEvents();

    protected internal override void OnDisable() => UnregisterReceiver();

    private bool ListensToNothing => CustomEvent == NoEvent;
}
