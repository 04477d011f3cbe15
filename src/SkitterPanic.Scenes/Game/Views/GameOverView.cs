using _Project.Scripts.Managers;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>The game-over view: the run's Scoins, the clear credit of the maps before it and their total, where the run's Scoins went, with restart and the ways back to the characters and to the menu.</summary>
internal static class GameOverView
{
    private static readonly UIRectangle Panel = new(290f, 110f, 700f, 540f);
    private const float TitleFont = 64f;
    private static readonly UIRectangle[] Captions = [new(70f, 135f, 320f, 56f), new(70f, 200f, 320f, 56f), new(70f, 265f, 320f, 56f)];
    private static readonly UIRectangle[] Values = [new(390f, 135f, 240f, 56f), new(390f, 200f, 240f, 56f), new(390f, 265f, 240f, 56f)];
    private const float RowFont = 36f;
    private static readonly UIRectangle RestartButton = new(70f, 370f, 180f, 86f);
    private static readonly UIRectangle BackButton = new(260f, 370f, 180f, 86f);
    private static readonly UIRectangle MenuButton = new(450f, 370f, 180f, 86f);
    private static readonly UIRectangle SaveReplayButton = new(510f, 40f, 175f, 50f);

    /// <summary>The title keeps left of the Save replay button.</summary>
    private static readonly UIRectangle TitleBesideReplay = new(0f, 25f, 510f, 80f);
    private static readonly UIRectangle SavedReplayText = new(0f, 462f, 700f, 30f);
    private static readonly UIRectangle RunStateText = new(0f, 496f, 700f, 36f);
    private const float RunStateFont = 22f;

    /// <summary>Under the totals: where the run's Scoins went, since the score is what was kept.</summary>
    private static readonly UIRectangle LedgerLine = new(0f, 322f, 700f, 40f);
    private const float LedgerFont = 26f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var view = context.Themed(ui.View("game over view", Panel, Rgba.Black, shown: false, border: Palette.Border), ThemeRoles.Panel);
        var root = view.gameObject;
        ui.Label("game over title", TitleBesideReplay, "Game Over", root, TitleFont, Palette.Danger);
        var yours = Row(context, root, 0, "Your Scoins", Palette.Text);
        var clear = Row(context, root, 1, "Clear Scoins", Palette.Text);
        var total = Row(context, root, 2, "Total Scoins", Palette.Gold);
        var ledger = ui.Label("scoins ledger", LedgerLine, "", root, LedgerFont, Palette.Muted);
        // Kept on an object of its own, so it follows the run while the view is hidden.
        context.Kit.Scene.CreateObject("scoins ledger keeper").AddComponent(new ScoinsLedger(ledger));
        RunStart.Bind(context, context.Themed(ui.Button("restart button", RestartButton, "Restart", root, Rgba.Black, Palette.Border), ThemeRoles.Accent), RunBegin.Restart)
            .Bind(context.GameManager, nameof(GameManager.RestartGame)).WithShortcuts(ViewKeys.Enter);
        ui.Button("back button", BackButton, "Characters", root, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.ToCharacterSelectionMenu));
        ui.Button("game over menu button", MenuButton, "Menu", root, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.ToMenu)).WithShortcuts(ViewKeys.Escape);
        RunReplay.Build(context, root, "game over", SaveReplayButton, SavedReplayText);
        context.Playfab.runStateLabels.Add(ui.Label("game over run state text", RunStateText, "", root, RunStateFont, Palette.Muted));

        context.GameManager.gameOverUIView = view;
        var listener = context.Listener;
        listener.gameOverUIView = view;
        listener.yourScoinsText = yours;
        listener.clearScoinsText = clear;
        listener.totalScoinsText = total;
    }

    /// <summary>
    /// Adds the caption and returns only the value label, since the caption never needs a new text.
    /// Row must be 0 to 2, or the array access throws. The zeros are a starting text, and right
    /// alignment keeps the last digits of the three values in one column.
    /// </summary>
    private static TextLabel Row(GameSceneContext context, Platform.GameObject root, int row, string caption, Rgba color)
    {
        context.Ui.Label($"{caption} caption", Captions[row], caption, root, RowFont, Palette.Muted, TextAlign.Left);
        return context.Ui.Label($"{caption} text", Values[row], "00000", root, RowFont, color, TextAlign.Right);
    }
}
