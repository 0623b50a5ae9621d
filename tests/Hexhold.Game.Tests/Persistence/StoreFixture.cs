using Hexhold.Game.Persistence;

namespace Hexhold.Game.Tests.Persistence;

/// <summary>A clock the test moves by hand.</summary>
public sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>Preferences in memory that remember the order of the keys written.</summary>
internal sealed class RecordingPreferences : IPreferences
{
    readonly MemoryPreferences inner = new();
    public readonly List<string> Writes = new();
    public string GetString(string key) => inner.GetString(key);
    public void SetString(string key, string value) { Writes.Add(key); inner.SetString(key, value); }
    public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);
    public void SetInt(string key, int value) { Writes.Add(key); inner.SetInt(key, value); }
    public void DeleteAll() => inner.DeleteAll();
    public bool Persistent => false;
}

/// <summary>Puts the store on fresh preferences and a fake clock, and puts everything back afterwards.</summary>
public sealed class StoreFixture : IDisposable
{
    public readonly FakeClock Clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    internal readonly RecordingPreferences Prefs = new();
    public readonly List<string> LogLines = new();

    public StoreFixture()
    {
        CoreData.Clock = Clock;
        CoreData.UsePreferences(Prefs);
        Log.Line += OnLog;
    }

    void OnLog(string line) { lock (LogLines) LogLines.Add(line); }

    /// <summary>Links an account, as the account screen does.</summary>
    public static void LinkAccount(int id = 17, string pass = "pass-of-17")
    {
        CoreData.WriteEnciphered(PreferenceKeys.Id, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CoreData.WriteEnciphered(PreferenceKeys.Authorization, pass);
    }

    /// <summary>Waits for the request on its way and applies it, as the next frame would.</summary>
    public static void Settle() => Assert.True(CoreData.WaitForServer(TimeSpan.FromSeconds(10)), "the request did not finish");

    public void Dispose()
    {
        Log.Line -= OnLog;
        CoreData.WaitForServer(TimeSpan.FromSeconds(5));
        CoreData.Clock = TimeProvider.System;
        CoreData.Reset();
    }
}
