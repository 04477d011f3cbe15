using Raylib_cs;
using SkitterPanic.Bench;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Hosting;
using SkitterPanic.Runs;

namespace SkitterPanic.Host.Tests;

/// <summary>
/// This assembly's own entry, run as a child process by the window smoke test so that the window
/// opens on the display the test started: <c>render PNG FRAMES</c> draws the menu scene and the gallery through the
/// window host for that many frames, saves the picture and prints the bytes the renderer allocated
/// per frame once warm; then hides the settings view and saves the picture while it fades
/// (PNG with ".hiding" before the extension) and once it is gone (".hidden").
/// <c>hardest-wave WARM MEASURED</c> plays the benchmark's hardest wave through the window host and
/// prints what its warm frames allocate. <c>type-fields DONE-FILE</c> shows two text inputs in the
/// window, takes the window's clicks and typing until the file appears, then prints each field's text.
/// </summary>
public static class SmokeEntry
{
    public const int NoWindow = 3;

    public const string HidingExtension = ".hiding.png";
    public const string HiddenExtension = ".hidden.png";

    private const int MeasuredFrames = 60;

    public const string HardestWaveCommand = "hardest-wave";

    /// <summary>The start of a line the child prints for a measured frame or drawing that allocated.</summary>
    public const string AllocatingLine = "allocated in";

    /// <summary>The start of the child's last line, with the number of frames measured.</summary>
    public const string MeasuredLine = "frames measured";

    public const string TypingCommand = "type-fields";

    /// <summary>The typing child's frames per second: slow, so that a click and the characters typed straight after it come within one frame.</summary>
    public const int TypingFps = 4;

    /// <summary>The start of the lines the typing child prints, one per field: the prefix, the field's name, a colon and its text.</summary>
    public const string FieldLine = "field";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == TypingCommand)
            return TypeIntoFields(args[1]);
        if (args.Length == 3 && args[0] == HardestWaveCommand && int.TryParse(args[1], out var warm) && int.TryParse(args[2], out var measured))
            return MeasureHardestWave(warm, measured);
        if (args.Length != 3 || args[0] != "render" || !int.TryParse(args[2], out var frames))
        {
            Console.Error.WriteLine($"usage: render PNG FRAMES | {HardestWaveCommand} WARM MEASURED | {TypingCommand} DONE-FILE");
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

    /// <summary>
    /// The benchmark's drawn frame: the hardest wave built as a window run builds it and played through
    /// the window host, input and all, unpaced. After the warm frames, prints each measured frame that
    /// allocated, then each measured drawing of the same picture under a replay's caption that did.
    /// </summary>
    private static int MeasureHardestWave(int warm, int measured)
    {
        var folder = Directory.CreateTempSubdirectory("skitter-window-alloc-").FullName;
        var host = new WindowHost();
        try
        {
            if (!host.Init())
            {
                Console.Error.WriteLine("no window could be opened");
                return NoWindow;
            }
            Raylib.SetTargetFPS(0);
            var session = HardestWave.Build(folder, windowed: true);
            for (var i = 0; i < warm; i++)
                host.Frame(session);
            var frames = 0;
            for (; frames < measured; frames++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (!host.Frame(session))
                    break;
                Report("frame", warm + frames + 1, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            using var replay = new ReplayPlayer(session, ((InputRecorder)session).Snapshot(betweenFrames: true));
            host.BeginReplay();
            host.Render(session, replay);
            for (var i = 0; i < measured; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Render(session, replay);
                Report("replay drawing", i + 1, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Console.WriteLine($"{MeasuredLine} {frames}");
            return 0;
        }
        finally
        {
            host.Unload();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string what, int number, long allocated)
    {
        if (allocated > 0)
            Console.WriteLine($"{AllocatingLine} {what} {number}: {allocated} B");
    }

    /// <summary>The typing child: the fields in a paced window, played by the window's input, until the player script is done.</summary>
    private static int TypeIntoFields(string doneFile)
    {
        var session = new FakeSession();
        TypingFields.Build(session.Scene, session.Views);
        var host = new WindowHost();
        if (!host.Init())
        {
            Console.Error.WriteLine("no window could be opened");
            return NoWindow;
        }
        try
        {
            Raylib.SetTargetFPS(TypingFps);
            session.Scene.Open();
            while (!File.Exists(doneFile) && host.Frame(session))
            {
            }
            foreach (var field in (string[])[TypingFields.First, TypingFields.Second])
                Console.WriteLine($"{FieldLine} {field}: {TypingFields.TextOf(session.Scene, field)}");
            return 0;
        }
        finally
        {
            host.Unload();
        }
    }
}
