using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Scenes.Tutorial;

/// <summary>
/// The first-use tutorial: a picture over the instruction panel and its OK button. The game scene
/// loads in the background while the player reads.
/// </summary>
public static class TutorialScene
{
    public const int BuildIndex = 1;
    public const string Name = "tutorial";
    public const string TutorialObject = "tutorial";
    public const string OkButton = "tutorial ok";
    public const string SkipButton = "tutorial skip";
    public const string InstructionsLabel = "tutorial instructions";
    public const string PageLabel = "tutorial page";

    /// <summary>The pictures' middle in world units: the upper half of the screen, above the panel.</summary>
    private static readonly Vector3 PictureCentre = new(0f, 1.3f, 0f);

    private static readonly UIRectangle HeaderRect = new(0f, 20f, ViewSystem.DesignWidth, 56f);
    private static readonly UIRectangle PageRect = new(0f, 76f, ViewSystem.DesignWidth, 32f);
    private static readonly UIRectangle PanelRect = new(120f, 430f, 1040f, 180f);
    private static readonly UIRectangle InstructionsRect = new(20f, 10f, 1000f, 160f);
    private static readonly UIRectangle OkRect = new(540f, 632f, 200f, 64f);
    private static readonly UIRectangle SkipRect = new(1100f, 20f, 150f, 56f);
    private const float HeaderFontSize = 44f;
    private const float PageFontSize = 24f;
    private const float InstructionsFontSize = 26f;

    private static readonly Rgba Backdrop = new(18, 20, 40);
    private static readonly Rgba PanelColor = new(10, 12, 28, 220);

    /// <summary>Reads and checks the content at once, so a bad file stops the game when it starts; every build reuses it.</summary>
    /// <exception cref="Engine.Waves.ContentException">A content file or one of its entries cannot be used.</exception>
    public static Func<AppServices, IScenes, SceneKit> Factory(ContentSource source)
    {
        var content = TutorialContent.Load(source);
        return (app, scenes) => Build(app, scenes, content);
    }

    public static SceneKit Build(AppServices app, IScenes scenes, TutorialContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var kit = new SceneKit(BuildIndex, Name, app, scenes);
        kit.Views.Backdrop = Backdrop;
        var ui = kit.Ui;
        var screen = ui.Panel("tutorial screen", new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Rgba.Transparent);
        ui.Label("tutorial header", HeaderRect, "How to play", screen, fontSize: HeaderFontSize, color: Palette.Gold);
        var page = ui.Label(PageLabel, PageRect, "", screen, fontSize: PageFontSize, color: Palette.Muted);
        var panel = ui.Panel("tutorial panel", PanelRect, PanelColor, screen, Palette.Border);
        var instructions = ui.Label(InstructionsLabel, InstructionsRect, "", panel, fontSize: InstructionsFontSize);
        var ok = ui.Button(OkButton, OkRect, "OK", screen, Palette.Badge, Palette.Border);

        var tutorial = kit.Scene.CreateObject(TutorialObject);
        tutorial.AddComponent(new AnimatorStateMachine());
        var manager = tutorial.AddComponent(new MyGameTutorial { myDBTutorial = content.ToAsset(), playerInstructions = instructions });
        tutorial.AddComponent(new TutorialPictures(TutorialPictures.Build(kit.Scene, content, PictureCentre), page));
        ok.Bind(manager, nameof(MyGameTutorial.TutorialOKButton)).WithShortcuts(ViewKeys.Enter);
        ui.Button(SkipButton, SkipRect, "Skip", screen, Palette.Button, Palette.Border)
            .Bind(manager, nameof(MyGameTutorial.SkipTutorial)).WithShortcuts(ViewKeys.Escape);
        return kit;
    }
}
