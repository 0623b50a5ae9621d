using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>How the next battle is started: its random seed, and whether the autoplayer plays the player's side.</summary>
public static class BattleSetup
{
    /// <summary>Seed of the next battle's random source; null seeds from the clock (the real game).</summary>
    public static int? Seed;

    /// <summary>Level text to play instead of "Texts/Level" + number (simulate --file, tests).</summary>
    public static string? LevelText;

    /// <summary>Adds the autoplayer to the next battle (simulate and tests only).</summary>
    public static bool Autoplay;

    /// <summary>
    /// Without <see cref="Autoplay"/>: the player's side does what the level's lesson asks and nothing else, as a new
    /// player following the hand would (screenshots of a lesson level).
    /// </summary>
    public static bool FollowLesson;

    /// <summary>The autoplayer also uses the boosters of the open slots (simulate --boosters).</summary>
    public static bool Boosters;

    /// <summary>No sound player (simulate and tests); the real game makes one with its first battle or menu.</summary>
    public static bool Silent;

    /// <summary>No picture pack (simulate): nobody looks, and decoding and tinting it costs more than the battle.</summary>
    public static bool NoPictures;

    /// <summary>Soldiers the pool makes per tower; the game's 100 unless a benchmark asks for a larger army.</summary>
    public static int SoldiersPerTower = ObjectPooler.SoldiersPerTower;

    /// <summary>Why the last level load failed; null when it loaded.</summary>
    public static string? LoadError;

    /// <summary>Record the next battles' inputs (the window and simulate --record); replays never record.</summary>
    public static bool Record;

    /// <summary>Inputs to play back instead of the player's; null for a live battle.</summary>
    public static Replays.ReplayFile? Replay;

    /// <summary>The seed the running battle was started with.</summary>
    public static int UsedSeed { get; private set; }

    /// <summary>Number and text of the level that loaded last, for the replay header.</summary>
    public static int LoadedLevel;
    public static string? LoadedLevelText;

    internal static GameRandom NewRandom()
    {
        UsedSeed = Seed ?? Environment.TickCount;
        return new(UsedSeed);
    }

    public static void Reset()
    {
        Seed = null;
        LevelText = null;
        Autoplay = false;
        FollowLesson = false;
        Boosters = false;
        Silent = false;
        NoPictures = false;
        LoadError = null;
        Record = false;
        Replay = null;
        LoadedLevel = 0;
        LoadedLevelText = null;
        SoldiersPerTower = ObjectPooler.SoldiersPerTower;
    }
}
