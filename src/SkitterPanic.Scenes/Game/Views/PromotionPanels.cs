using System.Numerics;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The promotion on the character selection view: under each pair's button its evolve, return and
/// panel buttons; per pair a promotion panel that tells of the promoted form and its skill; the
/// six button tweens that lift a character's card before it gives way to the other form's.
/// </summary>
internal static class PromotionPanels
{
    /// <summary>The row of a pair's evolution buttons, under its card; x follows the card.</summary>
    private const float RowTop = 496f;
    private const float RowHeight = 50f;

    /// <summary>The whole view is dimmed behind an open panel, and takes the taps around it.</summary>
    private static readonly UIRectangle Scrim = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly Rgba ScrimColor = new(0, 0, 0, 170);

    private static readonly UIRectangle Panel = new(260f, 150f, 760f, 420f);
    private static readonly UIRectangle Title = new(0f, 20f, 760f, 60f);
    private const float TitleFont = 46f;
    private const float FirstLineTop = 96f;
    private const float LineHeight = 40f;
    private const float LineFont = 24f;
    private const float LineMargin = 30f;

    /// <summary>The line that names the skill stands out from the others.</summary>
    private const int SkillLine = 1;
    private static readonly UIRectangle ConfirmButton = new(90f, 320f, 270f, 72f);
    private static readonly UIRectangle CloseButton = new(400f, 320f, 270f, 72f);

    /// <summary>How far a card rises, in design units, and in how many real seconds, before the swap.</summary>
    private const float Lift = 36f;
    private const float LiftSeconds = 0.22f;

    private static readonly PairLook[] Pairs =
    [
        new(1, 0, 3, LevelManager.Zibby, LevelManager.PirateZibby, "zibby button", "pirate zibby button",
            "Pirate Zibby",
            [
                "Zibby's promoted form, yours for good.",
                "Skill: Winter Wave, key 1, once a wave.",
                "Time slows to 0.4 for 5 s, you run 1.5x;",
                "an icy ring wipes out the enemies it meets.",
            ]),
        new(2, 1, 4, LevelManager.Zorby, LevelManager.NinjaZorby, "zorby button", "ninja zorby button",
            "Ninja Zorby",
            [
                "Zorby's promoted form, yours for good.",
                "Skill: Shadow Clones, key 1, once a wave.",
                "Three clones bounce about till the wave",
                "ends, knocking out each enemy they touch.",
            ]),
        new(3, 2, 5, LevelManager.Zuppy, LevelManager.SamuraiZuppy, "zuppy button", "samurai zuppy button",
            "Samurai Zuppy",
            [
                "Zuppy's promoted form, yours for good.",
                "Skill: Samurai Spirit, key 1, once a wave.",
                "A blazing spirit guards you for 4 s:",
                "no enemy can take a life meanwhile.",
            ]),
    ];

    /// <param name="buttons">The character buttons by character index.</param>
    /// <param name="slots">Each pair's place on the view, pair 1 first.</param>
    public static void Build(GameSceneContext context, GameObject root, IReadOnlyList<IButton> buttons, IReadOnlyList<UIRectangle> slots)
    {
        var rows = new EvolutionControls[Pairs.Length];
        for (var i = 0; i < Pairs.Length; i++)
            rows[i] = EvolutionButtons(context, root, Pairs[i], slots[i]);
        // The panels come after every row, so that an open one lies over all of them.
        for (var i = 0; i < Pairs.Length; i++)
        {
            var pair = Pairs[i];
            var controls = rows[i];
            var panel = PromotionPanel(context, root, pair);
            var baseButton = buttons[pair.BaseIndex];
            var promotedButton = buttons[pair.PromotedIndex];
            SwapTween(context, baseButton, pair.BaseTween, pair.BaseName);
            SwapTween(context, promotedButton, pair.PromotedTween, pair.PromotedName);
            Wire(context.Levels, pair.Number, baseButton, promotedButton, controls, panel);
        }
    }

    private static EvolutionControls EvolutionButtons(GameSceneContext context, GameObject root, PairLook pair, UIRectangle slot)
    {
        var ui = context.Ui;
        var levels = context.Levels;
        var group = ui.Panel($"{pair.BaseName} evolution buttons", new UIRectangle(slot.X, RowTop, slot.Width, RowHeight), Rgba.Transparent, root);
        var inGroup = new UIRectangle(0f, 0f, slot.Width, RowHeight);
        var evolve = ui.Button($"evolve {pair.BaseName} button", inGroup, "Evolve", group, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.ClickEvolveButton), pair.BaseName);
        var back = ui.Button($"return {pair.BaseName} button", inGroup, "Return", group, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.ClickEvolveButton), pair.PromotedName);
        var offer = context.Themed(ui.Button($"promote {pair.BaseName} button", inGroup, "Promote!", group, Rgba.Black, Palette.Gold), ThemeRoles.Accent)
            .Bind(levels, nameof(LevelManager.ShowCharacterPromotionPanel), pair.Number);
        // The evolve press shows one of these.
        back.gameObject.SetActive(false);
        offer.gameObject.SetActive(false);
        return new EvolutionControls(group, evolve.gameObject, back.gameObject, offer.gameObject);
    }

    /// <summary>A panel over the dimmed view that tells of the promoted form; nothing under it can be tapped while it is open.</summary>
    private static GameObject PromotionPanel(GameSceneContext context, GameObject root, PairLook pair)
    {
        var ui = context.Ui;
        var levels = context.Levels;
        var scrim = ui.View($"{pair.BaseName} promotion panel", Scrim, ScrimColor, shown: false, root).gameObject;
        var panel = context.Themed(ui.Panel($"{pair.BaseName} promotion box", Panel, Rgba.Black, scrim, Palette.Gold), ThemeRoles.Screen);
        ui.Label($"{pair.BaseName} promotion title", Title, pair.PromotedTitle, panel, TitleFont, Palette.Gold);
        for (var line = 0; line < pair.Lines.Length; line++)
        {
            var rect = new UIRectangle(LineMargin, FirstLineTop + (line * LineHeight), Panel.Width - (2f * LineMargin), LineHeight);
            ui.Label($"{pair.BaseName} promotion line {line + 1}", rect, pair.Lines[line], panel, LineFont, line == SkillLine ? Palette.Text : Palette.Muted);
        }
        context.Themed(ui.Button($"confirm {pair.BaseName} promotion button", ConfirmButton, "Confirm", panel, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(levels, nameof(LevelManager.ConfirmCharacterPromotion), pair.Number);
        ui.Button($"close {pair.BaseName} promotion button", CloseButton, "Close", panel, Palette.Button, Palette.Border)
            .Bind(levels, nameof(LevelManager.CloseCharacterPromotionPanel), pair.Number).WithShortcuts(ViewKeys.Escape);
        return scrim;
    }

    /// <summary>
    /// The button's tween of <paramref name="id"/>: the card rises on real time, so it also plays
    /// while the game is frozen; at its end the card is back in its place and the level manager
    /// swaps it for the other form's. It is kept for the restarts by id.
    /// </summary>
    private static void SwapTween(GameSceneContext context, IButton button, string id, string name)
    {
        var card = button.gameObject;
        var rect = card.GetComponent<UIRect>() ?? throw new InvalidOperationException($"The character button {card.Name} has no rectangle.");
        var rest = rect.Rect;
        var levels = context.Levels;
        context.Kit.Tweens.CreateTo(
                () => new Vector3(rect.Rect.X, rect.Rect.Y, 0f),
                position => rect.Rect = rect.Rect with { X = position.X, Y = position.Y },
                new Vector3(rest.X, rest.Y - Lift, 0f),
                LiftSeconds,
                Ease.InQuad,
                card,
                autoPlay: false)
            .SetId(id)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                rect.Rect = rest;
                levels.OnCurrentCharacterTweenComplete(name);
            });
    }

    private static void Wire(LevelManager levels, int pair, IButton baseButton, IButton promotedButton, EvolutionControls controls, GameObject panel)
    {
        switch (pair)
        {
            case 1:
                levels.zibbyButton = baseButton;
                levels.pirateZibbyButton = promotedButton;
                levels.returnButtonZibby = controls.Return;
                levels.evolveZibbyButton = controls.Evolve;
                levels.showPromotionalPanelButtonZibby = controls.Offer;
                levels.zibbyEvolutionButtons = controls.Group;
                levels.zibbyPromotionPanel = panel;
                break;
            case 2:
                levels.zorbyButton = baseButton;
                levels.ninjaZorbyButton = promotedButton;
                levels.returnButtonZorby = controls.Return;
                levels.evolveZorbyButton = controls.Evolve;
                levels.showPromotionalPanelButtonZorby = controls.Offer;
                levels.zorbyEvolutionButtons = controls.Group;
                levels.zorbyPromotionPanel = panel;
                break;
            case 3:
                levels.zuppyButton = baseButton;
                levels.samuraiZuppyButton = promotedButton;
                levels.returnButtonZuppy = controls.Return;
                levels.evolveZuppyButton = controls.Evolve;
                levels.showPromotionalPanelButtonZuppy = controls.Offer;
                levels.zuppyEvolutionButtons = controls.Group;
                levels.zuppyPromotionPanel = panel;
                break;
        }
    }

    /// <summary>A pair's numbers, names, tween ids and the panel's words.</summary>
    private sealed record PairLook(
        int Number,
        int BaseIndex,
        int PromotedIndex,
        string BaseName,
        string PromotedName,
        string BaseTween,
        string PromotedTween,
        string PromotedTitle,
        string[] Lines);

    private sealed record EvolutionControls(GameObject Group, GameObject Evolve, GameObject Return, GameObject Offer);
}
