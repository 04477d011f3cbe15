using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The replay controls of a screen that ends a run (game over, map cleared): the run's replay is kept
/// among the recent ones as the screen shows, and the "Save replay" button saves it for good and
/// names the file in the label under it.
/// </summary>
internal sealed class RunReplay(IReplayShelf? shelf) : Behaviour
{
    public const string ButtonText = "Save replay";

    private const float SavedFont = 20f;

    public TextLabel? savedLabel;

    /// <summary>Adds the button and its label to <paramref name="screen"/>, which is shown as a run ends.</summary>
    public static void Build(GameSceneContext context, GameObject screen, string name, UIRectangle button, UIRectangle saved)
    {
        var ui = context.Ui;
        var replay = screen.AddComponent(new RunReplay(context.Kit.App.Replays));
        ui.Button($"{name} save replay button", button, ButtonText, screen, Palette.Button, Palette.Border)
            .Bind(replay, nameof(SaveReplay));
        replay.savedLabel = ui.Label($"{name} saved replay text", saved, "", screen, SavedFont, Palette.Muted);
    }

    public void SaveReplay()
    {
        if (shelf is not null && savedLabel is not null)
            savedLabel.Text = shelf.Keep(forGood: true);
    }

    /// <summary>The screen is shown, so a run has ended: its replay is kept among the recent ones.</summary>
    protected override void OnEnable()
    {
        if (savedLabel is not null)
            savedLabel.Text = "";
        shelf?.Keep(forGood: false);
    }
}
