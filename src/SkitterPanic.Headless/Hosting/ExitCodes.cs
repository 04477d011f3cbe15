namespace SkitterPanic.Headless.Hosting;

/// <summary>How a run of the game ends, as its exit code.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game or the machine failed.</summary>
    public const int Failed = 1;

    /// <summary>The command line or a line of the script cannot be run.</summary>
    public const int Usage = 2;

    /// <summary>The game threw while a line of the script ran.</summary>
    public const int GameFault = 3;
}
