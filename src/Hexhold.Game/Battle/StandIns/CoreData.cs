namespace Hexhold.Game.Battle;

// Stand-in for the local store (Persistence, CoreData): an in-memory level, coins and stars; the store replaces it.
public static class CoreData
{
    /// <summary>Levels won, from 0; the battle loads level file level + 1.</summary>
    public static int level { get => GameData.LevelIndex; set => GameData.LevelIndex = value; }
    public static int coin;
    public static int star;
    static readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    /// <summary>A won battle: one more star, the reward added to the coins, the next level.</summary>
    public static void SaveData(int reward)
    {
        star += 1;
        coin += reward;
        level += 1;
    }

    public static void SetInt(string key, int value) => ints[key] = value;
    public static int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public static void Reset()
    {
        level = coin = star = 0;
        ints.Clear();
    }
}

// Stand-in for lives (Progression, HeartSystem): counts what the battle takes and gives back; the lives issue replaces it.
public static class HeartSystem
{
    public static int Taken;
    public static int Returned;
    public static void DecreaseHeart() => Taken++;
    public static void IncreaseHeart() => Returned++;
}
