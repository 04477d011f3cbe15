/*
 * Follows promoted characters from the selection view into a run and checks the skill that the key
 * 1 fires for them. Promote makes the promotion and reloads the game scene, PlayCharacter starts
 * the run, and the key press then spends the skill. The tests place enemies through the pool at
 * chosen positions instead of waiting for a chance meeting, and KnockedOut reports whether such an
 * enemy was despawned. Order matters: a watcher must be attached before the skill or contact it is
 * to observe, and speed or lives must be read before they can change.
 */
using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Scenes.Tests.Support;
using static SkitterPanic.Scenes.Tests.Skills.Skills;

namespace SkitterPanic.Scenes.Tests.Skills;

/// <summary>
/// A pair promoted on the selection view with a second map open, the game scene loaded again, a
/// run with the promoted form, and its skill fired by the key 1.
/// </summary>
public sealed class PromotedSkillTests
{
    private const string KeyOne = "key 1 press";

    /// <summary>The full size of the Winter Wave's ring: 7.5 units across.</summary>
    private const float RingRadius = 3.75f;

    [Fact]
    public void Pirate_Zibby_replaces_Zibby_after_the_reload_and_his_Winter_Wave_slows_the_world_for_five_real_seconds_and_clears_the_centre()
    {
        using var run = new GameRun(seed: 5);
        Promote(run, "zibby");
        run.Play("press \"play button\"", "frames 1");
        var selection = run.Dump();
        Assert.True(selection.GetProperty("obscuredPrefs").GetProperty("PIRATE_ZIBBY_UNLOCKED").GetBoolean());
        var levels = selection.Component("LevelManager");
        // The base form's button has to disappear as the promoted one appears, so the two are not
        // offered side by side.
        Assert.False(levels.GetProperty("zibbyButton").GetProperty("shown").GetBoolean(), "Zibby is still offered beside his promoted form");
        Assert.True(levels.GetProperty("pirateZibbyButton").GetProperty("shown").GetBoolean());
        Assert.True(levels.GetProperty("pirateZibbyButton").GetProperty("interactable").GetBoolean());
        Assert.False(levels.GetProperty("zibbyEvolutionButtons").GetProperty("shown").GetBoolean());
        Assert.True(levels.GetProperty("zorbyEvolutionButtons").GetProperty("shown").GetBoolean(), "promoting one pair touched another");

        // The promoted form has an index of its own, 3, and does not take over the base form's 0.
        run.Play("press \"character button 3\"", "press \"character play button\"", "wait 1");
        var before = run.Dump();
        Assert.True(before.Shown("CharacterSkills", "winterWaveSkillButton"));
        Assert.False(before.Shown("CharacterSkills", "shadowClonesSkillButton"));
        var speed = before.Variable(WorldVariables.SPEED);
        // An enemy near the centre, where the ring starts.
        var target = run.Scene.Services.Pool.Spawn("ball", new Vector3(1.5f, 0.5f, 0f), Vector3.Zero)!;
        // Attached before the key is pressed, because a despawn that happens earlier than the
        // subscription is not recorded.
        var knockedOut = KnockedOut(run, target);

        run.Play(KeyOne);
        var fired = run.Dump();
        // Game time drops to 0.4 while the speed variable rises by half. Movement that follows
        // both covers 0.4 × 1.5 = 0.6 of its usual distance in a real second, so the character
        // keeps an edge over things slowed to 0.4.
        Assert.Equal(0.4, fired.GetProperty("timeScale").GetDouble(), precision: 5);
        Assert.Equal(speed * 1.5, fired.Variable(WorldVariables.SPEED), precision: 4);
        Assert.False(fired.Shown("CharacterSkills", "winterWaveSkillButton"));
        Assert.Equal(4, Frost(run).Count(static shape => shape.enabled));
        Assert.Single(Active(run, "winter wave"));

        run.Play("wait 2.2");
        Assert.True(knockedOut(), "the ring passed over an enemy and left it in play");
        var ring = Assert.Single(Active(run, "winter wave"));
        // After 2.2 seconds the ring has reached its full width, 2 × 3.75 = 7.5, and is still in
        // play.
        Assert.Equal(2f * RingRadius, ring.LocalScale.X, precision: 3);
        foreach (var enemy in Arena.ActiveEnemies(run.Scene))
        {
            // Two circles touch when their centres are as far apart as their radii together. An
            // enemy of radius 0.5 gives 4.25, and with the slack of 0.05 its centre must lie
            // beyond 4.2.
            var reach = RingRadius + enemy.GetComponent<Platform.CircleCollider2D>()!.Radius;
            Assert.True(Flat(enemy.Position).Length() > reach - 0.05f, $"{enemy.Name} at {enemy.Position} overlaps the ring and is still in play");
        }

        // Added to the 2.2 seconds above this makes 5.1, just past the five that the effect lasts.
        run.Play("wait 2.9");
        var after = run.Dump();
        Assert.Equal(1.0, after.GetProperty("timeScale").GetDouble(), precision: 5);
        Assert.Equal(speed, after.Variable(WorldVariables.SPEED), precision: 4);
        Assert.Equal(0, Frost(run).Count(static shape => shape.enabled));
        Assert.Empty(Active(run, "winter wave"));

        // The skill is spent by its first use, so a second press must leave both the speed and the
        // time scale alone.
        run.Play(KeyOne, "frames 1");
        var again = run.Dump();
        Assert.Equal(speed, again.Variable(WorldVariables.SPEED), precision: 4);
        Assert.Equal(1.0, again.GetProperty("timeScale").GetDouble(), precision: 5);
    }

    [Fact]
    public void Ninja_Zorbys_Shadow_Clones_leave_the_centre_on_diagonals_knock_out_what_they_touch_and_last_until_the_wave_ends()
    {
        using var run = new GameRun(seed: 6);
        Promote(run, "zorby");
        PlayCharacter(run, 4);
        // A hundred lives keep enemy hits from ending the run before the wave does, which the last
        // check needs.
        run.Play("var Lives 100", "wait 1", KeyOne);

        Assert.False(run.Dump().Shown("CharacterSkills", "shadowClonesSkillButton"));
        var clones = Active(run, "shadow clone");
        Assert.Equal(3, clones.Count);
        var ballSpeed = run.Waves.GetWorldVariable(WorldVariables.BALL_SPEED)!.FloatValue;
        foreach (var clone in clones)
        {
            Assert.Equal("shadow clone", clone.Tag);
            var velocity = clone.GetComponent<Platform.Rigidbody2D>()!.Velocity;
            // Equal sizes of X and Y mean a 45 degree course, whichever of the four diagonals it
            // is.
            Assert.Equal(MathF.Abs(velocity.X), MathF.Abs(velocity.Y), precision: 4);
            // One component alone must beat the enemies' speed. On a diagonal the whole speed is
            // about 1.41 times that component, so this asks for more than a faster clone.
            Assert.True(MathF.Abs(velocity.X) > ballSpeed, "a clone is no faster than the enemies it hunts");
        }

        run.Play("wait 3");
        var hunter = clones[0];
        // Spawned on the clone's own position, so that the contact does not depend on where the
        // clones have wandered in three seconds.
        var enemy = run.Scene.Services.Pool.Spawn("ball", hunter.Position, Vector3.Zero)!;
        var knockedOut = KnockedOut(run, enemy);
        run.Play("frames 3");
        Assert.True(knockedOut(), "an enemy touching a shadow clone is still in play");
        Assert.NotEmpty(Active(run, "knock out"));

        run.WaitUntil(GameRun.FramesIn(25), "the first wave to end", () => run.Waves.CurrentDisplayWave == 2);
        // Checked as soon as the wave number turns 2, with no extra frames in which the clones
        // could linger.
        Assert.Empty(Active(run, "shadow clone"));
    }

    [Fact]
    public void Samurai_Zuppys_spirit_shows_on_him_and_keeps_every_life_for_four_seconds_of_game_time()
    {
        using var run = new GameRun(seed: 7);
        Promote(run, "zuppy");
        PlayCharacter(run, 5);
        run.Play("wait 1", KeyOne, "frames 1");

        Assert.False(run.Dump().Shown("CharacterSkills", "samuraiSpiritSkillButton"));
        var player = Player(run);
        var controller = player.GetComponent<MyCharacterController>()!;
        var killable = player.GetComponent<Killable>()!;
        Assert.True(IsPlaying(controller.samuraiSpiritParticleEffect), "the spirit does not show on the character");
        Assert.True(killable.IsInvincible);
        var lives = (int)run.Dump().Variable(WorldVariables.LIVES);
        // Placed on top of the character, so an unprotected character would be hit within the next
        // five frames.
        var first = run.Scene.Services.Pool.Spawn("ball", player.Position, Vector3.Zero)!;
        run.Play("frames 5");
        Assert.Equal(lives, (int)run.Dump().Variable(WorldVariables.LIVES));
        // Taken out before the protection runs out. Left in place, it could cost a life during the
        // wait and spoil the count after the second enemy.
        run.Scene.Services.Pool.Despawn(first);

        // Together with the six frames already run since the key, this passes the four seconds of
        // protection.
        run.Play("wait 4");
        Assert.False(killable.IsInvincible);
        Assert.False(IsPlaying(controller.samuraiSpiritParticleEffect));
        run.Scene.Services.Pool.Spawn("ball", player.Position, Vector3.Zero);
        run.Play("frames 5");
        // One life below the count read under protection: the first enemy cost nothing, and the
        // second cost one and not one for each frame of contact.
        Assert.Equal(lives - 1, (int)run.Dump().Variable(WorldVariables.LIVES));
    }

    [Fact]
    public void A_skill_not_used_is_held_back_behind_the_upgrade_view_comes_back_for_the_next_wave_and_goes_with_the_game_over()
    {
        using var run = new GameRun(seed: 10);
        Promote(run, "zibby");
        PlayCharacter(run, 3);
        run.Play("var Lives 100");
        run.WaitUntil(GameRun.FramesIn(25), "the first wave to end", () => run.Waves.CurrentDisplayWave == 2);
        run.Play("frames 2");
        var upgrade = run.Dump();
        Assert.True(upgrade.Shown("UpgradeManager", "upgradeUIView"));
        Assert.False(upgrade.Shown("CharacterSkills", "winterWaveSkillButton"), "the skill button is left over the upgrade view");

        // The key must not get round the hidden button. An unchanged time scale shows that the
        // skill did not fire, and the button's return after Continue shows that it was not spent.
        run.Play(KeyOne, "frames 1");
        Assert.Equal(1.0, run.Dump().GetProperty("timeScale").GetDouble(), precision: 5);

        run.Play("press \"continue button\"", "frames 2");
        Assert.True(run.Dump().Shown("CharacterSkills", "winterWaveSkillButton"), "the skill not used in the first wave is lost");

        // Ends the game directly, since only the view and the button are of interest here and not
        // how the lives were lost.
        run.Waves.GameIsOver = true;
        run.Play("frames 2");
        var over = run.Dump();
        Assert.True(over.Shown("GameManager", "gameOverUIView"));
        Assert.False(over.Shown("CharacterSkills", "winterWaveSkillButton"), "the skill button is left over the game-over view");
    }

    /// <summary>Whether the object has gone back to the pool since now; the pool may hand the same object out again later.</summary>
    private static Func<bool> KnockedOut(GameRun run, Platform.GameObject target)
    {
        // The returned function shares this variable with the handler. Once set it stays true,
        // even if the pool gives the same object out again, which a look at the object's active
        // state would miss.
        var gone = false;
        ((Engine.Pool.ObjectPool)run.Scene.Services.Pool).Despawned += item => gone |= item == target;
        return () => gone;
    }

    /// <summary>
    /// Evaluated anew at each call, so the count reflects what is enabled at that moment. An object
    /// whose name starts with "frost " is expected to carry a ShapeRenderer; without one the count
    /// would throw on null.
    /// </summary>
    private static IEnumerable<ShapeRenderer> Frost(GameRun run) =>
        run.Scene.Objects.Where(static item => item.Name.StartsWith("frost ", StringComparison.Ordinal)).Select(static item => item.GetComponent<ShapeRenderer>()!);
}
