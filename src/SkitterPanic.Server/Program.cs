using SkitterPanic.Server;

await ServerApp.Create(args).RunAsync();

/// <summary>The command line's entry point; the service itself is composed by <see cref="ServerApp"/>.</summary>
public partial class Program;
