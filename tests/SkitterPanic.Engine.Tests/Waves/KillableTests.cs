/*
 * Exercises components that take damage or fire events on contact, inside a running wave with a
 * pool, world variables and a listener. Contacts are delivered by hand through the scene, and
 * frames are run where waking, handing out or the end of a wave has to take effect. The level's
 * single wave holds one beetle that dies after two sword contacts, while the helper at the end
 * spawns a hero that enemies hurt.
 */
using System.Numerics;
using SkitterPanic.Engine.Waves;
using static SkitterPanic.Engine.Tests.Waves.WaveScene;

namespace SkitterPanic.Engine.Tests.Waves;

public sealed class KillableTests
{
    private const string Hero = "hero";
    private const string Killed = "enemy killed";
    private const string Stunned = "stunned";
    private const string Hazard = "hazard";

    /// <summary>
    /// One elimination wave releases one beetle, so its death also wins the level. Two hit points
    /// at 1 damage per sword contact take two contacts. The factory receives the world as an
    /// argument because a field initialiser cannot refer to the instance's own fields.
    /// </summary>
    private readonly WaveScene world = new(
        Level(
            Elimination("clear", Bugs(count: 1, interval: 0)),
            """{ "name": "Lives", "type": "int", "start": 3, "gameOverAt": 0 }, { "name": "Scoins", "type": "int", "start": 0 }""",
            $"\"{Killed}\", \"{Stunned}\""),
        bug: static (world, scene) =>
        {
            var beetle = scene.CreateObject(Bug, EnemyTag);
            beetle.AddComponent(new Killable
            {
                Engine = world.Waves,
                HitPoints = 2,
                DamageByTag = { ["Sword"] = 1 },
                DeathModification = new VariableModification("Scoins", 5),
                DeathEvent = Killed,
            });
            return beetle;
        });

    private readonly List<string> heard = [];

    /// <summary>
    /// Only the first row loses a point, 3 - 1 = 2. The next two use tags with no damage entry, and
    /// the last has the right tag but an invincible target.
    /// </summary>
    [Theory]
    [InlineData(EnemyTag, false, 2)]
    [InlineData("Wall", false, 3)]
    [InlineData("enemy", false, 3)]
    [InlineData(EnemyTag, true, 3)]
    public void A_contact_costs_the_damage_of_the_other_side_s_tag_unless_invincible(string tag, bool invincible, int expected)
    {
        var killable = Character(hitPoints: 3);
        killable.IsInvincible = invincible;

        world.Scene.DeliverContact(killable.gameObject, world.Scene.CreateObject("other", tag));

        Assert.Equal(expected, killable.HitPoints);
    }

    [Fact]
    public void After_a_hit_the_killable_is_invulnerable_for_real_seconds_even_with_time_frozen()
    {
        var killable = Character(hitPoints: 3);
        var enemy = world.Scene.CreateObject("enemy", EnemyTag);

        world.Scene.DeliverContact(killable.gameObject, enemy);
        // Comes at the same moment as the first hit and costs nothing; so does the contact 0.9
        // seconds later, with the time scale at zero.
        world.Scene.DeliverContact(killable.gameObject, enemy);
        world.Clock.TimeScale = 0f;
        world.Seconds(0.9);
        world.Scene.DeliverContact(killable.gameObject, enemy);

        Assert.Equal(2, killable.HitPoints);
        Assert.True(killable.IsInvulnerable);

        // Brings the wait to 1.1 real seconds, past the one-second window. The refused contacts
        // must not have extended it, or this hit would be refused too.
        world.Seconds(0.2);
        world.Scene.DeliverContact(killable.gameObject, enemy);

        Assert.Equal(1, killable.HitPoints);
        // The accepted hit opens a new window, counted from the unscaled clock and compared to
        // three decimals.
        Assert.Equal(world.Clock.RealtimeSinceStartup + 1f, killable.InvulnerableUntil, 3);
    }

    [Fact]
    public void A_death_changes_its_variable_fires_its_event_goes_back_to_the_pool_and_ends_the_wave()
    {
        world.Waves.AddCustomEventReceiver(new RecordingReceiver("hud", heard, Killed), world.Scene.CreateObject("hud"));
        world.Frames(2);
        var beetle = Assert.Single(world.ActiveBugs);
        var sword = world.Scene.CreateObject("sword", "Sword");
        var killable = beetle.GetComponent<Killable>()!;

        world.Scene.DeliverContact(beetle, sword);
        world.Frames(1);
        // After the first contact the beetle has 1 of 2 points left, so the wave must still be
        // running.
        Assert.Equal(["start 1.1 (1)"], world.Heard);
        world.Scene.DeliverContact(beetle, sword);
        world.Frames(1);

        Assert.False(beetle.ActiveSelf);
        Assert.Equal(0, world.Pool.ActiveCount(Enemies));
        Assert.Equal(5, world.Waves.GetWorldVariable("Scoins")!.IntValue);
        // The event carries the place where the beetle died, which is the point the wave released
        // it at.
        Assert.Equal(["hud enemy killed 1,2"], heard);
        Assert.Equal(["start 1.1 (1)", "end 1.1 (-1)", "win"], world.Heard);

        // The pool hands out the very same object again. After a frame it must be back at its full
        // 2 points, with nothing left over from its earlier life.
        Assert.Same(beetle, world.Pool.Spawn(Bug, Vector3.Zero, Vector3.Zero));
        world.Frames(1);
        Assert.Equal(2, killable.HitPoints);
        Assert.False(killable.IsInvulnerable);
    }

    [Fact]
    public void Hit_points_held_in_a_variable_are_that_variable_and_its_limit_ends_the_run()
    {
        // The component's own value of 1 differs from the variable's 3, so the first pass of the
        // loop shows that the variable is the one being read.
        var killable = Character(hitPoints: 1);
        killable.HitPointsVariable = "Lives";
        var enemy = world.Scene.CreateObject("enemy", EnemyTag);
        var lives = world.Waves.GetWorldVariable("Lives")!;

        for (var touch = 0; touch < 3; touch++)
        {
            Assert.Equal(3 - touch, killable.HitPoints);
            world.Scene.DeliverContact(killable.gameObject, enemy);
            // Waits out the second of invulnerability; without it the next touch would cost
            // nothing.
            world.Seconds(1.1);
        }

        Assert.Equal(0, lives.IntValue);
        // The third touch takes the variable from 1 to 0, its gameOverAt value. The hero also goes
        // back to the pool, as its empty category shows.
        Assert.True(world.Waves.GameIsOver);
        Assert.Equal(["start 1.1 (1)", "lose"], world.Heard);
        Assert.False(killable.gameObject.ActiveSelf);
        Assert.Equal(0, world.Pool.ActiveCount("Player"));
    }

    [Fact]
    public void An_event_trigger_fires_on_contact_with_its_tag_and_on_hand_out()
    {
        world.Pool.RegisterItem(Hazard, "Skills", scene =>
        {
            var hazard = scene.CreateObject(Hazard);
            hazard.AddComponent(new EventTrigger { Engine = world.Waves, TriggerTag = "Player", EventName = Killed, OnSpawnEvent = Stunned });
            return hazard;
        });
        world.Waves.AddCustomEventReceiver(new RecordingReceiver("hud", heard, Killed, Stunned), world.Scene.CreateObject("hud"));

        var hazard = world.Pool.Spawn(Hazard, new Vector3(-3, 1, 0), Vector3.Zero)!;
        // Spawning alone fires nothing; the hand-out event comes with the next frame, when the
        // hazard is already in its place.
        Assert.Empty(heard);
        world.Frames(1);
        // An enemy's touch does not match the trigger's tag and stays silent, so the second line
        // heard comes from the hero.
        world.Scene.DeliverContact(hazard, world.Scene.CreateObject("bug", EnemyTag));
        world.Scene.DeliverContact(hazard, world.Scene.CreateObject("hero", "Player"));

        Assert.Equal(["hud stunned -3,1", "hud enemy killed -3,1"], heard);
    }

    [Fact]
    public void A_killable_without_its_engine_fails_when_it_wakes()
    {
        world.Scene.CreateObject("orphan").AddComponent(new Killable());

        // Adding the component does not throw; waking it in the first frame does. The message has
        // to name the object so that the faulty one can be found.
        var failure = Assert.Throws<InvalidOperationException>(() => world.Frames(1));

        Assert.Contains("orphan", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>The character, handed out by the pool, hurt by enemies for 1 with a second of invulnerability.</summary>
    private Killable Character(int hitPoints)
    {
        world.Pool.RegisterItem(Hero, "Player", scene =>
        {
            var hero = scene.CreateObject(Hero, "Player");
            hero.AddComponent(new Killable
            {
                Engine = world.Waves,
                HitPoints = hitPoints,
                DamageByTag = { [EnemyTag] = 1 },
                InvulnerableSecondsAfterHit = 1f,
            });
            return hero;
        });
        var character = world.Pool.Spawn(Hero, Vector3.Zero, Vector3.Zero)!;
        // The frame lets the hero wake and be handed out before a test reads or hits it.
        world.Frames(1);
        return character.GetComponent<Killable>()!;
    }
}
