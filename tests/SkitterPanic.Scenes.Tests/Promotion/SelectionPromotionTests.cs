/*
 * Takes one seeded game through the evolve, preview, return, promote and close steps of the
 * selection screen, by script lines that press its buttons. After each stage the test dumps the
 * state and reads from the LevelManager component which buttons and panels are shown. The stages
 * share one run and build on each other: the promotion is offered only on the second preview,
 * after the map pref has been raised, so their order matters.
 */
using System.Numerics;
using SkitterPanic.Engine.Views;

namespace SkitterPanic.Scenes.Tests.Promotion;

/// <summary>The evolution buttons and promotion panels of the real selection view, with their card tweens.</summary>
public sealed class SelectionPromotionTests
{
    /// <summary>A point of Zibby's card beside the panel, where a tap selects him.</summary>
    private static readonly Vector2 ZibbyCard = new(180f, 335f);

    [Fact]
    public void A_preview_returns_to_the_base_card_and_a_closed_panel_gives_the_base_card_back_with_nothing_stored()
    {
        using var run = new GameRun(seed: 4);
        run.Play("frames 3", "press \"play button\"", "frames 1", "press \"evolve zorby button\"");
        var rect = run.Scene.Find("character button 1")!.GetComponent<UIRect>()!;
        // Taken before the first tween frame moves the card: five frames later Y must be smaller,
        // which is higher on the screen, and after the tween the rectangle must equal this one
        // again.
        var rest = rect.Rect;
        run.Play("frames 5");
        Assert.True(rect.Rect.Y < rest.Y, "Zorby's card does not rise before it gives way");

        run.Play("wait 0.5");
        var preview = run.Dump().Component("LevelManager");
        Assert.False(Shown(preview, "zorbyButton"));
        Assert.True(Shown(preview, "ninjaZorbyButton"));
        Assert.False(preview.GetProperty("ninjaZorbyButton").GetProperty("interactable").GetBoolean(), "a preview can be chosen");
        Assert.True(Shown(preview, "returnButtonZorby"));
        Assert.False(Shown(preview, "showPromotionalPanelButtonZorby"), "the promotion is offered with only Desert Dunes open");
        Assert.Equal(rest, rect.Rect);

        run.Play("press \"return zorby button\"", "wait 0.5");
        var back = run.Dump().Component("LevelManager");
        Assert.True(Shown(back, "zorbyButton"));
        Assert.False(Shown(back, "ninjaZorbyButton"));
        Assert.True(Shown(back, "evolveZorbyButton"));

        // The pref goes in before the preview is opened again; the first preview, without it,
        // showed no promote button to press.
        run.Play("pref obscured MAP_UNLOCKED 2", "press \"evolve zorby button\"", "wait 0.5", "press \"promote zorby button\"", "frames 1");
        var offer = run.Dump().Component("LevelManager");
        Assert.True(Shown(offer, "zorbyPromotionPanel"));
        Assert.False(Shown(offer, "returnButtonZorby"));
        Assert.False(run.Session.Views!.Tap(ZibbyCard), "a card behind the open panel took a tap");

        run.Play("press \"close zorby promotion button\"", "wait 0.5");
        var closed = run.Dump();
        var levels = closed.Component("LevelManager");
        Assert.False(Shown(levels, "zorbyPromotionPanel"));
        Assert.False(Shown(levels, "showPromotionalPanelButtonZorby"));
        Assert.True(Shown(levels, "evolveZorbyButton"));
        Assert.True(Shown(levels, "zorbyButton"));
        Assert.False(Shown(levels, "ninjaZorbyButton"));
        // Looks for the key itself, so even a stored "not unlocked" value would fail here.
        Assert.False(closed.GetProperty("obscuredPrefs").TryGetProperty("NINJA_ZORBY_UNLOCKED", out _), "a declined promotion was stored");
    }

    private static bool Shown(System.Text.Json.JsonElement component, string field) =>
        component.GetProperty(field).GetProperty("shown").GetBoolean();
}
