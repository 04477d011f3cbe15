/*
 * Checks what a hazard and a thief do to the character on a map that releases both in its first
 * wave. StartOnVulcanPit sets up the run, WaitUntil steps it until the wanted object is in play,
 * and Chase is evaluated inside the wait condition so that the stick is aimed afresh at a moving
 * target. The values to compare with, such as speed, Scoins and lives, are recorded before the
 * contact that changes them.
 */
using _Project.Scripts;
using static SkitterPanic.Scenes.Tests.Skills.Skills;

namespace SkitterPanic.Scenes.Tests.Skills;

/// <summary>The hazards and thieves that the levels release, met by the character on Vulcan Pit's first wave.</summary>
public sealed class ArenaEventTests
{
    /// <summary>
    /// One frame in seconds, the slack allowed either way when the stun is timed, as its end can be
    /// seen only at a frame boundary.
    /// </summary>
    private const float Frame = 1f / GameRun.FramesPerSecond;

    [Fact]
    public void Stepping_on_a_hazard_holds_the_character_still_for_one_real_second_with_the_stun_showing_and_then_gives_its_speed_back()
    {
        using var run = StartOnVulcanPit(seed: 8);
        run.WaitUntil(GameRun.FramesIn(6), "the wave's first hazard", () => Active(run, "poop").Count > 0);
        var hazard = Active(run, "poop")[0];
        var speed = Speed(run);
        var controller = Player(run).GetComponent<MyCharacterController>()!;

        // Both parts must hold together: the hazard still in play and the speed at zero. The speed
        // to be restored was read above, before it could drop.
        run.WaitUntil(GameRun.FramesIn(10), "the character to step on the hazard", () => Chase(run, hazard) && Speed(run) == 0f);
        var stunnedAt = run.Session.Clock.RealtimeSinceStartup;
        var held = Player(run).Position;
        Assert.True(IsPlaying(controller.stunnedEffect), "the stun does not show on the character");
        // The stick stays pushed: the character must not move all the same.
        while (Speed(run) == 0f && run.Session.Clock.RealtimeSinceStartup - stunnedAt < 2f)
        {
            Assert.Equal(held, Player(run).Position);
            run.Frames(1);
        }

        // The loop gives up after two seconds, so a stun that never ends fails here instead of
        // hanging the test.
        Assert.InRange(run.Session.Clock.RealtimeSinceStartup - stunnedAt, 1f - Frame, 1f + Frame);
        Assert.Equal(speed, Speed(run));
        Assert.False(IsPlaying(controller.stunnedEffect));
    }

    [Fact]
    public void A_thief_takes_two_Scoins_when_it_touches_the_character_and_leaves_the_lives_alone()
    {
        using var run = StartOnVulcanPit(seed: 9);
        run.Play("var Scoins 10");
        run.WaitUntil(GameRun.FramesIn(9), "the wave's first thief", () => Active(run, "thief").Count > 0);
        var thief = Active(run, "thief")[0];
        Assert.Equal("thief", thief.Tag);

        var scoins = run.Waves.GetWorldVariable(WorldVariables.SCOINS)!;
        var lives = run.Waves.GetWorldVariable(WorldVariables.LIVES)!;
        // The first check compares 10 with 0, finds no drop and records 10. Later checks follow
        // any coin picked up on the way: 10, 11, then 9 ends the wait with 11 recorded, and 11 - 2
        // = 9 still fits.
        int before = 0, livesBefore = 0;
        run.WaitUntil(
            GameRun.FramesIn(20),
            "the thief to touch the character",
            () =>
            {
                if (scoins.IntValue < before)
                    return true;
                before = scoins.IntValue;
                livesBefore = lives.IntValue;
                // A thief that has left play ends the wait too, so the first assertion after it
                // tells a theft from an escape.
                return !Chase(run, thief);
            });

        Assert.True(scoins.IntValue < before, "the thief left the arena without taking anything from the character");
        Assert.Equal(before - 2, scoins.IntValue);
        Assert.Equal(livesBefore, lives.IntValue);
        Assert.True(thief.ActiveInHierarchy, "a thief is not knocked out by its theft");
    }

    /// <summary>A run of Zibby on Vulcan Pit, which releases hazards and thieves from its first wave, with lives to spare.</summary>
    private static GameRun StartOnVulcanPit(int seed)
    {
        var run = new GameRun(seed);
        // The map has to be unlocked and selected before the character is played, because the run
        // starts on the selected stage.
        run.Play("pref obscured MAP_UNLOCKED 4", "pref obscured STAGESELECTED 4", "frames 3");
        PlayCharacter(run, 0);
        run.Play("var Lives 100");
        return run;
    }

    /// <summary>Steers at the target while it is in play; false once it is gone.</summary>
    private static bool Chase(GameRun run, Platform.GameObject target)
    {
        // Checked before steering, so the stick is not aimed at the last position of an object
        // that has left play.
        if (!target.ActiveInHierarchy)
            return false;
        SteerAt(run, target);
        return true;
    }
}
