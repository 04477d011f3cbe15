/*
 * The one test has a child process render the scene under Xvfb, then judges it by its exit code,
 * the frame and allocation counts it prints and the pictures it leaves on disk. Three pictures
 * share one path stem: the scene with the view shown, the view half-way through its hide, and the
 * view after it. The assertions load these files with Raylib and compare single pixels, so they
 * can only run once the child has ended well.
 */
using Raylib_cs;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;
using SkitterPanic.Testing;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>Opens a real window under Xvfb through the window host and looks at the picture it saved.</summary>
[Trait(TestKinds.Trait, TestKinds.Window)]
public class WindowSmokeTests
{
    private const int Frames = 30;
    private const int Tolerance = 8;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public void The_window_host_draws_the_scene_into_a_screenshot_without_allocating()
    {
        var png = Path.Combine(Path.GetTempPath(), $"skitter-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = RenderUnderXvfb(png);
            // Checked before anything else so that a crashed child fails with its own output in
            // the message, not with a missing line or picture.
            Assert.True(code == 0, $"the render child exited {code}: {output}");

            Assert.Contains($"frames {Frames}", output, StringComparison.Ordinal);
            Assert.Contains("allocated-per-frame 0", output, StringComparison.Ordinal);
            AssertPicture(png);
            AssertHideFades(png);
        }
        finally
        {
            // File.Delete does nothing for a missing file, so this also works when the child ended
            // before it wrote all three pictures.
            foreach (var picture in new[] { png, Path.ChangeExtension(png, SmokeEntry.HidingExtension), Path.ChangeExtension(png, SmokeEntry.HiddenExtension) })
                File.Delete(picture);
        }
    }

    /// <summary>A hidden view is still drawn, fainter, while its hide animation runs, and is gone after it.</summary>
    private static void AssertHideFades(string png)
    {
        var rect = MenuScene.SettingsRect;
        var (x, y) = ((int)(rect.X + rect.Width / 2f), (int)(rect.Y + rect.Height / 2f));
        var shown = PixelOf(png, x, y);
        var hiding = PixelOf(Path.ChangeExtension(png, SmokeEntry.HidingExtension), x, y);
        var hidden = PixelOf(Path.ChangeExtension(png, SmokeEntry.HiddenExtension), x, y);
        AssertColor(MenuScene.SettingsColor, shown);
        // The middle picture must differ from both ends: equal to shown would mean the fade had
        // not begun, equal to hidden that the view vanished at once.
        Assert.True(Differs(hiding, shown) && Differs(hiding, hidden), $"half-way through its hide the view should be fading: shown {shown}, hiding {hiding}, hidden {hidden}");
        // The expected colour is read from the shown picture 10 pixels left of the view, at the
        // same height, so no backdrop colour is written down here.
        AssertColor(PixelOf(png, (int)rect.X - 10, y), hidden);
    }

    private static Color PixelOf(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// One channel more than 8 apart is enough; exactly 8 still matches. Alpha is not compared.
    /// </summary>
    private static bool Differs(Color a, Color b) =>
        Math.Abs(a.R - b.R) > Tolerance || Math.Abs(a.G - b.G) > Tolerance || Math.Abs(a.B - b.B) > Tolerance;

    private static void AssertPicture(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var background = Raylib.GetImageColor(image, 1000, 250);
            var ball = WorldProjection.ToDesign(MenuScene.BallPosition);
            AssertColor(MenuScene.BallColor, Raylib.GetImageColor(image, (int)ball.X, (int)ball.Y));
            AssertColor(MenuScene.BallColor, Raylib.GetImageColor(image, (int)ball.X + 30, (int)ball.Y));
            // The ball's height mirrored about the middle must show background, which fails for a
            // picture saved upside down.
            AssertColor(background, Raylib.GetImageColor(image, (int)ball.X, 720 - (int)ball.Y));
            AssertColor(Gallery.RowColor, Raylib.GetImageColor(image, (int)Gallery.ListRect.X + 20, (int)(Gallery.ListRect.Y + Rows.RowHeight * 1.5f)));
            AssertColor(MenuScene.PlayColor, Raylib.GetImageColor(image, (int)MenuScene.PlayRect.X + 20, (int)MenuScene.PlayRect.Y + 20));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertColor(SkitterPanic.Engine.Views.Rgba expected, Color actual) =>
        AssertColor(new Color(expected.R, expected.G, expected.B, expected.A), actual);

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.False(Differs(expected, actual), $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The child runs without the runtime's profile-guided tier-up: its instrumented code now and
    /// then allocates a few kilobytes on the drawing thread at a random frame, which is the
    /// runtime's and not the renderer's.
    /// </summary>
    private static (int Code, string Output) RenderUnderXvfb(string png) =>
        WindowRun.UnderXvfb(["env", "DOTNET_TieredPGO=0", WindowRun.Dotnet, typeof(SmokeEntry).Assembly.Location, "render", png, Frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], Timeout, "the render child");
}
