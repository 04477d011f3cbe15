/*
 * Tests the component that reacts to a named custom event by taking Scoins or by stunning the
 * character. Each test adds receivers to a SkillsKit, starts it, fires events through the wave
 * engine and reads the world variables that the reaction changed. The stun tests follow the
 * "Speed" variable over time, because a stun takes the speed away and gives it back later. The
 * others cover when a receiver listens, how it matches names and what it logs about its setup.
 */
using System.Numerics;
using _Project.Scripts;
using Behavior = _Project.Scripts.MyUniversalEventReceiver.EventReceivedBehavior;

namespace SkitterPanic.Game.Tests.Skills;

public sealed class MyUniversalEventReceiverTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// Differs from the kit's start speed of 4, so giving back the configured value instead of the
    /// value taken would fail.
    /// </summary>
    private const float SpeedBeforeStun = 5f;

    private static readonly Vector3 Origin = new(1f, 1f, 0f);

    /// <summary>
    /// Not readonly, because the thief test replaces it with a kit that has other Scoins settings.
    /// </summary>
    private SkillsKit _kit = new();

    /// <summary>
    /// The thief subtracts two without checking, and any limit comes from the world variable: 1 - 2
    /// gives -1 when negatives are allowed and 0 when they are not.
    /// </summary>
    [Theory]
    // whether "Scoins" may go below zero, Scoins before, Scoins after
    [InlineData(true, 1, -1)]
    [InlineData(false, 1, 0)]
    [InlineData(true, 10, 8)]
    public void A_thief_takes_two_Scoins_with_no_lower_bound_of_its_own(bool mayGoNegative, int before, int after)
    {
        // The Scoins settings can only be passed to the constructor, so the default kit is
        // released and a new one built before anything is added.
        _kit.Dispose();
        _kit = new SkillsKit(mayGoNegative, before);
        _kit.AddReceiver("thief receiver", SkillsKit.ThiefEvent, Behavior.ThiefCollectedScoins);
        _kit.Start();

        Fire(SkillsKit.ThiefEvent);

        Assert.Equal(after, _kit.Scoins);
    }

    /// <summary>
    /// The stun remembers an amount, not a final value. It takes 5 and leaves 0; 0.3 added
    /// meanwhile stays, and the return makes 0.3 + 5 = 5.3.
    /// </summary>
    [Theory]
    // added to "Speed" during the stun, "Speed" after it
    [InlineData(0f, 5f)]
    [InlineData(0.3f, 5.3f)]
    public void A_stun_stops_the_character_for_one_real_second_and_gives_back_what_it_took(float addedMeanwhile, float after)
    {
        StartWithStunReceiver();

        Fire(SkillsKit.StunEvent);
        Assert.Equal(0f, _kit.Speed);
        _kit.Seconds(0.5f);
        _kit.Speed += addedMeanwhile;
        // Stops at 0.95 seconds, just before the end; the later 0.1 crosses the one-second mark.
        _kit.Seconds(0.45f);
        Assert.Equal(addedMeanwhile, _kit.Speed, Tolerance);

        _kit.Seconds(0.1f);

        Assert.Equal(after, _kit.Speed, Tolerance);
    }

    [Fact]
    public void Two_stuns_half_a_second_apart_each_give_back_exactly_what_they_took()
    {
        StartWithStunReceiver();

        Fire(SkillsKit.StunEvent);
        _kit.Seconds(0.5f);
        // The speed is already 0, so this second stun takes 0 and has nothing to give back.
        Fire(SkillsKit.StunEvent);
        Assert.Equal(0f, _kit.Speed);

        // At 1.05 seconds the first stun returns its 5, even though the second is still running.
        // At 1.55 the second returns 0, so the speed stays 5 and does not grow to 10.
        _kit.Seconds(0.55f);
        Assert.Equal(SpeedBeforeStun, _kit.Speed, Tolerance);
        _kit.Seconds(0.5f);
        Assert.Equal(SpeedBeforeStun, _kit.Speed, Tolerance);
    }

    /// <summary>
    /// Scale 0 is the telling case: a timer counting game time would never finish.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void A_stun_lasts_one_second_of_real_time_whatever_the_time_scale(float timeScale)
    {
        StartWithStunReceiver();
        _kit.Fixture.Clock.TimeScale = timeScale;

        Fire(SkillsKit.StunEvent);
        _kit.Seconds(0.95f);
        Assert.Equal(0f, _kit.Speed);

        _kit.Seconds(0.1f);

        Assert.Equal(SpeedBeforeStun, _kit.Speed, Tolerance);
    }

    [Fact]
    public void A_receiver_deactivated_during_a_stun_gives_the_speed_back_at_once()
    {
        var receiver = StartWithStunReceiver();
        Fire(SkillsKit.StunEvent);
        _kit.Seconds(0.5f);

        // Deactivating ends the stun early, at half a second, so the character is not left
        // standing still by a receiver that no longer runs.
        receiver.gameObject.SetActive(false);
        _kit.Fixture.Frames(1);

        Assert.Equal(SpeedBeforeStun, _kit.Speed, Tolerance);
        // Runs past the moment the stun would have ended; a second return would raise the speed to
        // 10.
        _kit.Seconds(1f);
        Assert.Equal(SpeedBeforeStun, _kit.Speed, Tolerance);
    }

    [Fact]
    public void A_receiver_hears_its_event_exactly_while_its_object_is_active()
    {
        var receiver = _kit.AddReceiver("thief receiver", SkillsKit.ThiefEvent, Behavior.ThiefCollectedScoins);
        _kit.Start();

        receiver.gameObject.SetActive(false);
        _kit.Fixture.Scene.ApplyChanges();
        Fire(SkillsKit.ThiefEvent);
        Assert.Equal(1, _kit.Scoins);

        receiver.gameObject.SetActive(true);
        _kit.Fixture.Scene.ApplyChanges();
        // The receiver is active again but must ignore another event's name, so only the thief
        // event below changes Scoins, from 1 to -1.
        Fire(SkillsKit.StunEvent);
        Fire(SkillsKit.ThiefEvent);
        Assert.Equal(-1, _kit.Scoins);
    }

    /// <summary>
    /// A difference in letter case or one trailing space is enough to make the name a different
    /// event.
    /// </summary>
    [Theory]
    [InlineData(SkillsKit.ThiefEvent, true)]
    [InlineData("Thief collected scoins", false)]
    [InlineData(SkillsKit.ThiefEvent + " ", false)]
    [InlineData(SkillsKit.StunEvent, false)]
    public void A_receiver_subscribes_to_its_own_event_name_exactly(string name, bool subscribes)
    {
        var receiver = _kit.AddReceiver("thief receiver", SkillsKit.ThiefEvent, Behavior.ThiefCollectedScoins);

        Assert.Equal(subscribes, receiver.SubscribesToEvent(name));
    }

    /// <summary>
    /// Three receivers give two lines: the two objects named "hazard" share one report, and "other
    /// hazard" gets its own.
    /// </summary>
    [Fact]
    public void An_event_the_wave_engine_does_not_define_is_logged_once_per_object_name()
    {
        _kit.AddReceiver("hazard", "stepped on lava", Behavior.PlayerSteppedOnPoop);
        _kit.AddReceiver("hazard", "stepped on lava", Behavior.PlayerSteppedOnPoop);
        _kit.AddReceiver("other hazard", "stepped on lava", Behavior.PlayerSteppedOnPoop);
        _kit.Start();

        Assert.Equal(
        [
            "Transform 'hazard' is set up to receive or fire Custom Event 'stepped on lava', which does not exist in Wavecraft.",
            "Transform 'other hazard' is set up to receive or fire Custom Event 'stepped on lava', which does not exist in Wavecraft.",
        ],
        _kit.LogLines);
    }

    [Fact]
    public void A_receiver_left_at_None_never_reacts_and_logs_nothing()
    {
        _kit.AddReceiver("unset receiver", "[None]", Behavior.ThiefCollectedScoins);
        _kit.Start();

        // The kit defines "[None]" as an event, so firing it is valid and the silence comes from
        // the receiver itself.
        Fire("[None]");
        Fire(SkillsKit.ThiefEvent);
        _kit.Fixture.Frames(1);

        Assert.Equal(1, _kit.Scoins);
        Assert.Empty(_kit.LogLines);
    }

    [Fact]
    public void A_receiver_with_no_reaction_changes_nothing()
    {
        // No behavior is passed, so the receiver has a valid event name but falls back to None as
        // its reaction.
        _kit.AddReceiver("quiet receiver", SkillsKit.ThiefEvent);
        _kit.Start();

        Fire(SkillsKit.ThiefEvent);
        _kit.Fixture.Frames(1);

        Assert.Equal((1, SkillsKit.StartSpeed), (_kit.Scoins, _kit.Speed));
    }

    public void Dispose() => _kit.Dispose();

    private MyUniversalEventReceiver StartWithStunReceiver()
    {
        var receiver = _kit.AddReceiver("poop receiver", SkillsKit.StunEvent, Behavior.PlayerSteppedOnPoop);
        _kit.Start();
        // Set after the start, replacing the configured speed just before the test fires its stun.
        _kit.Speed = SpeedBeforeStun;
        return receiver;
    }

    private void Fire(string customEvent) => _kit.Fixture.Kit.Waves.FireCustomEvent(customEvent, Origin);
}
