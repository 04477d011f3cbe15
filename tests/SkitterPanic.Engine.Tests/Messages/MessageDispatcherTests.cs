/*
 * Checks how messages reach listeners: at once when sent without a delay, or later by game time
 * when sent with one. Each test gets its own clock, recorder and dispatcher, since xUnit builds a
 * new instance of the class for each test. Listeners made by Listener write "name:type" into
 * heard, while the recorder shows what was sent, whether or not anybody listened. Delayed messages
 * move only when RunFrames advances the clock and ticks the dispatcher.
 */
using SkitterPanic.Engine.Messages;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Tests.Messages;

public sealed class MessageDispatcherTests
{
    /// <summary>
    /// Sixty frames make one second of game time, so a delay of 0.5 s is due after 30 frames and
    /// one of 0.1 s after 6.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly GameClock clock = new();
    private readonly EventRecorder recorder = new();
    private readonly List<string> heard = [];
    private readonly MessageDispatcher dispatcher;

    public MessageDispatcherTests()
    {
        dispatcher = new MessageDispatcher(clock, recorder);
    }

    /// <summary>
    /// Returns a new delegate on each call, and two of them are not equal even for the same name. A
    /// test that removes a listener must keep the delegate it added.
    /// </summary>
    private Action<IMessage> Listener(string name) => message => heard.Add($"{name}:{message.Type}");

    private void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock has to move first, so that the tick compares due times with the time of
            // the new frame and not the one before.
            clock.BeginFrame(Frame);
            dispatcher.Tick();
        }
    }

    [Fact]
    public void An_immediate_message_reaches_the_listeners_of_its_exact_name_in_registration_order()
    {
        dispatcher.AddListener("Coin", Listener("second-registered-first"));
        dispatcher.AddListener("Coin", Listener("then-this"));
        // Differs from "Coin" only in case, and the next one only starts with it. Neither may be
        // heard, so names are matched whole and by exact case.
        dispatcher.AddListener("coin", Listener("other-case"));
        dispatcher.AddListener("CoinSpent", Listener("longer-name"));

        dispatcher.SendMessage("Coin");

        Assert.Equal(["second-registered-first:Coin", "then-this:Coin"], heard);
        Assert.Equal(["Coin"], recorder.Messages);
    }

    [Fact]
    public void Every_listener_of_one_send_sees_the_same_message_and_its_handled_flag()
    {
        var seen = new List<bool>();
        dispatcher.AddListener("Hit", message => message.IsHandled = true);
        dispatcher.AddListener("Hit", message => seen.Add(message.IsHandled));

        // The first listener sets the flag and the second reads it within the same send, so both
        // sends must add true to seen.
        dispatcher.SendMessage("Hit");
        dispatcher.SendMessage("Hit");

        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_a_removal_takes_away_one_of_them()
    {
        var handler = Listener("twice");
        dispatcher.AddListener("Spawn", handler);
        dispatcher.AddListener("Spawn", handler);

        // Two calls come from this send, one from the next after a removal and none from the last,
        // which makes three in heard. The recorder also holds three entries, but those count the
        // sends.
        dispatcher.SendMessage("Spawn");
        dispatcher.RemoveListener("Spawn", handler);
        dispatcher.SendMessage("Spawn");
        dispatcher.RemoveListener("Spawn", handler);
        dispatcher.SendMessage("Spawn");

        Assert.Equal(["twice:Spawn", "twice:Spawn", "twice:Spawn"], heard);
        Assert.Equal(["Spawn", "Spawn", "Spawn"], recorder.Messages);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_delivery_take_effect_from_the_next_send()
    {
        var late = Listener("late");
        var removed = Listener("removed");
        // Changes the listener list while it is being delivered. The first send must still reach
        // "removed" and not yet "late"; the second does the reverse. This listener adds "late"
        // again on each send, so a third send would reach it twice.
        dispatcher.AddListener("Wave", message =>
        {
            heard.Add("first:" + message.Type);
            dispatcher.AddListener("Wave", late);
            dispatcher.RemoveListener("Wave", removed);
        });
        dispatcher.AddListener("Wave", removed);

        dispatcher.SendMessage("Wave");
        Assert.Equal(["first:Wave", "removed:Wave"], heard);

        heard.Clear();
        dispatcher.SendMessage("Wave");
        Assert.Equal(["first:Wave", "late:Wave"], heard);
    }

    [Fact]
    public void A_delayed_message_waits_for_its_game_time_and_then_comes_once()
    {
        dispatcher.AddListener("Bonus", Listener("a"));

        dispatcher.SendMessage("Bonus", 0.5f);
        Assert.Empty(heard);
        // The message is recorded when it is sent, not when it is delivered 30 frames later.
        Assert.Equal(["Bonus"], recorder.Messages);

        // 29 frames are about 0.483 s, just short of the delay, and one more reaches 0.5 s. The 60
        // frames after that would show a message that was delivered again.
        RunFrames(29);
        Assert.Empty(heard);
        RunFrames(1);
        Assert.Equal(["a:Bonus"], heard);
        RunFrames(60);
        Assert.Equal(["a:Bonus"], heard);
    }

    [Fact]
    public void Delayed_messages_come_in_order_of_due_time_and_equal_times_in_send_order()
    {
        dispatcher.AddListener("Late", Listener("l"));
        dispatcher.AddListener("EarlyA", Listener("l"));
        dispatcher.AddListener("EarlyB", Listener("l"));

        // Sent first but due last, so plain send order would fail here. EarlyA and EarlyB are due
        // at the same time, where send order decides.
        dispatcher.SendMessage("Late", 0.2f);
        dispatcher.SendMessage("EarlyA", 0.1f);
        dispatcher.SendMessage("EarlyB", 0.1f);
        RunFrames(30);

        Assert.Equal(["l:EarlyA", "l:EarlyB", "l:Late"], heard);
    }

    [Fact]
    public void A_delayed_message_stands_still_while_game_time_is_frozen()
    {
        dispatcher.AddListener("Thaw", Listener("t"));
        dispatcher.SendMessage("Thaw", 0.1f);

        // 120 frames would be two seconds at normal speed, twenty times the delay, yet game time
        // gains nothing. Once the scale is back, the full 0.1 s still has to pass, which takes 6
        // frames.
        clock.TimeScale = 0f;
        RunFrames(120);
        Assert.Empty(heard);

        clock.TimeScale = 1f;
        RunFrames(6);
        Assert.Equal(["t:Thaw"], heard);
    }

    [Fact]
    public void A_dispatcher_without_a_clock_delivers_at_once_and_refuses_a_delay_by_name()
    {
        var clockless = new MessageDispatcher(recorder);
        clockless.AddListener("Now", Listener("n"));

        clockless.SendMessage("Now");
        // Without a clock there is no game time to wait for, so a delay throws. The text of the
        // exception must contain the message's name.
        var error = Assert.Throws<InvalidOperationException>(() => clockless.SendMessage("Later", 1f));

        Assert.Equal(["n:Now"], heard);
        Assert.Contains("Later", error.Message);
    }

    [Fact]
    public void A_message_nobody_listens_to_is_still_recorded()
    {
        dispatcher.SendMessage("Nobody");

        Assert.Empty(heard);
        Assert.Equal(["Nobody"], recorder.Messages);
    }
}
