/*
 * Checks how the wave engine delivers named events to registered receivers, and what it writes to
 * its log while doing so. Receivers share one list and append a line with their name, the event
 * and its x and y, so a single comparison shows both who heard an event and in which order. The
 * level declares two events; a test that needs an unknown one makes up another name.
 */
using System.Numerics;
using static SkitterPanic.Engine.Tests.Waves.WaveScene;

namespace SkitterPanic.Engine.Tests.Waves;

public sealed class CustomEventTests
{
    private const string Stun = "stun";
    private const string Coin = "coin";

    /// <summary>
    /// The events argument is a piece of JSON, here two quoted names parted by a comma. The
    /// five-second wave only gives the level something to run.
    /// </summary>
    private readonly WaveScene world = new(Level(Timed("play", 5), events: $"\"{Stun}\", \"{Coin}\""));
    private readonly List<string> heard = [];

    [Fact]
    public void An_event_reaches_only_the_subscribing_receivers_in_registration_order()
    {
        Add("a", Stun);
        Add("b", Coin);
        Add("c", Coin, Stun);

        world.Waves.FireCustomEvent(Stun, new Vector3(1, 2, 0));

        Assert.Equal(["a stun 1,2", "c stun 1,2"], heard);
        Assert.True(world.Waves.CustomEventExists(Stun));
    }

    [Fact]
    public void An_undeclared_event_is_logged_and_delivered_to_nobody()
    {
        // The receiver does subscribe to the name, so the empty list shows that a subscription
        // does not stand in for the level's declaration.
        Add("a", "boom");

        world.Waves.FireCustomEvent("boom", Vector3.Zero);

        Assert.Empty(heard);
        Assert.False(world.Waves.CustomEventExists("boom"));
        Assert.Contains(world.Log.Lines, line => line.Contains("'boom'", StringComparison.Ordinal));
    }

    [Fact]
    public void Receivers_can_register_and_unregister_during_a_delivery()
    {
        var a = Add("a", Stun);
        var b = Add("b", Stun);
        Add("c", Stun);
        var late = new RecordingReceiver("late", heard, Stun);
        // Runs in the middle of the first delivery, when b and c have yet to be reached.
        a.OnReceive = () =>
        {
            world.Waves.RemoveCustomEventReceiver(b);
            world.Waves.RemoveCustomEventReceiver(a);
            world.Waves.AddCustomEventReceiver(late, world.Scene.CreateObject("late"));
        };

        world.Waves.FireCustomEvent(Stun, Vector3.Zero);
        world.Waves.FireCustomEvent(Stun, Vector3.Zero);

        // First firing: a hears it, b is already removed and is skipped, c hears it, and late has
        // joined too late. Second firing: c and late remain, in registration order.
        Assert.Equal(["a stun 0,0", "c stun 0,0", "c stun 0,0", "late stun 0,0"], heard);
    }

    [Fact]
    public void A_receiver_whose_object_was_destroyed_hears_nothing()
    {
        var owner = world.Scene.CreateObject("gone");
        world.Waves.AddCustomEventReceiver(new RecordingReceiver("gone", heard, Stun), owner);
        Add("kept", Stun);
        // The receiver is never unregistered, so the loss of its owner has to silence it. The
        // frame that follows lets the destruction take effect before the firing.
        world.Scene.Destroy(owner);
        world.Frames(1);

        world.Waves.FireCustomEvent(Stun, Vector3.Zero);

        Assert.Equal(["kept stun 0,0"], heard);
    }

    [Fact]
    public void A_receiver_that_fires_its_own_event_is_stopped_with_a_log_line()
    {
        var echo = Add("echo", Stun);
        echo.OnReceive = () => world.Waves.FireCustomEvent(Stun, Vector3.Zero);

        world.Waves.FireCustomEvent(Stun, Vector3.Zero);

        // Some nesting is let through, but it has to end. The range leaves the exact depth open,
        // while the log must hold exactly one error line, not one for each level.
        Assert.InRange(heard.Count, 2, 100);
        Assert.Single(world.Log.Lines, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_distinct_text_is_logged_once()
    {
        world.Waves.LogOnce("first");
        world.Waves.LogOnce("second");
        world.Waves.LogOnce("first");

        Assert.Equal(["first", "second"], world.Log.Lines);
    }

    [Fact]
    public void A_second_firing_in_one_frame_is_logged_on_request_and_still_delivered()
    {
        Add("a", Coin);
        world.Frames(1);

        world.Waves.FireCustomEvent(Coin, Vector3.Zero, logDupe: true);
        world.Waves.FireCustomEvent(Coin, Vector3.Zero, logDupe: true);
        // The new frame clears the way: the third firing is the first of its frame and adds no
        // line. So there are three deliveries and one log line.
        world.Frames(1);
        world.Waves.FireCustomEvent(Coin, Vector3.Zero, logDupe: true);

        Assert.Equal(3, heard.Count);
        Assert.Single(world.Log.Lines);
    }

    /// <summary>
    /// Ties the receiver to a new object of the same name and returns it, so a test can set its
    /// reaction or remove it later.
    /// </summary>
    private RecordingReceiver Add(string name, params string[] subscriptions)
    {
        var receiver = new RecordingReceiver(name, heard, subscriptions);
        world.Waves.AddCustomEventReceiver(receiver, world.Scene.CreateObject(name));
        return receiver;
    }
}
