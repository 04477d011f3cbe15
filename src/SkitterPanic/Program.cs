/*
 * Starts the program through AppHost.Run, whose return value becomes the process exit code.
 */
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Hosting;

namespace SkitterPanic;

public static class Program
{
    public static int Main(string[] args) => AppHost.Run(args, GameFactory.Create, Console.Out, Console.Error, new WindowedRun());
}
