namespace SkitterPanic.Server.Security;

/// <summary>
/// Bearer values that are no ticket of ours: counted, and reported in one short line a minute at most,
/// so that a flood of them cannot flood the log.
/// </summary>
internal sealed partial class MalformedTicketLog(ILogger<MalformedTicketLog> logger, TimeProvider time)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    private long _nextReport;
    private int _unreported;

    public void Refused()
    {
        Interlocked.Increment(ref _unreported);
        var now = time.GetUtcNow().UtcTicks;
        var next = Interlocked.Read(ref _nextReport);
        if (now < next || Interlocked.CompareExchange(ref _nextReport, now + Interval.Ticks, next) != next)
            return;
        Report(logger, Interlocked.Exchange(ref _unreported, 0));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Count} malformed session tickets (reported once a minute at most)")]
    private static partial void Report(ILogger logger, int count);
}
