/*
 * Presses keys on fresh settings and reads back the binding, the role being rebound and whether
 * the key was taken. BeginRebinding opens a wait that Capture may end, while Bind changes a role
 * directly.
 */
using SkitterPanic.Engine.Settings;

namespace SkitterPanic.Engine.Tests.Settings;

/// <summary>Rebinding the steering and skill keys: what a key press does while a rebinding waits.</summary>
public sealed class PlayerSettingsTests
{
    [Theory]
    [InlineData("k", "k", false)]
    [InlineData("escape", "w", false)]
    [InlineData("enter", "w", true)]
    [InlineData("upArrow", "w", true)]
    [InlineData("tab", "w", true)]
    public void A_key_pressed_while_a_rebinding_waits_binds_cancels_or_is_refused_and_waits_on(string pressed, string upKey, bool stillWaiting)
    {
        var settings = new PlayerSettings();
        settings.BeginRebinding(KeyRole.Up);

        // Capture answers true even for a key that cancels or is refused; the result says the key
        // was consumed, not that it was bound.
        Assert.True(settings.Capture(pressed), "the key reached the game during a rebinding");
        Assert.Equal(upKey, settings.KeyOf(KeyRole.Up));
        Assert.Equal(stillWaiting ? KeyRole.Up : null, settings.Rebinding);
    }

    [Fact]
    public void Without_a_rebinding_no_key_is_taken()
    {
        var settings = new PlayerSettings();
        Assert.False(settings.Capture("k"));
        Assert.Equal("w", settings.KeyOf(KeyRole.Up));
    }

    [Fact]
    public void A_key_of_another_role_swaps_so_no_key_does_two_things_and_each_role_keeps_its_game_key()
    {
        var settings = new PlayerSettings();
        // "d" belongs to Right at this point, so Right must receive "1", the key Skill gives up.
        settings.Bind(KeyRole.Skill, "d");

        Assert.Equal("d", settings.KeyOf(KeyRole.Skill));
        Assert.Equal("1", settings.KeyOf(KeyRole.Right));
        Assert.Equal(KeyRole.Skill, settings.RoleOf("d"));
        Assert.Equal("1", PlayerSettings.GameKeyOf(KeyRole.Skill));
        // As many distinct keys as roles means that no two roles share one.
        Assert.Equal(Enum.GetValues<KeyRole>().Length, settings.Keys.Values.Distinct().Count());
    }
}
