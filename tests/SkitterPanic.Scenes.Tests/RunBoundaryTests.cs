/*
 * Crosses the effects a run can start with the ways it can end, and checks the run that follows.
 * For each pair the theory starts a game with the character the effect needs, notes its speed, and
 * calls Start, End and StartNextRun in that order. It then looks at the dump twice: early, while
 * the new wave's opening wait still blocks the pause, and again once any leftover effect would
 * have run out. Both looks are needed, since a leftover timer can show as a flag changed too soon
 * or as a value put back wrongly later.
 */
using System.Numerics;
using System.Text.Json;
using _Project.Scripts;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Tests.Support;
using static SkitterPanic.Scenes.Tests.Skills.Skills;

namespace SkitterPanic.Scenes.Tests;

/// <summary>
/// What a run starts ends with it: each timed effect, caught by each way a run ends, leaves the next
/// run its own speed, a time scale of 1, its own pause rule and its own skill button.
/// </summary>
public sealed class RunBoundaryTests
{
    /// <summary>
    /// These numbers are the character indexes handed to GameManager.PlayGame.
    /// </summary>
    private const int PirateZibby = 3;
    private const int NinjaZorby = 4;
    private const int SamuraiZuppy = 5;
    private const int Zorby = 1;

    /// <summary>Past the wave's 1.75 s wait, so its pause is available and the skills are fired in play.</summary>
    private const string IntoPlay = "wait 2";

    /// <summary>The custom event of a hazard the character steps on.</summary>
    private const string ArenaStun = "player stepped on poop";

    /// <summary>The wave "LEVELDONE" of Desert Dunes.</summary>
    private const int LevelDoneWave = 50;

    /// <summary>Longer than every effect: the Winter Wave's 5 real seconds, the spirit's 4 game seconds, the stun's 1.</summary>
    private const string PastEveryEffect = "wait 5";

    /// <summary>
    /// A new value needs a look at CharacterOf and Start: without a case of its own it gets Zorby
    /// and the press of key 1.
    /// </summary>
    public enum Effect
    {
        WinterWave,
        Stun,
        PauseWait,
        SamuraiSpirit,
        ShadowClones,
        Pause,
    }

    /// <summary>
    /// End and StartNextRun both switch on this without a default, so a value missing from either
    /// would silently do nothing there.
    /// </summary>
    public enum RunEnd
    {
        GameOver,
        MapClear,
        Restart,
        BackToCharacters,
        QuitToMenu,
        SceneLeft,
    }

    /// <summary>
    /// Six effects times six ends make 36 pairs; the two left out below leave 34 cases.
    /// </summary>
    public static TheoryData<Effect, RunEnd> EveryEffectAndEnd()
    {
        var data = new TheoryData<Effect, RunEnd>();
        foreach (var effect in Enum.GetValues<Effect>())
        {
            foreach (var end in Enum.GetValues<RunEnd>())
            {
                // The paused waves never reach the map's clear; no pause, so no way out of it, is available in the wave's first 1.75 s.
                if ((effect, end) is not (Effect.Pause, RunEnd.MapClear) and not (Effect.PauseWait, RunEnd.QuitToMenu))
                    data.Add(effect, end);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEffectAndEnd))]
    public void The_next_run_starts_with_its_own_speed_time_scale_pause_rule_and_skill_button(Effect effect, RunEnd end)
    {
        using var run = new GameRun(seed: 2);
        var character = CharacterOf(effect);
        run.Play("frames 3", "press \"play button\"", "frames 1", $"invoke GameManager.PlayGame {character}");
        // Read before the effect touches it; the next run uses the same character and so must come
        // back to this value.
        var ownSpeed = Speed(run);
        Start(run, effect);
        run.Play("frames 6");
        End(run, end);
        StartNextRun(run, end, character);

        // Still inside the new wave's 1.75 s wait, so the pause must be blocked. The time also
        // catches a leftover PauseWait: that run ended about 0.6 s into its wait, so its timer
        // would fire about 1.15 s into this one and clear the flag before this look.
        run.Play("wait 1.2");
        var early = run.Dump();
        Assert.Equal(1, Flags(early).GetProperty("isAlreadyPaused").GetInt32());
        Assert.Equal(1.0, early.GetProperty("timeScale").GetDouble(), precision: 5);

        run.Play(PastEveryEffect);
        var later = run.Dump();
        Assert.Equal(ownSpeed, later.Variable(WorldVariables.SPEED), precision: 4);
        Assert.Equal(1.0, later.GetProperty("timeScale").GetDouble(), precision: 5);
        var flags = Flags(later);
        Assert.False(flags.GetProperty("isPaused").GetBoolean());
        Assert.True(flags.GetProperty("isPlaying").GetBoolean());
        Assert.Equal(0, flags.GetProperty("isAlreadyPaused").GetInt32());
        // Each button is compared with the character, so it must be shown for its owner and hidden
        // for the others; for Zorby all three must be hidden.
        Assert.Equal(character == PirateZibby, later.Shown("CharacterSkills", "winterWaveSkillButton"));
        Assert.Equal(character == NinjaZorby, later.Shown("CharacterSkills", "shadowClonesSkillButton"));
        Assert.Equal(character == SamuraiZuppy, later.Shown("CharacterSkills", "samuraiSpiritSkillButton"));
        Assert.Empty(Active(run, ArenaItems.ShadowClone));
        Assert.Empty(Active(run, ArenaItems.WinterWave));
        Assert.False(Player(run).GetComponent<IKillable>()!.IsInvincible, "the last run's spirit still guards the character");
        Assert.False(later.Shown("GameManager", "pauseMenu"));

        // The new run's own pause still works, once.
        run.Play("press \"pause button\"", "frames 1");
        var paused = run.Dump();
        Assert.True(Flags(paused).GetProperty("isPaused").GetBoolean());
        Assert.Equal(0.0, paused.GetProperty("timeScale").GetDouble());
    }

    private static int CharacterOf(Effect effect) => effect switch
    {
        Effect.WinterWave => PirateZibby,
        Effect.ShadowClones => NinjaZorby,
        Effect.SamuraiSpirit => SamuraiZuppy,
        _ => Zorby,
    };

    private static void Start(GameRun run, Effect effect)
    {
        switch (effect)
        {
            case Effect.PauseWait:
                // The run ends inside the wave's 1.75 s wait.
                run.Play("wait 0.5");
                return;
            case Effect.Pause:
                run.Play(IntoPlay, "press \"pause button\"", "frames 1");
                // Like the speed check for the stun, this proves the effect took hold; otherwise
                // the next run would be clean for the wrong reason.
                Assert.True(run.Flags.isPaused);
                return;
            case Effect.Stun:
                run.Play(IntoPlay);
                run.Waves.FireCustomEvent(ArenaStun, Vector3.Zero);
                Assert.Equal(0f, Speed(run));
                return;
            default:
                // Shared by the three skills: key 1 fires the skill of whichever character
                // CharacterOf chose.
                run.Play(IntoPlay, "key 1 press", "frames 1");
                return;
        }
    }

    private static void End(GameRun run, RunEnd end)
    {
        switch (end)
        {
            case RunEnd.GameOver:
                run.Play("var Lives 0", "frames 2");
                Assert.True(run.Waves.GameIsOver);
                return;
            case RunEnd.MapClear:
                // Jumps straight to the wave instead of playing up to it; the name check below
                // confirms that the clear was reached.
                Assert.True(run.Waves.JumpToLevelAndWave(1, LevelDoneWave));
                run.Play("frames 2");
                Assert.Equal(WaveNames.LEVELDONE, run.Waves.CurrentWave?.Name);
                return;
            case RunEnd.Restart:
                // Nothing to do yet: RestartGame in StartNextRun cuts the run off in the middle
                // and starts the next in one step.
                return;
            case RunEnd.BackToCharacters:
                run.Play("invoke GameManager.ToCharacterSelectionMenu", "frames 1");
                return;
            case RunEnd.QuitToMenu:
                // The quit is made from a paused game. The call toggles, so after the Pause effect
                // it would resume the run instead, hence the check.
                if (!run.Flags.isPaused)
                    run.Play("invoke GameManager.PauseOrResumeGame");
                run.Play("invoke GameManager.QuitRunToMenu", "frames 1");
                return;
            case RunEnd.SceneLeft:
                run.Play("load 2", "frames 3");
                return;
        }
    }

    /// <summary>
    /// Takes up where End left the game, so the two switches must agree on which screen each end
    /// leads to.
    /// </summary>
    private static void StartNextRun(GameRun run, RunEnd end, int character)
    {
        switch (end)
        {
            case RunEnd.GameOver:
            case RunEnd.Restart:
                // The same call for both ends: after a game over it follows a finished run, for
                // Restart one still in play.
                run.Play("invoke GameManager.RestartGame", "frames 1");
                return;
            case RunEnd.MapClear:
                // The cleared map leads on to the next one, so the level has to be initialised
                // before the character is chosen.
                run.Play("press \"next level button\"", "frames 1", "invoke LevelManager.PlayInitializeCurrentState", "frames 1", $"invoke GameManager.PlayGame {character}", "frames 1");
                return;
            case RunEnd.BackToCharacters:
                // The selection is already open here, while the two ends below start from the menu
                // and need the play button first.
                run.Play($"invoke GameManager.PlayGame {character}", "frames 1");
                return;
            case RunEnd.QuitToMenu:
            case RunEnd.SceneLeft:
                run.Play("press \"play button\"", "frames 1", $"invoke GameManager.PlayGame {character}", "frames 1");
                return;
        }
    }

    private static JsonElement Flags(JsonElement dump) => dump.GetProperty("flags");
}
