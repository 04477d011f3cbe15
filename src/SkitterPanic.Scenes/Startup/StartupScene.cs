using System.Numerics;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Startup;

/// <summary>The scene shown at launch: the title over a few bouncing enemies, which hands over to the game scene.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "start-up";

    private const int TitleBalls = 12;
    private const float TitleBallDiameter = 0.7f;
    private const int BallsPerRow = 6;
    private static readonly Vector2 BallSpacing = new(2.2f, 3f);
    private static readonly Rgba Backdrop = new(18, 20, 40);
    private static readonly Rgba WallColor = new(48, 54, 96);
    private static readonly Rgba TitleColor = new(255, 214, 74);
    private static readonly Rgba[] BallColors = [new(236, 84, 84), new(84, 180, 236), new(120, 220, 120), new(236, 160, 60)];

    public static SceneKit Build(AppServices app, IScenes scenes)
    {
        var kit = new SceneKit(BuildIndex, Name, app, scenes);
        var ui = kit.Ui;
        var root = ui.Panel("title screen", new UIRectangle(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight), Rgba.Transparent);
        ui.Label("title", new UIRectangle(0f, 200f, ViewSystem.DesignWidth, 120f), "Skitter Panic", root, fontSize: 110f, color: TitleColor);
        ui.Label("tagline", new UIRectangle(0f, 330f, ViewSystem.DesignWidth, 50f), "dodge the bouncing swarm", root, fontSize: 36f);

        ArenaBuilder.Walls(kit.Scene, WallColor);
        for (var i = 0; i < TitleBalls; i++)
        {
            var cell = new Vector2((i % BallsPerRow) - ((BallsPerRow - 1) / 2f), (i / BallsPerRow) - 0.5f);
            var ball = ArenaBuilder.Ball(kit.Scene, $"title ball {i}", "ball", cell * BallSpacing, TitleBallDiameter, BallColors[i % BallColors.Length]);
            ball.AddComponent(new TitleBounce());
        }
        kit.Views.Backdrop = Backdrop;
        root.AddComponent(new GoToGameScene());
        return kit;
    }
}
