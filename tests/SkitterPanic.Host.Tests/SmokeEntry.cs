using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests;

/// <summary>
/// This assembly's own entry, run as a child process by the window smoke test so that the window
/// opens on the display the test started: <c>render PNG FRAMES</c> draws the menu scene and the gallery through the
/// window host for that many frames, saves the picture and prints the bytes the renderer allocated
/// per frame once warm; then hides the settings view and saves the picture while it fades
/// (PNG with ".hiding" before the extension) and once it is gone (".hidden").
/// </summary>
public static class SmokeEntry
{
    public const int NoWindow = 3;

    public const string HidingExtension = ".hiding.png";
    public const string HiddenExtension = ".hidden.png";

    private const int MeasuredFrames = 60;

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "render" || !int.TryParse(args[2], out var frames))
        {
            Console.Error.WriteLine("usage: render PNG FRAMES");
            return 2;
        }
        var session = new FakeSession();
        var menu = MenuScene.Build(session.Scene, session.Views);
        Gallery.Build(session.Scene, session.Views);
        session.Stick.ControlsEnabled = true;
        var host = new WindowHost { FrameLimit = frames };
        if (!host.Init())
        {
            Console.Error.WriteLine("no window could be opened");
            return NoWindow;
        }
        try
        {
            session.Scene.Open();
            menu.settingsView.Show();
            Gallery.Start(session.Scene);
            session.Views.Tap(session.Scene.Find("Password")!);
            while (host.Frame(session))
            {
            }
            host.ScreenshotsOf(session).SaveScreenshot(args[1]);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
                host.Render(session);
            Console.WriteLine($"allocated-per-frame {(GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames}");
            Console.WriteLine($"frames {host.FramesDrawn}");
            menu.settingsView.Hide();
            session.Frame(Animations.ViewHideSeconds / 3f);
            host.ScreenshotsOf(session).SaveScreenshot(Path.ChangeExtension(args[1], HidingExtension));
            session.Frame(Animations.ViewHideSeconds);
            host.ScreenshotsOf(session).SaveScreenshot(Path.ChangeExtension(args[1], HiddenExtension));
            return 0;
        }
        finally
        {
            host.Unload();
        }
    }
}
