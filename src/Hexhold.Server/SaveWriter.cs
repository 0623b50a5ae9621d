using System.Threading.Channels;

namespace Hexhold.Server;

/// <summary>
/// Group commit for saves: saves waiting at the same moment go to the database in one transaction, in the order
/// they arrived, and each is acknowledged only when that transaction has committed. One sync to disk then serves
/// many players, and the last of several saves to one account is the one that stays.
/// </summary>
public sealed class SaveWriter : IAsyncDisposable
{
    const int MaxBatch = 512;

    sealed record Job(SaveRow Row, TaskCompletionSource Done);

    readonly AccountStore store;
    readonly Channel<Job> queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(20_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    readonly Task loop;
    readonly ILogger log;

    public SaveWriter(AccountStore store, ILogger<SaveWriter> log)
    {
        this.store = store;
        this.log = log;
        loop = Task.Run(Run);
    }

    /// <summary>Completes when the save is committed; throws when it could not be, or when the server is stopping.</summary>
    public async Task SaveAsync(SaveRow row, CancellationToken ct)
    {
        var job = new Job(row, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        await queue.Writer.WriteAsync(job, ct);
        await job.Done.Task;
    }

    async Task Run()
    {
        var batch = new List<Job>(MaxBatch);
        var rows = new List<SaveRow>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            rows.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var j)) { batch.Add(j); rows.Add(j.Row); }
            try
            {
                await store.SaveProgressAsync(rows);
                foreach (var j in batch) j.Done.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogError("saves: a batch of {Count} did not commit: {Error}", batch.Count, e.GetType().Name + ": " + e.Message);
                foreach (var j in batch) j.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Takes no more saves and commits those already taken.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}
