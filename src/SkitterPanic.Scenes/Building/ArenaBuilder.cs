using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Building;

/// <summary>Makes arena objects: the walls around the arena rectangle and round trigger bodies.</summary>
public static class ArenaBuilder
{
    /// <summary>Half-width and half-height of the rectangle the character is held in.</summary>
    public static readonly Vector2 ArenaHalfSize = new(7f, 3.75f);

    /// <summary>Walls are thick, so a fast body is inside one for many steps, never through it.</summary>
    public const float WallThickness = 2f;

    /// <summary>How far the walls' inner faces lie outside the arena rectangle.</summary>
    public const float WallMargin = 0.5f;

    public const string WallLeft = "wall left";
    public const string WallRight = "wall right";
    public const string WallTop = "wall top";
    public const string WallBottom = "wall bottom";

    public static readonly string[] WallNames = [WallLeft, WallRight, WallTop, WallBottom];

    public const string LeftRightTag = "LR_border";
    public const string TopBottomTag = "TB_border";

    /// <summary>Four walls tagged for the bounce rules, reporting contacts while a body moves into them.</summary>
    public static void Walls(Scene scene, Rgba color)
    {
        var innerX = ArenaHalfSize.X + WallMargin;
        var innerY = ArenaHalfSize.Y + WallMargin;
        var centreX = innerX + (WallThickness / 2f);
        var centreY = innerY + (WallThickness / 2f);
        var spanX = (innerX + WallThickness) * 2f;
        var spanY = (innerY + WallThickness) * 2f;
        Wall(scene, WallLeft, LeftRightTag, new Vector2(-centreX, 0f), new Vector2(WallThickness, spanY), color);
        Wall(scene, WallRight, LeftRightTag, new Vector2(centreX, 0f), new Vector2(WallThickness, spanY), color);
        Wall(scene, WallTop, TopBottomTag, new Vector2(0f, centreY), new Vector2(spanX, WallThickness), color);
        Wall(scene, WallBottom, TopBottomTag, new Vector2(0f, -centreY), new Vector2(spanX, WallThickness), color);
    }

    /// <summary>A round trigger body; drawn as a circle of its colour unless given a look.</summary>
    public static GameObject Ball(Scene scene, string name, string tag, Vector2 position, float diameter, Rgba color, int sortingOrder = 0, Look? look = null)
    {
        var ball = scene.CreateObject(name, tag);
        ball.Position = new Vector3(position, 0f);
        ball.AddComponent(new Rigidbody2D());
        ball.AddComponent(new CircleCollider2D { Radius = diameter / 2f });
        ball.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(diameter), Color = color, SortingOrder = sortingOrder, Look = look });
        return ball;
    }

    private static void Wall(Scene scene, string name, string tag, Vector2 centre, Vector2 size, Rgba color)
    {
        var wall = scene.CreateObject(name, tag);
        wall.Position = new Vector3(centre, 0f);
        wall.AddComponent(new BoxCollider2D { Size = size, ReportWhileApproaching = true });
        wall.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Color = color, SortingOrder = -1, Look = ArenaLooks.Wall });
    }
}
