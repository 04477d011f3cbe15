using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Startup;

/// <summary>
/// The scene shown at launch: the title among a few bouncing enemies, which keep off its words, while the next scene loads in
/// the background. A tap anywhere, Enter or Space, or the end of the splash asks the scene manager
/// to go on; while another app version is announced it shows the update popup instead.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "start-up";
    public const string ManagersObject = "start-up managers";
    public const string StartButton = "tap to start";
    public const string StartText = "Tap to start";
    public const string UpdatePopup = "update popup";
    public const string UpdateButton = "update button";
    public const string UpdateText = "A new version of Skitter Panic is out";
    public const string UpdateLabel = "Update";

    /// <summary>How long the splash stays before it goes on by itself; longer than a headless run's paced load, so that is done by then.</summary>
    public const float SplashSeconds = 3f;

    private const int TitleBalls = 12;
    private const float TitleBallDiameter = 0.7f;
    private const int BallsPerRow = 6;
    private const float BallSpacing = 2.2f;

    /// <summary>The balls start in the band over the title and the one under it, where no text is.</summary>
    private static readonly float[] BallRows = [3.1f, -1.5f];

    /// <summary>Where the title with its tagline and "Tap to start" stand, in world units: the balls bounce off them, never over the words.</summary>
    private static readonly (Vector2 Centre, Vector2 Size)[] TextBlocks = [(new(0f, 0.875f), new(9.6f, 2.45f)), (new(0f, -2.875f), new(3.8f, 1.05f))];

    public const string TextBlockTag = "title text";
    private static readonly Rgba Backdrop = new(18, 20, 40);
    private static readonly Rgba WallColor = new(48, 54, 96);
    private static readonly Rgba TitleColor = new(255, 214, 74);
    /// <summary>The title balls' tag: not an enemy's, so each is drawn in its own colour.</summary>
    public const string TitleBallTag = "title ball";

    private static readonly Rgba[] BallColors = [new(236, 84, 84), new(84, 180, 236), new(120, 220, 120), new(236, 160, 60)];

    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly UIRectangle StartTextRect = new(0f, 560f, ViewSystem.DesignWidth, 60f);
    private const float StartFontSize = 40f;

    private static readonly Rgba Dim = new(0, 0, 0, 170);
    private static readonly Rgba BoxColor = new(34, 38, 70);
    private static readonly Rgba BoxBorder = new(255, 255, 255, 70);
    private static readonly Rgba UpdateColor = new(60, 170, 90);
    private static readonly UIRectangle Box = new(240f, 230f, 800f, 260f);
    private static readonly UIRectangle UpdateTextRect = new(0f, 40f, 800f, 80f);
    private static readonly UIRectangle UpdateButtonRect = new(280f, 160f, 240f, 64f);
    private const float UpdateFontSize = 36f;

    /// <summary>Reads and checks the app's settings at once, so a bad file stops the game when it starts; every build reuses them.</summary>
    /// <exception cref="Engine.Waves.ContentException">The app file or its entry cannot be used.</exception>
    public static Func<AppServices, IScenes, SceneKit> Factory(ContentSource source)
    {
        var content = AppContent.Load(source);
        return (app, scenes) => Build(app, scenes, content);
    }

    public static SceneKit Build(AppServices app, IScenes scenes, AppContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var kit = new SceneKit(BuildIndex, Name, app, scenes);
        kit.Views.Backdrop = Backdrop;
        var ui = kit.Ui;
        var root = ui.Panel("title screen", Screen, Rgba.Transparent);
        ui.Label("title", new UIRectangle(0f, 200f, ViewSystem.DesignWidth, 120f), "Skitter Panic", root, fontSize: 110f, color: TitleColor);
        ui.Label("tagline", new UIRectangle(0f, 330f, ViewSystem.DesignWidth, 50f), "dodge the bouncing swarm", root, fontSize: 36f);
        ui.Label("start text", StartTextRect, StartText, root, fontSize: StartFontSize).gameObject.AddComponent(new PulsingLabel());

        ArenaBuilder.Walls(kit.Scene, WallColor);
        for (var i = 0; i < TextBlocks.Length; i++)
        {
            var block = kit.Scene.CreateObject($"title text block {i}", TextBlockTag);
            block.Position = new Vector3(TextBlocks[i].Centre, 0f);
            block.AddComponent(new BoxCollider2D { Size = TextBlocks[i].Size, ReportWhileApproaching = true });
        }
        for (var i = 0; i < TitleBalls; i++)
        {
            var at = new Vector2(((i % BallsPerRow) - ((BallsPerRow - 1) / 2f)) * BallSpacing, BallRows[i / BallsPerRow]);
            var ball = ArenaBuilder.Ball(kit.Scene, $"title ball {i}", TitleBallTag, at, TitleBallDiameter, BallColors[i % BallColors.Length]);
            ball.AddComponent(new TitleBounce());
        }

        var start = ui.Button(StartButton, Screen, "", root, Rgba.Transparent);
        // Made after the start button, so the popup lies over it and, being a view, takes every tap while shown.
        var popup = ui.View(UpdatePopup, Screen, Dim, shown: false);
        var box = ui.Panel("update box", Box, BoxColor, popup.gameObject, BoxBorder);
        ui.Label("update text", UpdateTextRect, UpdateText, box, fontSize: UpdateFontSize, color: TitleColor);
        var update = ui.Button(UpdateButton, UpdateButtonRect, UpdateLabel, box, UpdateColor, BoxBorder);

        var managers = kit.Scene.CreateObject(ManagersObject);
        var sceneManager = managers.AddComponent(new MySceneManager(popup));
        managers.AddComponent(new SplashManager());
        var remote = managers.AddComponent(new MyRemoteConfiguration(content.StorePage.AbsoluteUri));
        managers.AddComponent(new StartKeys(sceneManager));
        start.Bind(sceneManager, nameof(MySceneManager.ActivateScene));
        update.Bind(remote, nameof(MyRemoteConfiguration.UpdateNow)).WithShortcuts(ViewKeys.Enter);
        kit.Sequencer.Invoke(sceneManager, nameof(MySceneManager.ActivateScene), SplashSeconds);
        return kit;
    }
}
