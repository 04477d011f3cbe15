/*
 * Exercises the skill controller through SkillsKit, which supplies the character index, key
 * presses, clock and speed, and records the events, messages and log lines that result. A test
 * normally sets the index, starts the kit, shows a button by message or directly, then fires the
 * skill and reads what was recorded. Tests that involve a pause add a game manager before the
 * start. The timed tests step the clock to just before and just after an effect's end, which tells
 * real seconds from game seconds.
 */
using _Project.Scripts;

namespace SkitterPanic.Game.Tests.Skills;

/// <summary>The character's skills: their buttons, key 1, and how a pause holds them.</summary>
public sealed class CharacterSkillsTests : IDisposable
{
    /// <summary>
    /// Speed is multiplied and later divided by 1.5 in floats, so it may not come back to the exact
    /// value.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private readonly SkillsKit _kit = new();
    private readonly SkillsKit.Controller _controller;

    public CharacterSkillsTests()
    {
        _controller = _kit.AddController();
    }

    [Theory]
    // index, shown afterwards: Winter Wave, Shadow Clones, Samurai Spirit
    [InlineData(0, false, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(4, false, true, false)]
    [InlineData(5, false, false, true)]
    [InlineData(6, false, false, false)]
    public void Skill_button_shows_the_current_characters_button_only(int index, bool winterWave, bool shadowClones, bool samuraiSpirit)
    {
        _kit.Index = index;
        _kit.Start();

        _kit.Send(Messages.SKILL_BUTTON);

        Assert.Equal((winterWave, shadowClones, samuraiSpirit), _controller.Shown);
    }

    [Fact]
    public void Skill_button_never_hides_a_button_and_only_disable_skill_button_hides_them()
    {
        _kit.Start();
        var handled = new List<bool>();
        // The flag is read while these listeners run, so a message has to be marked handled by the
        // time it reaches them.
        _kit.Fixture.Kit.Messages.AddListener(Messages.SKILL_BUTTON, message => handled.Add(message.IsHandled));
        _kit.Fixture.Kit.Messages.AddListener(Messages.DISABLE_SKILL_BUTTON, message => handled.Add(message.IsHandled));

        _kit.Index = 3;
        _kit.Send(Messages.SKILL_BUTTON);
        _kit.Index = 4;
        _kit.Send(Messages.SKILL_BUTTON);
        // Index 0 has no skill button, and its message leaves the two shown earlier in place.
        _kit.Index = 0;
        _kit.Send(Messages.SKILL_BUTTON);
        Assert.Equal((true, true, false), _controller.Shown);

        _controller.Skills.MessageDispatcherEventCallerMethod(Messages.DISABLE_SKILL_BUTTON);

        Assert.Equal((false, false, false), _controller.Shown);
        // Three skill-button messages and one disable message, in the order sent; the one for
        // index 0 counts as handled although it shows nothing.
        Assert.Equal([true, true, true, true], handled);
    }

    [Theory]
    // index, the button shown (W, S, P or none), what the key fires (a custom event or a message), or nothing
    [InlineData(3, "W", "Winter Wave")]
    [InlineData(3, "", null)]
    [InlineData(3, "S", null)]
    [InlineData(4, "S", "Shadow Clones")]
    [InlineData(4, "P", null)]
    [InlineData(5, "P", "samurai spirit")]
    [InlineData(5, "W", null)]
    [InlineData(0, "W", null)]
    [InlineData(2, "SP", null)]
    public void Key_1_fires_the_current_characters_skill_only_while_its_button_is_shown(int index, string shown, string? fired)
    {
        _kit.Index = index;
        _kit.Start();
        // Set directly instead of by message, so that a case can show another character's button,
        // several ("SP") or none ("").
        _controller.WinterWave.gameObject.SetActive(shown.Contains('W'));
        _controller.ShadowClones.gameObject.SetActive(shown.Contains('S'));
        _controller.SamuraiSpirit.gameObject.SetActive(shown.Contains('P'));

        _kit.PressKey("1");

        // Some skills fire a custom event and others a message; joining both lists also proves
        // that nothing extra was fired through the other channel.
        var effects = _kit.Events.Names.Concat(_kit.Messages).ToList();
        Assert.Equal(fired is null ? [] : [fired], effects);
        // The press is logged with the index in front whether or not a skill fires.
        Assert.Equal([$"{index}First Skill is Pressed"], _kit.LogLines);
        if (fired is not null)
            Assert.Equal((false, false, false), _controller.Shown);
    }

    [Theory]
    [InlineData(3, "Winter Wave")]
    [InlineData(4, "Shadow Clones")]
    [InlineData(5, "samurai spirit")]
    public void Key_1_does_nothing_while_the_game_is_paused_and_fires_the_skill_after_the_resume(int index, string fired)
    {
        var manager = _kit.AddGameManager();
        _kit.Index = index;
        _kit.Start();
        _kit.Send(Messages.SKILL_BUTTON);
        var shown = _controller.Shown;
        manager.PauseOrResumeGame();

        _kit.PressKey("1");

        // The test sent SKILL_BUTTON itself, so it is filtered out before checking that the key
        // caused nothing.
        Assert.Empty(_kit.Events.Names.Concat(_kit.Messages.Where(static message => message != Messages.SKILL_BUTTON)));
        Assert.Equal(shown, _controller.Shown);
        Assert.Equal(0f, _kit.TimeScale);

        manager.PauseOrResumeGame();
        _kit.PressKey("1");
        Assert.Equal([fired], _kit.Events.Names.Concat(_kit.Messages.Where(static message => message != Messages.SKILL_BUTTON)));
    }

    [Fact]
    public void A_skill_fires_once_between_two_grants_whether_by_key_or_button()
    {
        _kit.Index = 4;
        _kit.Start();

        _kit.Send(Messages.SKILL_BUTTON);
        _kit.PressKey("1");
        // The first press hid the button, so this one finds nothing to fire.
        _kit.PressKey("1");
        Assert.False(_controller.ShadowClones.Press());
        Assert.Equal(["Shadow Clones"], _kit.Events.Names);

        // Shows the button again, which is what allows a second firing; this time the button is
        // used first and the key comes too late.
        _kit.Send(Messages.SKILL_BUTTON);
        Assert.True(_controller.ShadowClones.Press());
        _kit.PressKey("1");

        Assert.Equal(["Shadow Clones", "Shadow Clones"], _kit.Events.Names);
    }

    [Fact]
    public void The_buttons_fire_Winter_Wave_at_the_trigger_point_and_Shadow_Clones_at_the_controller()
    {
        _kit.Start();
        _controller.WinterWave.gameObject.SetActive(true);
        _controller.ShadowClones.gameObject.SetActive(true);
        // No frame runs before the presses, so the activations are applied here.
        _kit.Fixture.Scene.ApplyChanges();

        Assert.True(_controller.WinterWave.Press());
        Assert.True(_controller.ShadowClones.Press());

        Assert.Equal([("Winter Wave", SkillsKit.TriggerPoint), ("Shadow Clones", SkillsKit.ControllerPosition)], _kit.Events.Heard);
    }

    [Theory]
    // added to "Speed" during the effect, "Speed" at its end
    [InlineData(0f, 4f)]
    [InlineData(0.3f, 4.2f)]
    public void Winter_Wave_speeds_the_character_and_slows_game_time_for_five_real_seconds(float addedMeanwhile, float speedAfter)
    {
        _kit.Start();

        _controller.Skills.WinterWave();
        // The speed starts at 4 and is multiplied by 1.5, giving 6.
        Assert.Equal((6f, 0.4f), (_kit.Speed, _kit.TimeScale));

        _kit.Seconds(2f);
        // Changes the speed mid-effect to show that the end divides the current value and does not
        // restore a saved one: (6 + 0.3) / 1.5 = 4.2.
        _kit.Speed += addedMeanwhile;
        // Now at 4.9 real seconds, which is only about 2 game seconds at scale 0.4; the next step
        // reaches 5.1 and passes the end.
        _kit.Seconds(2.9f);
        Assert.Equal(0.4f, _kit.TimeScale);

        _kit.Seconds(0.2f);
        Assert.Equal(speedAfter, _kit.Speed, Tolerance);
        Assert.Equal(1f, _kit.TimeScale);
    }

    [Fact]
    public void Overlapping_Winter_Waves_multiply_and_divide_twice_and_the_first_end_restores_the_time_scale()
    {
        _kit.Start();

        _controller.Skills.WinterWave();
        _kit.Seconds(2f);
        _controller.Skills.WinterWave();
        // The speed compounds, 4 to 6 to 9, but the time scale is set and not multiplied, so it
        // stays 0.4.
        Assert.Equal((9f, 0.4f), (_kit.Speed, _kit.TimeScale));

        // At 5.1 seconds the first wave has ended: 9 / 1.5 = 6. The time scale is already 1,
        // though the second wave runs until second 7.
        _kit.Seconds(3.1f);
        Assert.Equal(6f, _kit.Speed, Tolerance);
        Assert.Equal(1f, _kit.TimeScale);

        _kit.Seconds(2f);
        Assert.Equal(SkillsKit.StartSpeed, _kit.Speed, Tolerance);
        Assert.Equal(1f, _kit.TimeScale);
    }

    [Fact]
    public void A_Winter_Wave_ending_during_a_pause_leaves_the_world_frozen_until_the_resume()
    {
        var manager = _kit.AddGameManager();
        _kit.Start();

        _controller.Skills.WinterWave();
        _kit.Seconds(1f);
        manager.PauseOrResumeGame();
        // Real time passes during the pause, so the wave ends at second 5 of 5.5. It gives the
        // speed back but must leave the time scale at 0, or the paused world would move.
        _kit.Seconds(4.5f);

        Assert.True(_kit.Fixture.Kit.Services.Flags.isPaused);
        Assert.Equal(SkillsKit.StartSpeed, _kit.Speed, Tolerance);
        Assert.Equal(0f, _kit.TimeScale);

        manager.PauseOrResumeGame();
        Assert.Equal(1f, _kit.TimeScale);
    }

    [Fact]
    public void A_Winter_Wave_fired_during_a_pause_speeds_the_character_but_keeps_the_world_frozen()
    {
        var manager = _kit.AddGameManager();
        _kit.Start();
        manager.PauseOrResumeGame();

        _controller.Skills.WinterWave();

        Assert.Equal((6f, 0f), (_kit.Speed, _kit.TimeScale));
        manager.PauseOrResumeGame();
        // The resume sets the scale to 1, not 0.4, although the wave is still running; only the
        // speed boost is left to end.
        Assert.Equal(1f, _kit.TimeScale);
        _kit.Seconds(5.1f);
        Assert.Equal((SkillsKit.StartSpeed, 1f), (_kit.Speed, _kit.TimeScale));
    }

    [Fact]
    public void The_samurai_spirit_lasts_four_game_seconds_and_a_pause_holds_it()
    {
        var manager = _kit.AddGameManager();
        _kit.Index = 5;
        _kit.Start();
        var character = _kit.SpawnCharacter();
        _kit.Send(Messages.SKILL_BUTTON);

        Assert.True(_controller.SamuraiSpirit.Press());
        Assert.True(character.IsInvincible);
        _kit.Seconds(2f);
        manager.PauseOrResumeGame();
        // Ten real seconds at time scale 0 add no game time, so the spirit has still used only 2
        // of its 4 seconds.
        _kit.Seconds(10f);
        Assert.True(character.IsInvincible);
        manager.PauseOrResumeGame();
        // Brings the game time to 3.9 seconds; the 0.2 that follows makes 4.1 and ends the spirit.
        _kit.Seconds(1.9f);
        Assert.True(character.IsInvincible);
        Assert.DoesNotContain(Messages.DEACTIVATE_SPIRIT, _kit.Messages);

        _kit.Seconds(0.2f);

        Assert.False(character.IsInvincible);
        Assert.Equal([Messages.SKILL_BUTTON, Messages.SAMURAI_SPIRIT, Messages.DEACTIVATE_SPIRIT], _kit.Messages);
    }

    [Fact]
    public void A_controller_disabled_and_enabled_again_hears_the_key_once_per_press()
    {
        _kit.Index = 4;
        _kit.Start();
        _controller.ShadowClones.gameObject.SetActive(true);

        SetEnabled(false);
        _kit.PressKey("1");
        Assert.Empty(_kit.LogLines);

        SetEnabled(true);
        _kit.PressKey("1");

        Assert.Equal(["Shadow Clones"], _kit.Events.Names);
        // The log is the sharper check for a doubled subscription: a second call would find the
        // button hidden and fire no event, but it would still log a line.
        Assert.Equal(["4First Skill is Pressed"], _kit.LogLines);
    }

    [Fact]
    public void Destroying_the_controller_releases_its_input_actions()
    {
        _kit.Start();
        // Compared as a difference, so input assets held by other objects do not matter.
        var live = _kit.Fixture.Input.LiveAssetCount;

        _kit.Fixture.Scene.Destroy(_controller.Skills.gameObject);
        // Carries out the destruction now, without running a frame.
        _kit.Fixture.Scene.ApplyChanges();

        Assert.Equal(live - 1, _kit.Fixture.Input.LiveAssetCount);
    }

    public void Dispose()
    {
        _kit.Dispose();
    }

    /// <summary>Applied at once: the key is read before the next frame's own sync point.</summary>
    private void SetEnabled(bool enabled)
    {
        _controller.Skills.enabled = enabled;
        _kit.Fixture.Scene.ApplyChanges();
    }
}
