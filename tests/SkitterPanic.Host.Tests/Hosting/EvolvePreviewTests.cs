/*
 * Plays the character screen through a bot on a real headless session, and checks that the ring
 * and the Play button agree at each step. The path is select the base form, preview its locked
 * promoted form, return, then press Play. Each step depends on the screen the previous one left,
 * so the order matters. The session's data goes into a temporary folder, which Dispose deletes.
 */
using _Project.Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>The selection ring shows what Play starts, also while a locked promoted form is previewed in its base form's place.</summary>
public sealed class EvolvePreviewTests : IDisposable
{
    /// <summary>
    /// Game time run after a press that changes the screen, before the result is checked.
    /// </summary>
    private const float LookSeconds = 0.5f;
    private const string Frame = "selection frame";
    private const string Play = "character play button";
    private const string PirateZibby = "character button 3";

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-evolve-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_previewed_locked_form_says_how_it_opens_and_hides_the_ring_until_its_base_form_returns()
    {
        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Server = "offline", Scene = GameScene.BuildIndex },
            new SilentAudioOutput());
        var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
        bot.Seconds(LookSeconds);
        Assert.True(bot.PressMain("play button"));
        bot.Seconds(LookSeconds);
        Assert.True(bot.Press("character button 0"));
        bot.Frames(1);
        // Establishes the starting state. Without it, the later check that the ring is hidden
        // could pass because it was never shown.
        Assert.True(bot.IsShown(Frame) && PlayButton(session).Interactable, "tapping Zibby did not ring it and open Play");

        Assert.True(bot.Press("evolve zibby button"), "Evolve did not respond");
        bot.Seconds(LookSeconds);

        Assert.True(bot.IsShown(PirateZibby), "Evolve did not preview Pirate Zibby");
        var card = session.CurrentScene!.Find(PirateZibby)!;
        // The label is compared in full, so changing the hint's wording or the unlocking arena's
        // name requires a change here.
        Assert.Equal("Clear Desert Dunes to open", LabelIn(card, "character unlock hint"));
        Assert.True(Child(card, "character locked").ActiveInHierarchy, "the locked form does not say it is locked");
        Assert.False(bot.IsShown(Frame), "the ring stays on the locked preview, which Play would not start");
        // Checked apart from the ring, because hiding the ring alone would still let Play start
        // something the screen does not mark.
        Assert.False(PlayButton(session).Interactable, "Play can be pressed while the ring shows nothing");

        Assert.True(bot.Press("return zibby button"), "Return did not respond");
        bot.Seconds(LookSeconds);
        Assert.True(bot.IsShown(Frame) && PlayButton(session).Interactable, "the ring and Play did not come back with Zibby");
        Assert.True(bot.PressMain(Play));
        // The stored index shows which character Play used: 0, as in the base form's button, and
        // not 3, as in the previewed form's button.
        Assert.Equal(0, session.CaptureState().PlainPrefs[PlainPrefKeys.INDEX]);
    }

    private static Button PlayButton(IScriptable session) => session.CurrentScene!.Find(Play)!.GetComponent<Button>()!;

    private static string LabelIn(Platform.GameObject card, string name) => Child(card, name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Looks at direct children only, and Single throws when the name is missing or occurs twice,
    /// so a renamed or duplicated child fails the test at once.
    /// </summary>
    private static Platform.GameObject Child(Platform.GameObject card, string name) => card.Children.Single(child => child.Name == name);
}
