/*
 * Checks what the upgrade view sells between play waves: permanent speed and size upgrades,
 * potions that add a life, and free buffs that last one play wave. Each test starts from
 * AtFirstUpgradeView, which plays a run to wave 2, then taps buttons and reads the world
 * variables, labels and sounds. Upgrade views come on even waves, so PlayToWave with the next even
 * number reaches the next shop. Purchases share one slot per view and buffs share another.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Game.Tests.LevelPlay;

public sealed class UpgradeTests
{
    /// <summary>Long enough for each play wave's pause to become available before the upgrade wave.</summary>
    private const double PlayWave = 2;

    /// <summary>
    /// The three paid buttons, which compete for the single purchase of a view.
    /// </summary>
    public enum Purchase
    {
        Speed,
        Size,
        Potion,
    }

    /// <summary>
    /// Scoins equal the price exactly, so a purchase must leave 0. The next price is 2 higher for
    /// speed and size and 3 higher for a potion.
    /// </summary>
    [Theory]
    [InlineData(Purchase.Speed, WorldVariables.SPEED_COST, RunScene.StartSpeedCost, RunScene.StartSpeedCost + 2)]
    [InlineData(Purchase.Size, WorldVariables.SIZE_COST, RunScene.StartSizeCost, RunScene.StartSizeCost + 2)]
    [InlineData(Purchase.Potion, WorldVariables.LIFE_COST, RunScene.StartLifeCost, RunScene.StartLifeCost + 3)]
    public void Exactly_the_price_buys_and_raises_the_price(Purchase purchase, string price, int cost, int nextCost)
    {
        using var run = AtFirstUpgradeView();
        run.Scoins = cost;

        run.Tap(Button(run, purchase));

        Assert.Equal(0, run.Scoins);
        Assert.Equal(nextCost, run.Int(price));
        Assert.Equal(purchase == Purchase.Potion ? AudioNames.HEAL : AudioNames.UPGRADE, run.Recorder.Sounds[^1]);
        // Only the bought value may move: speed 5 + 0.25, size 1 - 0.05 or lives 3 + 1, while the
        // other two keep their starting values.
        Assert.Equal(purchase == Purchase.Speed ? 5.25f : 5f, run.Float(WorldVariables.SPEED));
        Assert.Equal(purchase == Purchase.Size ? 0.95f : 1f, run.Float(WorldVariables.SIZE));
        Assert.Equal(purchase == Purchase.Potion ? 4 : 3, run.Int(WorldVariables.LIVES));
        // One purchase closes all three paid buttons, but the buff slot stays open.
        Assert.All([run.UpgradeSpeedButton, run.UpgradeSizeButton, run.PotionButton], button => Assert.False(button.Interactable));
        Assert.True(run.BuffSpeedButton.Interactable);
    }

    /// <summary>
    /// One scoin short of each price, the closest amount that must be refused.
    /// </summary>
    [Theory]
    [InlineData(Purchase.Speed, RunScene.StartSpeedCost - 1)]
    [InlineData(Purchase.Size, RunScene.StartSizeCost - 1)]
    [InlineData(Purchase.Potion, RunScene.StartLifeCost - 1)]
    public void Fewer_scoins_than_the_price_play_error_and_change_nothing(Purchase purchase, int scoins)
    {
        using var run = AtFirstUpgradeView();
        run.Scoins = scoins;

        run.Tap(Button(run, purchase));

        Assert.Equal(AudioNames.ERROR, run.Recorder.Sounds[^1]);
        Assert.Equal(scoins, run.Scoins);
        Assert.Equal((RunScene.StartSpeedCost, RunScene.StartSizeCost, RunScene.StartLifeCost), (run.Int(WorldVariables.SPEED_COST), run.Int(WorldVariables.SIZE_COST), run.Int(WorldVariables.LIFE_COST)));
        Assert.Equal((5f, 1f, 3), (run.Float(WorldVariables.SPEED), run.Float(WorldVariables.SIZE), run.Int(WorldVariables.LIVES)));
        // A refused press doesn't use up the view's purchase, so the player can still choose
        // something cheaper.
        Assert.All([run.UpgradeSpeedButton, run.UpgradeSizeButton, run.PotionButton], button => Assert.True(button.Interactable));
        Assert.Equal(("00", "00"), (run.SpeedLevelText.Text, run.SizeLevelText.Text));
        Assert.False(run.SpeedArrow.ActiveSelf);
    }

    [Fact]
    public void The_tenth_speed_upgrade_shows_max_and_the_eleventh_press_is_refused()
    {
        using var run = AtFirstUpgradeView();
        const int Budget = 1000;
        run.Scoins = Budget;
        for (var upgrade = 1; upgrade <= 10; upgrade++)
        {
            // Upgrade n is bought at wave 2n, one per view; the first pass targets wave 2, where
            // the run already stands.
            run.PlayToWave(2 * upgrade);
            run.Tap(run.UpgradeSpeedButton);
            Assert.Equal(upgrade < 10 ? $"{upgrade:D2}" : "MAX", run.SpeedLevelText.Text);
        }
        Assert.Equal("{size}MAX", run.MaxSpeedAnim.Text);
        // Prices 10, 12, ..., 28: the n-th upgrade costs 10 + (n - 1) * 2.
        Assert.Equal(Budget - 190, run.Scoins);
        // The ten prices sum to 10 * (10 + 28) / 2 = 190, and the price after the tenth is 10 + 10
        // * 2 = 30.
        Assert.Equal(30, run.Int(WorldVariables.SPEED_COST));
        // Ten steps of 0.25 on 5 give 7.5; the comparison rounds to four decimals because the
        // steps may accumulate float error.
        Assert.Equal(5f + (10 * RunScene.UpgradeSpeedStep), run.Float(WorldVariables.SPEED), 4);
        Assert.Equal("{size}7.50", run.SpeedAnim.Text);

        run.PlayToWave(22);
        run.Tap(run.UpgradeSpeedButton);

        // 810 scoins are left against a price of 30, so the refusal comes from the level limit and
        // not from a lack of scoins.
        Assert.Equal(AudioNames.ERROR, run.Recorder.Sounds[^1]);
        Assert.Equal(Budget - 190, run.Scoins);
        Assert.Equal(7.5f, run.Float(WorldVariables.SPEED), 4);
        Assert.True(run.UpgradeSpeedButton.Interactable);
    }

    [Fact]
    public void Two_potions_in_two_upgrade_views_cost_5_then_8_and_add_two_lives()
    {
        using var run = AtFirstUpgradeView();
        // Exactly 5 + 8, so the second potion succeeds only if its price rose by 3 and no more;
        // the price then stands at 11.
        run.Scoins = 13;

        run.Tap(run.PotionButton);
        run.PlayToWave(4);
        run.Tap(run.PotionButton);

        Assert.Equal(0, run.Scoins);
        Assert.Equal(5, run.Int(WorldVariables.LIVES));
        Assert.Equal(11, run.Int(WorldVariables.LIFE_COST));
    }

    [Fact]
    public void One_purchase_and_one_buff_per_upgrade_view_and_continue_opens_the_next_view_afresh()
    {
        using var run = AtFirstUpgradeView();
        run.Scoins = 100;

        run.Tap(run.UpgradeSizeButton);
        // Views.Tap reports whether the press was taken, so a blocked button can be asserted here.
        // The 100 scoins would cover any of these prices, which leaves the used slot as the cause.
        Assert.False(run.Kit.Views.Tap(run.UpgradeSpeedButton.gameObject));
        Assert.False(run.Kit.Views.Tap(run.PotionButton.gameObject));
        run.Tap(run.BuffSpeedButton);
        Assert.False(run.Kit.Views.Tap(run.BuffSizeButton.gameObject));
        Assert.True(run.SizeArrow.ActiveSelf);
        Assert.True(run.SpeedBuffSprite.ActiveSelf);

        // Continue hides the view along with the arrow and buff sprite of this visit; the next
        // view has to open with all five buttons usable.
        run.Tap(run.ContinueButton);
        Assert.False(run.UpgradeView.IsShown);
        Assert.False(run.SizeArrow.ActiveSelf);
        Assert.False(run.SpeedBuffSprite.ActiveSelf);
        run.PlayToWave(4);

        Assert.True(run.UpgradeView.IsShown);
        Assert.All([run.UpgradeSpeedButton, run.UpgradeSizeButton, run.PotionButton, run.BuffSpeedButton, run.BuffSizeButton], button => Assert.True(button.Interactable));
    }

    [Fact]
    public void A_size_buff_of_a_tenth_on_size_one_shows_0_90()
    {
        using var run = AtFirstUpgradeView();

        // A buff costs nothing: size 1 - 0.10 shows as 0.90 with no scoins given to the run.
        // Taking it also closes the speed buff.
        run.Tap(run.BuffSizeButton);

        Assert.Equal("0.90", run.SizeText.Text);
        Assert.Equal("{size}0.90", run.SizeAnim.Text);
        Assert.True(run.Upgrades.isBuffSizeUsed);
        Assert.False(run.BuffSpeedButton.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_buff_lasts_the_next_play_wave_and_is_taken_back_at_its_end(bool speedBuff)
    {
        // Character 1 starts at speed 6 and size 0.95, unlike the defaults 5 and 1, so resetting
        // to a default instead of undoing the buff would be noticed. The buffed values are 6 + 0.5
        // and 0.95 - 0.10.
        using var run = AtFirstUpgradeView(character: 1);
        var (name, before, buffed) = speedBuff ? (WorldVariables.SPEED, 6f, 6.5f) : (WorldVariables.SIZE, 0.95f, 0.85f);

        run.Tap(speedBuff ? run.BuffSpeedButton : run.BuffSizeButton);
        run.Tap(run.ContinueButton);
        run.RunUntil(() => run.Waves.CurrentDisplayWave == 3, "the play wave after the upgrade view");

        Assert.Equal(buffed, run.Float(name), 4);
        Assert.True(BuffFlag(run, speedBuff));

        run.PlayToWave(4);

        Assert.Equal(before, run.Float(name), 4);
        Assert.False(BuffFlag(run, speedBuff));
        Assert.Equal(before.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), speedBuff ? run.SpeedText.Text : run.SizeText.Text);

        // A second play wave has ended by wave 6; the value must not have been lowered or raised
        // again by a buff already taken back.
        run.PlayToWave(6);

        Assert.Equal(before, run.Float(name), 4);
    }

    [Fact]
    public void A_buff_in_force_at_a_loss_is_not_taken_back_from_the_next_run()
    {
        using var run = AtFirstUpgradeView(character: 1);
        run.Tap(run.BuffSpeedButton);
        run.Tap(run.ContinueButton);
        run.RunUntil(() => run.Waves.CurrentDisplayWave == 3, "the play wave after the upgrade view");

        // The loss comes in wave 3 while the buff is in force, before the wave end that would have
        // taken it back. If the flag survived, the end of the next run's first play wave would
        // subtract 0.5 from a fresh 6 and leave 5.5.
        run.LoseLastLife();

        Assert.False(run.Upgrades.isBuffSpeedUsed);
        run.Tap(run.RestartButton);
        run.PlayToWave(2);
        Assert.Equal(6f, run.Float(WorldVariables.SPEED));
    }

    [Fact]
    public void A_popup_is_shown_by_name_and_an_unknown_name_does_nothing()
    {
        using var run = AtFirstUpgradeView();
        // Created hidden, so IsShown can turn true only through ShowPopUpUI.
        var popup = run.Kit.Ui.View("shop info", new UIRectangle(0, 0, 1, 1), Rgba.Black, shown: false);
        run.Kit.Views.RegisterPopup("shop info", popup);

        run.Upgrades.ShowPopUpUI("no such popup");
        Assert.False(popup.IsShown);
        run.Upgrades.ShowPopUpUI("shop info");
        Assert.True(popup.IsShown);
    }

    private static bool BuffFlag(RunScene run, bool speedBuff) => speedBuff ? run.Upgrades.isBuffSpeedUsed : run.Upgrades.isBuffSizeUsed;

    /// <summary>
    /// Potion falls to the default arm, so a new Purchase member would silently tap the potion
    /// button until it gets its own arm.
    /// </summary>
    private static Button Button(RunScene run, Purchase purchase) => purchase switch
    {
        Purchase.Speed => run.UpgradeSpeedButton,
        Purchase.Size => run.UpgradeSizeButton,
        _ => run.PotionButton,
    };

    /// <summary>A run on Desert Dunes with character <paramref name="character"/>, at the upgrade view of wave 2.</summary>
    private static RunScene AtFirstUpgradeView(int character = 0)
    {
        // The assertion stops a test early if wave 2 did not bring up the shop, before a tap on a
        // hidden button could confuse the result.
        var run = new RunScene(PlayWave).Start();
        run.StartRun(character);
        run.PlayToWave(2);
        Assert.True(run.UpgradeView.IsShown);
        return run;
    }
}
