/*
 * Plays the promotion of the three character pairs by tapping their controls and checks what the
 * player sees after each step. A tap on evolve or return changes the small buttons at once, while
 * the base and promoted forms swap only when the tween ends, so FinishTweens stands between the
 * two checks. With one map open evolve leads to a return button; with more it leads to a panel
 * that can be closed or confirmed. The last two tests call LevelManager directly with names and
 * numbers that belong to no pair.
 */
using _Project.Scripts;
using SkitterPanic.Game.Tests.Fixtures;

namespace SkitterPanic.Game.Tests.Promotion;

public sealed class PromotionTests
{
    /// <summary>
    /// Listed in the order Visible reports, since the arrays are compared item by item.
    /// </summary>
    private static readonly string[] AtBase = ["base", "evolve"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_only_desert_dunes_open_evolve_previews_the_promoted_form_and_return_swaps_back(int number)
    {
        using var fixture = new SceneFixture();
        var scene = PromotionScene.Start(fixture);
        var pair = scene.Pair(number);

        scene.Tap(pair.Evolve);
        // Halfway, at 0.25 of 0.5 seconds, the return button has already replaced evolve but the
        // base form still shows.
        scene.Seconds(PromotionScene.TweenSeconds / 2);
        Assert.Equal(["base", "return"], pair.Visible());
        scene.FinishTweens();
        Assert.Equal(["promoted", "return"], pair.Visible());
        // The preview only shows the promoted form; it stays locked, so it cannot be chosen.
        Assert.False(scene.CanTap(pair.Promoted));

        scene.Tap(pair.Return);
        Assert.Equal(["promoted", "evolve"], pair.Visible());
        scene.FinishTweens();
        Assert.Equal(AtBase, pair.Visible());
        AssertOthersAtBase(scene, number);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void With_a_second_map_open_evolve_offers_the_promotion_and_closing_the_panel_swaps_back(int number, int mapsOpen)
    {
        using var fixture = new SceneFixture();
        // From a count of 2 on, evolve shows the panel button in place of return. The cases use 2,
        // 3 and 4.
        fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, mapsOpen);
        var scene = PromotionScene.Start(fixture);
        var pair = scene.Pair(number);

        scene.Tap(pair.Evolve);
        Assert.Equal(["base", "panel button"], pair.Visible());
        scene.FinishTweens();
        Assert.Equal(["promoted", "panel button"], pair.Visible());

        scene.Tap(pair.PanelButton);
        Assert.Equal(["promoted", "panel button", "panel"], pair.Visible());
        scene.Tap(pair.Close);
        // Closing also does the work of return: evolve is back at once, and the forms swap when
        // the tween ends.
        Assert.Equal(["promoted", "evolve"], pair.Visible());
        scene.FinishTweens();

        Assert.Equal(AtBase, pair.Visible());
        Assert.False(pair.Promoted.Interactable);
        // Checks for the key itself, because a stored false would also count as a write.
        Assert.False(scene.Saved().HasKey(pair.Names.UnlockKey));
        AssertOthersAtBase(scene, number);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_confirmed_promotion_is_saved_at_once_and_the_next_scene_shows_only_the_promoted_form(int number)
    {
        using var fixture = new SceneFixture();
        fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 2);
        var scene = PromotionScene.Start(fixture);
        var pair = scene.Pair(number);
        scene.Tap(pair.Evolve);
        scene.FinishTweens();
        scene.Tap(pair.PanelButton);

        scene.Tap(pair.Confirm);

        // Read from the data folder before any further frame runs, so the confirmation must have
        // saved by itself.
        var saved = scene.Saved();
        Assert.True(saved.GetBool(pair.Names.UnlockKey, false));
        Assert.All(PairNames.All.Where(names => names.Number != number), names => Assert.False(saved.HasKey(names.UnlockKey)));
        // Confirming hides the panel and the pair's small buttons together, with no tween to wait
        // for.
        Assert.Equal(["promoted"], pair.Visible());
        AssertOthersAtBase(scene, number);
        scene.Tap(pair.Promoted);
        // The default of -1 is no character's index, so a tap that stored nothing cannot pass.
        Assert.Equal(pair.Names.PromotedIndex, fixture.Plain.GetInt(PlainPrefKeys.INDEX, -1));

        var again = PromotionScene.Reloaded(fixture);
        var promoted = again.Pair(number);
        Assert.Equal(["promoted"], promoted.Visible());
        Assert.False(promoted.Group.ActiveSelf);
        AssertOthersAtBase(again, number);
        // The scene builds this button locked, so a tap that works shows that the saved key
        // unlocked it.
        again.Tap(promoted.Promoted);
    }

    /// <summary>
    /// Near misses of valid names: different case, a trailing space and a tween's id. Only an exact
    /// match may swap anything.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Zorby")]
    [InlineData("ninjazorby")]
    [InlineData("zorby button")]
    [InlineData("zuppy ")]
    public void Names_outside_the_six_swap_no_button_and_a_tween_ending_with_one_logs_default(string? name)
    {
        using var fixture = new SceneFixture();
        var scene = PromotionScene.Start(fixture);
        var previewed = scene.Pair(2);
        // Pair 2 is left in its preview, so a wrong swap in either direction would change what is
        // visible.
        scene.Tap(previewed.Evolve);
        scene.FinishTweens();
        var before = scene.Pairs.Select(pair => pair.Visible()).ToArray();

        scene.Level.ClickEvolveButton(name);
        scene.AddTween("stray tween", name, previewed.Promoted.gameObject);
        scene.Kit.Tweens.Restart("stray tween");
        scene.FinishTweens();

        Assert.Equal(before, scene.Pairs.Select(pair => pair.Visible()).ToArray());
        // The name was passed twice but one line is logged: the click is silent and the tween's
        // end writes it.
        Assert.Equal(["default"], fixture.Recorder.LogLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Pair_numbers_outside_1_to_3_change_no_control_but_confirm_still_saves(int number)
    {
        using var fixture = new SceneFixture();
        fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 2);
        var scene = PromotionScene.Start(fixture);
        var offered = scene.Pair(1);
        scene.Tap(offered.Evolve);
        scene.FinishTweens();
        // Pair 1 is left with its panel open, so a close or confirm that reached it by mistake
        // would show.
        scene.Tap(offered.PanelButton);
        var before = scene.Pairs.Select(pair => pair.Visible()).ToArray();
        // Nothing saves this 3 here, so finding it on the device below proves that confirm saves
        // even when it promotes no pair.
        fixture.Obscured.SetInt(ObscuredPrefKeys.MAP_UNLOCKED, 3);

        scene.Level.ShowCharacterPromotionPanel(number);
        scene.Level.CloseCharacterPromotionPanel(number);
        scene.Level.ConfirmCharacterPromotion(number);
        scene.FinishTweens();

        Assert.Equal(before, scene.Pairs.Select(pair => pair.Visible()).ToArray());
        Assert.False(offered.Promoted.Interactable);
        var saved = scene.Saved();
        Assert.Equal(3, saved.GetInt(ObscuredPrefKeys.MAP_UNLOCKED, 0));
        Assert.All(PairNames.All, names => Assert.False(saved.HasKey(names.UnlockKey)));
    }

    /// <summary>Every pair but <paramref name="number"/> shows its base form with its evolve button, the promoted form locked.</summary>
    private static void AssertOthersAtBase(PromotionScene scene, int number)
    {
        // Catches an action that reached a neighbouring pair's controls as well as its own.
        foreach (var other in scene.Pairs.Where(pair => pair.Names.Number != number))
        {
            Assert.Equal(AtBase, other.Visible());
            Assert.False(other.Promoted.Interactable);
            Assert.True(other.Group.ActiveSelf);
        }
    }
}
