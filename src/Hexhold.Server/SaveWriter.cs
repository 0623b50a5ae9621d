using System.Threading.Channels;

namespace Hexhold.Server;

/// <summary>
/// Group commit for saves: saves waiting at the same moment go to the database in one transaction, and each is
/// acknowledged only when that transaction has committed. One sync to disk then serves many players.
/// </summary>
/// <remarks>
/// An account's saves always go through the same lane, in the order they arrived, so the last one stays. SQLite
/// has one lane (it takes one writer at a time); PostgreSQL has several, which commit side by side.
/// </remarks>
public sealed class SaveWriter : IAsyncDisposable
{
    const int MaxBatch = 512;

    sealed record Job(SaveRow Row, TaskCompletionSource Done);

    readonly AccountStore store;
    readonly Channel<Job>[] lanes;
    readonly Task[] loops;
    readonly ILogger log;

    public SaveWriter(AccountStore store, ILogger<SaveWriter> log)
    {
        this.store = store;
        this.log = log;
        int n = store.IsPostgres ? 8 : 1;
        lanes = new Channel<Job>[n];
        loops = new Task[n];
        for (int i = 0; i < n; i++)
        {
            var lane = lanes[i] = Channel.CreateBounded<Job>(new BoundedChannelOptions(20_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            loops[i] = Task.Run(() => Run(lane.Reader));
        }
    }

    /// <summary>Completes when the save is committed; throws when it could not be, or when the server is stopping.</summary>
    public async Task SaveAsync(SaveRow row, CancellationToken ct)
    {
        var job = new Job(row, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        await lanes[(int)((uint)row.Id % (uint)lanes.Length)].Writer.WriteAsync(job, ct);
        await job.Done.Task;
    }

    async Task Run(ChannelReader<Job> reader)
    {
        var batch = new List<Job>(MaxBatch);
        var latest = new Dictionary<int, SaveRow>(MaxBatch);
        var rows = new List<SaveRow>(MaxBatch);
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            latest.Clear();
            rows.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var j))
            {
                batch.Add(j);
                latest[j.Row.Id] = j.Row; // a later save to the same account in this batch replaces an earlier one
            }
            rows.AddRange(latest.Values);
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
        foreach (var l in lanes) l.Writer.TryComplete();
        await Task.WhenAll(loops);
    }
}
