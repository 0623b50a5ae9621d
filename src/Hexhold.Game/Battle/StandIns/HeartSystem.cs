namespace Hexhold.Game.Battle;

// Stand-in for lives (Progression, HeartSystem): counts what the battle takes and gives back; the lives issue replaces it.
public static class HeartSystem
{
    public const int AllTime = 9000;
    public static int Taken;
    public static int Returned;
    static int timeRemaid = AllTime;
    /// <summary>Life time T in seconds, 0 to 9000.</summary>
    public static int TimeRemaid => timeRemaid;
    /// <summary>Lives: T / 1800.</summary>
    public static int Heart => timeRemaid / 1800;
    public static void DecreaseHeart() { Taken++; timeRemaid -= 1800; }
    public static void IncreaseHeart() { Returned++; timeRemaid += 1800; }
    /// <summary>Stores the stamp and T.</summary>
    public static void SaveData() { }
    /// <summary>Start-up without the menu's panel: reads T and the stamp from the store, fills a new player, adds the time away.</summary>
    public static void Setup() { }
}
