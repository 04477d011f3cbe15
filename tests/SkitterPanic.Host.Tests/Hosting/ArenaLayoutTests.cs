/*
 * Checks that the play HUD's bar leaves the arena's top wall in sight and that the other walls
 * stay inside the letterboxed canvas. A headless session supplies the bar's rectangle, and the
 * builder's constants supply the floor's edges. Both go through the same letterbox into window
 * pixels before they are compared, so one set of checks serves every window shape. The session's
 * data lives in a temporary folder that Dispose removes after each case.
 */
using System.Numerics;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>The play HUD's bar and the arena share the canvas without overlapping, at every window size.</summary>
public sealed class ArenaLayoutTests : IDisposable
{
    /// <summary>Design pixels of each wall that stay in sight beside the arena's floor.</summary>
    private const float VisibleWall = 8f;

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-arena-layout-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(320, 180)]
    public void The_hud_bar_ends_above_the_top_wall_and_the_walls_stay_in_sight(float windowWidth, float windowHeight)
    {
        var bar = HudBar();
        var letterbox = Letterbox.Fit(windowWidth, windowHeight);
        // Half extents from the arena's centre, so each edge of the floor lies at plus or minus
        // this vector.
        var inner = ArenaBuilder.ArenaHalfSize + new Vector2(ArenaBuilder.WallMargin);

        var barBottom = ToWindow(letterbox, new Vector2(0f, bar.Y + bar.Height)).Y;
        // The positive world Y is the top edge: world Y grows upwards while design and window Y
        // grow downwards.
        var floorTop = ToWindow(letterbox, WorldProjection.ToDesign(new Vector2(0f, inner.Y))).Y;
        var floorBottom = ToWindow(letterbox, WorldProjection.ToDesign(new Vector2(0f, -inner.Y))).Y;
        var floorLeft = ToWindow(letterbox, WorldProjection.ToDesign(new Vector2(-inner.X, 0f))).X;
        var floorRight = ToWindow(letterbox, WorldProjection.ToDesign(new Vector2(inner.X, 0f))).X;
        // The margin shrinks with the canvas: at a scale of 0.25, 8 design pixels become 2 window
        // pixels.
        var wall = VisibleWall * letterbox.Scale;

        Assert.True(barBottom + wall <= floorTop, $"the HUD bar ends at {barBottom}, the arena's floor starts at {floorTop}: the top wall is hidden");
        Assert.True(floorBottom + wall <= letterbox.Y + letterbox.Height, $"the floor ends at {floorBottom}, past the bottom wall's sight");
        Assert.True(floorLeft - wall >= letterbox.X && floorRight + wall <= letterbox.X + letterbox.Width, $"the floor spans {floorLeft} to {floorRight}, past the side walls' sight");
    }

    /// <summary>
    /// Scales first and then adds the letterbox's offset, which is already in window pixels. With
    /// an offset of 10 and a scale of 0.5, design 100 lands at 60.
    /// </summary>
    private static Vector2 ToWindow(Letterbox letterbox, Vector2 design) => new(letterbox.X + design.X * letterbox.Scale, letterbox.Y + design.Y * letterbox.Scale);

    private UIRectangle HudBar()
    {
        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Server = "offline", Scene = GameScene.BuildIndex },
            new SilentAudioOutput());
        // The scene runs one frame before the bar is looked up, so the rectangle comes from the
        // running HUD and not from a copied constant.
        session.Frame(1f / 60f);
        return session.CurrentScene!.Find("play hud")!.GetComponent<UIRect>()!.CanvasRect;
    }
}
