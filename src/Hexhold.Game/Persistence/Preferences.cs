using Hexhold.Engine;

namespace Hexhold.Game.Persistence;

/// <summary>Where the store's values live: the device's preference file, or memory (tests, plain simulate, read-only looks).</summary>
internal interface IPreferences
{
    string GetString(string key);
    void SetString(string key, string value);
    bool TryGetInt(string key, out int value);
    void SetInt(string key, int value);
    void DeleteAll();
    /// <summary>Whether changes reach a file (false for memory).</summary>
    bool Persistent { get; }
}

internal sealed class DevicePreferences(PreferenceStore store) : IPreferences
{
    public PreferenceStore Store { get; } = store;
    public string GetString(string key) => Store.GetString(key);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public bool TryGetInt(string key, out int value)
    {
        // An integer key that holds text (an old or damaged file) reads as absent.
        value = Store.GetInt(key, int.MinValue);
        if (value != int.MinValue) return true;
        value = Store.GetInt(key, 0);
        return value != 0;
    }
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void DeleteAll() => Store.DeleteAll();
    public bool Persistent => true;
}

internal sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public MemoryPreferences() { }

    /// <summary>A copy of <paramref name="keys"/> of the store; changes stay in memory.</summary>
    public MemoryPreferences(PreferenceStore store, IEnumerable<string> keys)
    {
        foreach (var k in keys)
        {
            int i = store.GetInt(k, int.MinValue);
            if (i != int.MinValue || store.GetInt(k, 0) != 0) ints[k] = store.GetInt(k, 0);
            else if (store.HasKey(k)) strings[k] = store.GetString(k);
        }
    }

    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) { strings[key] = value ?? ""; ints.Remove(key); }
    public bool TryGetInt(string key, out int value) => ints.TryGetValue(key, out value);
    public void SetInt(string key, int value) { ints[key] = value; strings.Remove(key); }
    public void DeleteAll() { strings.Clear(); ints.Clear(); }
    public bool Persistent => false;
}
