namespace Hexhold.Game.Battle;

// Stand-in for the local store (Persistence, CoreData): an in-memory level, coins and stars; the store replaces it.
public static class CoreData
{
    /// <summary>Levels won, from 0; the battle loads level file level + 1.</summary>
    public static int level { get => GameData.LevelIndex; set => GameData.LevelIndex = value; }
    public static int coin;
    public static int star;
    /// <summary>Booster stocks; position k counts booster type k + 1. The boosters change them in place, then call SaveBooster.</summary>
    public static int[] BoosterCounter = new int[6];
    public static int BoosterSaves;
    public static void SaveBooster() => BoosterSaves++;
    static readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    /// <summary>A won battle: one more star, the reward added to the coins, the next level.</summary>
    public static void SaveData(int reward)
    {
        star += 1;
        coin += reward;
        level += 1;
    }

    static readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    /// <summary>Coins, written through to the store.</summary>
    public static void SetCoin(int value) => coin = value;

    /// <summary>The plain text of an enciphered preference key; the empty text when it was never written.</summary>
    public static string ReadEnciphered(string key) => secrets.TryGetValue(key, out var v) ? v : "";

    /// <summary>Enciphers the text with the key's pass phrase and writes it to the store.</summary>
    public static void WriteEnciphered(string key, string plain) => secrets[key] = plain;

    public static void SetInt(string key, int value) => ints[key] = value;
    public static int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public static void Reset()
    {
        level = coin = star = BoosterSaves = 0;
        BoosterCounter = new int[6];
        ints.Clear();
        secrets.Clear();
    }
}
