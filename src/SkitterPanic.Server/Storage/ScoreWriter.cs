using System.Threading.Channels;

namespace SkitterPanic.Server.Storage;

/// <summary>A value that beat the stored one when it was read, on its way to the database.</summary>
internal sealed record RisingScore(string Statistic, long PlayerKey, int Value, long ReachedAt);

/// <summary>
/// The one writer of rising scores: it takes every post queued meanwhile, commits them in one
/// transaction and only then answers each. Writers no longer queue for the database's write lock one
/// by one, and a batch costs one commit (one flush to disk) however many posts it holds. Should a batch
/// fail, its posts are written one by one, so that one bad post fails alone.
/// </summary>
internal sealed class ScoreWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<(RisingScore Score, TaskCompletionSource Done)> _queue =
        Channel.CreateUnbounded<(RisingScore, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly Func<IReadOnlyList<RisingScore>, Task> _writeBatch;
    private readonly Task _loop;

    public ScoreWriter(Func<IReadOnlyList<RisingScore>, Task> writeBatch)
    {
        _writeBatch = writeBatch;
        _loop = Task.Run(WriteAsync);
    }

    /// <summary>Completes once the score is committed; a queued score is written even when its caller gives up waiting.</summary>
    public Task WriteAsync(RisingScore score)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((score, done)))
            done.SetException(new ObjectDisposedException(nameof(ScoreWriter), "The store is shutting down."));
        return done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    private async Task WriteAsync()
    {
        var batch = new List<(RisingScore Score, TaskCompletionSource Done)>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
                batch.Add(next);
            var failure = await TryWriteAsync(batch);
            if (failure is not null && batch.Count > 1)
            {
                foreach (var post in batch)
                    Answer([post], await TryWriteAsync([post]));
            }
            else
            {
                Answer(batch, failure);
            }
            batch.Clear();
        }
    }

    private async Task<Exception?> TryWriteAsync(List<(RisingScore Score, TaskCompletionSource Done)> batch)
    {
        try
        {
            await _writeBatch([.. batch.Select(p => p.Score)]);
            return null;
        }
        catch (Exception error)
        {
            return error;
        }
    }

    private static void Answer(List<(RisingScore Score, TaskCompletionSource Done)> batch, Exception? failure)
    {
        foreach (var (_, done) in batch)
        {
            if (failure is null)
                done.TrySetResult();
            else
                done.TrySetException(failure);
        }
    }
}
