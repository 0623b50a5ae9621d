using BenchmarkDotNet.Attributes;
using Dapper;
using Hexhold.Server;

namespace Hexhold.Bench.Server;

/// <summary>
/// One group commit of saves on SQLite, as the save writer makes it: the store's kept connection and prepared
/// statement against a pooled connection opened per batch with the statement compiled per row (how it was first
/// written). Each batch is committed and synced to disk, as an acknowledged save must be.
/// </summary>
[MemoryDiagnoser]
public class SaveBatchBench
{
    [Params(1, 50)]
    public int Rows;

    AccountStore store = null!;
    string folder = "";
    SaveRow[] batch = [];
    int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "hexhold-bench-" + Guid.NewGuid().ToString("N"));
        var config = new ServerConfig { DataFolder = folder, ServiceUser = "u", ServicePassword = "p", PublicAddress = "http://127.0.0.1:5080" };
        store = AccountStore.OpenAsync(config).GetAwaiter().GetResult();
        batch = new SaveRow[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var id = store.CreateAccountAsync($"bench{i}@example.com", $"bench{i}@example.com", "Bench", "x", new Progress { Step = "1|0|0", Equipment = "1&0|1&0&0|1", Booster = "0|0|0|0|0|0" }, new byte[32])
                .GetAwaiter().GetResult();
            batch[i] = new SaveRow(id, new Progress { Level = 3, Coin = 100, Star = 2, Season = 1, Step = "1|1|0", Equipment = "1&1|1&0&0|1", HeartTime = 1800, Booster = "0|1|0|0|0|0" });
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public Task Kept()
    {
        round++;
        foreach (var r in batch) r.Progress.Coin = round;
        return store.SaveProgressAsync(batch);
    }

    [Benchmark(Baseline = true)]
    public async Task OpenedPerBatch()
    {
        round++;
        await using var c = await store.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var s in batch)
        {
            var p = s.Progress;
            p.Coin = round;
            await c.ExecuteAsync(
                """
                UPDATE accounts SET level = @Level, coin = @Coin, star = @Star, season = @Season, step = @Step, equipment = @Equipment,
                                    heart_time = @HeartTime, booster = @Booster, saved_at = @now
                WHERE id = @Id
                """, new { s.Id, p.Level, p.Coin, p.Star, p.Season, p.Step, p.Equipment, p.HeartTime, p.Booster, now }, tx);
        }
        await tx.CommitAsync();
    }
}
