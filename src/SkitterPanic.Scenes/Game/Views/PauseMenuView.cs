/*
 * Builds the pause screen once, hidden, and hands it to the game manager through its pauseMenu
 * field; nothing here shows or hides it. Resume calls the manager's PauseOrResumeGame, the method
 * that the HUD's pause button is bound to as well. Quit is bound to the manager and also to a
 * replay component made for that button.
 */
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>The pause menu over the frozen arena, with the way back into the wave and the way out of the run.</summary>
internal static class PauseMenuView
{
    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly UIRectangle Title = new(0f, 220f, ViewSystem.DesignWidth, 100f);
    private const float TitleFont = 80f;
    /// <summary>
    /// Both buttons centre on x 640 (490 + 300 / 2). Resume ends at y 450, which leaves 20 units
    /// before Quit at 470.
    /// </summary>
    private static readonly UIRectangle ResumeButton = new(490f, 360f, 300f, 90f);
    private static readonly UIRectangle QuitButton = new(490f, 470f, 300f, 70f);
    private static readonly UIRectangle Hint = new(0f, 570f, ViewSystem.DesignWidth, 40f);
    private static readonly UIRectangle QuitHint = new(0f, 610f, ViewSystem.DesignWidth, 40f);
    private const float HintFont = 26f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var view = context.Themed(ui.View("pause menu", Screen, Rgba.Black, shown: false), ThemeRoles.Panel);
        var root = view.gameObject;
        ui.Label("pause title", Title, "Paused", root, TitleFont, Palette.Text);
        context.Themed(ui.Button("resume button", ResumeButton, "Resume", root, Rgba.Black, Palette.Border), ThemeRoles.Accent)
            .Bind(context.GameManager, nameof(GameManager.PauseOrResumeGame)).WithShortcuts(ViewKeys.Enter, ViewKeys.Escape);
        var quit = ui.Button("quit run button", QuitButton, "Quit to menu", root, Palette.Button, Palette.Border)
            .Bind(context.GameManager, nameof(GameManager.QuitRunToMenu));
        // The component lives on the button's own object, so the button has to exist first; that
        // is why it is kept in a local and bound a second time here.
        quit.Bind(quit.gameObject.AddComponent(new QuitReplay(context.Kit.App.Replays)), nameof(QuitReplay.KeepReplay));
        ui.Label("pause hint", Hint, "One pause per wave: the pause button comes back with the next wave.", root, HintFont, Palette.Muted);
        ui.Label("quit hint", QuitHint, "Quitting ends the run as a loss does.", root, HintFont, Palette.Muted);
        context.GameManager.pauseMenu = view;
    }
}
