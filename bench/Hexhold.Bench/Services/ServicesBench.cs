using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench.Services;

/// <summary>
/// What the local store costs the game: each enciphered value read at start, and each write-through change
/// (a won battle writes three values one after another). Run: dotnet run -c Release --project bench/Hexhold.Bench -- --filter *ServicesBench*
/// </summary>
[MemoryDiagnoser]
public class ServicesBench
{
    string folder = "";
    PreferenceStore store = null!;
    string cipherText = "";
    int coin;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "hexhold-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferenceStore.Open(folder);
        // About the size of a real store: a dozen enciphered values and the plain flags.
        foreach (var key in new[] { "Id", "Authorization", "Name", "Level", "Coin", "Star", "Season", "Step", "Equipment", "Booster", "HeartTimeremaining", "HeartTime", "Fs" })
            store.SetString(key, StringCipher.Encrypt(key + " value 0,1,0,1,1,0", "ember"));
        foreach (var key in new[] { "First", "b", "FinalStep", "Step0", "Step1", "Step2", "Effect", "Music" })
            store.SetInt(key, 1);
        cipherText = StringCipher.Encrypt("1150", "ember");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public string Encrypt() => StringCipher.Encrypt("1150", "ember");

    [Benchmark]
    public string Decrypt() => StringCipher.Decrypt(cipherText, "ember");

    [Benchmark]
    public void SetInt_write_through() => store.SetInt("Coin", ++coin);

    [Benchmark]
    public PreferenceStore Open() => PreferenceStore.Open(folder);
}
