/*
 * Builds the character screen hidden, once, and hands its parts to the managers that drive it.
 * Build makes the frame and the play button first, then a card per character whose tap goes to
 * CharacterManager and to the SelectionFrame. One button array ties the parts together: the loop
 * fills it, and only then do the character manager and the promotion panels receive it. Cards past
 * the first three start locked, and carry a note saying so.
 */
using System.Globalization;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The character selection view: a button per character (the promoted forms share their base
/// form's place and stay hidden until a promotion shows them), a frame around the last one tapped,
/// the play button that starts the run with it, and the way back to the menu.
/// </summary>
internal static class CharacterSelectionView
{
    /// <summary>
    /// Characters are ordered with the base forms first and the promoted forms after them, so index
    /// % Pairs finds the shared slot: index 1 and index 4 both get slot 1, at x 490. PairSlots
    /// needs an entry for each pair.
    /// </summary>
    private const int Pairs = 3;

    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly UIRectangle Title = new(0f, 50f, ViewSystem.DesignWidth, 80f);
    private const float TitleFont = 56f;
    private static readonly UIRectangle Hint = new(0f, 130f, ViewSystem.DesignWidth, 40f);
    private const float HintFont = 26f;

    /// <summary>
    /// The place of each pair's button; a pair's promoted form takes its base form's place, and the
    /// pair's evolution buttons sit under it.
    /// </summary>
    private static readonly UIRectangle[] PairSlots =
    [
        new(140f, 190f, 300f, 290f),
        new(490f, 190f, 300f, 290f),
        new(840f, 190f, 300f, 290f),
    ];

    /// <summary>
    /// This and the lines below are measured from the card's own corner, not the screen's. The
    /// swatch is centred on the 300 wide card: (300 - 80) / 2 = 110.
    /// </summary>
    private static readonly UIRectangle Swatch = new(110f, 30f, 80f, 80f);
    private static readonly UIRectangle Name = new(0f, 130f, 300f, 50f);
    private const float NameFont = 34f;
    private static readonly UIRectangle SpeedLine = new(0f, 190f, 300f, 30f);
    private static readonly UIRectangle SizeLine = new(0f, 220f, 300f, 30f);
    private static readonly UIRectangle LivesLine = new(0f, 250f, 300f, 30f);
    private const float StatFont = 24f;
    private static readonly UIRectangle LockedLine = new(0f, 0f, 300f, 30f);
    private static readonly UIRectangle UnlockLine = new(0f, 108f, 300f, 24f);
    private const float LockedFont = 24f;
    private const float UnlockFont = 18f;

    /// <summary>The frame sits this far around the tapped button.</summary>
    private const float FrameMargin = 8f;

    private static readonly UIRectangle PlayButton = new(490f, 560f, 300f, 90f);
    private static readonly UIRectangle BackButton = new(40f, 30f, 160f, 60f);

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var view = context.Themed(ui.View("character selection view", Screen, Rgba.Black, shown: false), ThemeRoles.Screen);
        var root = view.gameObject;
        ui.Label("character title", Title, "Choose your character", root, TitleFont, Palette.Gold);
        ui.Label("character hint", Hint, "Tap a character, then Play.", root, HintFont, Palette.Muted);

        // The first slot is only a starting place. The rectangles that fit each card are given to
        // the marker through Place in the loop below.
        var frame = ui.Panel("selection frame", PairSlots[0], Rgba.Transparent, root, Palette.Highlight);
        frame.SetActive(false);
        // RunStart.Bind gets the button before PlaySelectedCharacter is bound to it, the same
        // order as for the restart button of the game-over view.
        var play = RunStart.Bind(context, context.Themed(ui.Button("character play button", PlayButton, "Play", root, Rgba.Black, Palette.Border), ThemeRoles.Accent), RunBegin.Play)
            .Bind(context.GameManager, nameof(GameManager.PlaySelectedCharacter)).WithShortcuts(ViewKeys.Enter);
        // No character is chosen yet, so Play starts disabled. Both the SelectionFrame and the
        // CharacterManager are handed this button.
        play.Interactable = false;

        // The count comes from context.Characters, but each card's texts come from
        // context.Content.Characters at the same index. The two must agree in order, and the
        // second must not be shorter, or a card shows another character's numbers or the lookup
        // throws.
        var buttons = new IButton[context.Characters.Length];
        // The marker is made before the cards because each card binds its tap to it. At this point
        // the array's entries are still null.
        var marker = root.AddComponent(new SelectionFrame(frame, buttons, play));
        for (var index = 0; index < buttons.Length; index++)
        {
            var slot = PairSlots[index % Pairs];
            var button = CharacterButton(context, root, index, slot);
            button.Bind(context.CharacterSelection, nameof(CharacterManager.SetCharacterIndex), index)
                .Bind(marker, nameof(SelectionFrame.Select), index);
            // The slot grows by the margin on all four sides, so its size grows by twice that:
            // 140, 190, 300 x 290 becomes 132, 182, 316 x 306.
            marker.Place(index, new UIRectangle(slot.X - FrameMargin, slot.Y - FrameMargin, slot.Width + (2f * FrameMargin), slot.Height + (2f * FrameMargin)));
            // The promoted forms wait for their promotion.
            if (index >= Pairs)
            {
                // Two separate switches are off here, so making the card visible again does not by
                // itself let it take taps.
                button.Interactable = false;
                button.gameObject.SetActive(false);
                LockedNote(context, button);
            }
            buttons[index] = button;
        }

        ui.Button("character back button", BackButton, "Back", root, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.ToMenu)).WithShortcuts(ViewKeys.Escape);

        // The handover waits until the loop has filled the array, so the manager and the promotion
        // panels get it without null entries.
        var manager = context.CharacterSelection;
        manager.playButton = play;
        manager.characterButtons = buttons;
        manager.characterProfile = context.Characters;
        PromotionPanels.Build(context, root, buttons, PairSlots);
        context.GameManager.characterSelectionUIView = view;
        context.Levels.characterSelectionUIView = view;
    }

    /// <summary>On a promoted form's card while it is locked: that it is, and what opens it.</summary>
    private static void LockedNote(GameSceneContext context, Button button)
    {
        var ui = context.Ui;
        var face = button.gameObject;
        var locked = ui.Label("character locked", LockedLine, "Locked", face, LockedFont, Palette.Danger);
        // The wording is a literal shared by the promoted cards and is not read from the map
        // content, so renaming the map or changing what opens a form means editing it here as
        // well.
        var opens = ui.Label("character unlock hint", UnlockLine, "Clear Desert Dunes to open", face, UnlockFont, Palette.Gold);
        face.AddComponent(new LockedCard(button, [locked.gameObject, opens.gameObject]));
    }

    private static Button CharacterButton(GameSceneContext context, GameObject root, int index, UIRectangle slot)
    {
        var ui = context.Ui;
        var character = context.Content.Characters[index];
        var button = ui.Button($"character button {index}", slot, "", root, Palette.Button, Palette.Border);
        var face = button.gameObject;
        // The panel serves only to carry the picture. The null-forgiving mark relies on ui.Panel
        // giving its object a UIRect; without one this line throws.
        ui.Panel("character swatch", Swatch, Rgba.Transparent, face).GetComponent<UIRect>()!.Image = new Sprite(character.Sprite);
        ui.Label("character name", Name, character.Name, face, NameFont, Palette.Text);
        // The invariant culture keeps the decimal point the same on every device: a speed of 4
        // reads "Speed 4.0", never "4,0".
        ui.Label("character speed", SpeedLine, string.Create(CultureInfo.InvariantCulture, $"Speed {character.Speed:F1}"), face, StatFont, Palette.Muted);
        ui.Label("character size", SizeLine, string.Create(CultureInfo.InvariantCulture, $"Size {character.Scale:F2}"), face, StatFont, Palette.Muted);
        ui.Label("character lives", LivesLine, string.Create(CultureInfo.InvariantCulture, $"Lives {character.Lives}"), face, StatFont, Palette.Muted);
        return button;
    }
}
