/*
 * Takes one output path, makes its folder if needed, and has a SpriteAtlas export itself there,
 * timing the work. The exit code tells a calling script the outcome: 0 when written, 2 for a wrong
 * argument count, 1 for an I/O or access error. Other exceptions are not caught and end the
 * process.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SkitterPanic.Hosting.Art;

namespace SkitterPanic.ArtExport;

/// <summary>
/// Paints the game's art atlas and writes it as PNG; the game ships the picture at
/// src/SkitterPanic/assets/art/atlas.png so that it starts without painting.
/// </summary>
public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/SkitterPanic.ArtExport -- FILE.png");
            return ExitUsage;
        }
        var path = args[0];
        try
        {
            // The full path comes first because a bare name such as atlas.png has an empty
            // directory part; resolved against the working directory, it gains a real folder.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var timer = Stopwatch.StartNew();
            new SpriteAtlas().Export(path);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"painted and wrote {Path.GetFullPath(path)} in {timer.Elapsed.TotalMilliseconds:0} ms"));
            return ExitOk;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"art-export: cannot write {path}: {error.Message}");
            return ExitFailed;
        }
    }
}
