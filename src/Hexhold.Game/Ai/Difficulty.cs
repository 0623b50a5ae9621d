using Hexhold.Game.Battle;

namespace Hexhold.Game.Ai;

public enum DifficultyLevel { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>
/// How keen the computer opponents are. Normal plays a level's opponent values as the level file gives them; easy
/// and hard scale them by the factors below, the only place they are written (the README lists them too).
/// </summary>
/// <remarks>
/// A higher <c>AttackToPlayer</c> lets the player lead further before the runners-up turn on them; a higher
/// <c>Presnt</c> makes an opponent wait for fuller towers before it attacks; a longer <c>TimeStart</c> holds its
/// first attack back. Easy raises all three, hard lowers them.
/// </remarks>
public static class Difficulty
{
    /// <summary>Factor on the lead (percent) the player may have before ranks 1 and 2 attack the player.</summary>
    public const float EasyAttackToPlayer = 1.6f, HardAttackToPlayer = 0.5f;
    /// <summary>Factor on the garrison share (percent of the towers' limit) an opponent needs before it attacks.</summary>
    public const float EasyPresnt = 1.3f, HardPresnt = 0.6f;
    /// <summary>Factor on the opponent's extra delay before its first attack.</summary>
    public const float EasyTimeStart = 1.25f, HardTimeStart = 0.75f;

    /// <summary>The highest attack threshold: at 100 % an opponent could never attack at all.</summary>
    public const int MaxPresnt = 95;

    /// <summary>The difficulty of the battles to come: the player's setting in the game, the option in simulate.</summary>
    public static DifficultyLevel Current = DifficultyLevel.Normal;

    /// <summary>What the next battle plays at: a replay keeps the difficulty it was recorded at.</summary>
    public static DifficultyLevel ForBattle => BattleSetup.Replay is { } r ? r.Difficulty : Current;

    /// <summary>The names used on the command line, in replays and in the store.</summary>
    public static string Name(DifficultyLevel d) => d switch
    {
        DifficultyLevel.Easy => "easy",
        DifficultyLevel.Hard => "hard",
        _ => "normal",
    };

    public static readonly string[] Names = ["easy", "normal", "hard"];

    /// <summary>Reads "easy", "normal" or "hard" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out DifficultyLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": level = DifficultyLevel.Easy; return true;
            case "normal": level = DifficultyLevel.Normal; return true;
            case "hard": level = DifficultyLevel.Hard; return true;
            default: level = DifficultyLevel.Normal; return false;
        }
    }

    /// <summary>The three factors (AttackToPlayer, Presnt, TimeStart) of a difficulty; normal is 1, 1, 1.</summary>
    public static (float AttackToPlayer, float Presnt, float TimeStart) Factors(DifficultyLevel d) => d switch
    {
        DifficultyLevel.Easy => (EasyAttackToPlayer, EasyPresnt, EasyTimeStart),
        DifficultyLevel.Hard => (HardAttackToPlayer, HardPresnt, HardTimeStart),
        _ => (1f, 1f, 1f),
    };

    /// <summary>An opponent's level values at difficulty <paramref name="d"/>; normal returns them unchanged.</summary>
    public static (int AttackToPlayer, int Presnt, float TimeStart) Scale(DifficultyLevel d, int attackToPlayer, int presnt, float timeStart)
    {
        if (d == DifficultyLevel.Normal) return (attackToPlayer, presnt, timeStart);
        var (a, p, t) = Factors(d);
        // Halves go to the even neighbour, as everywhere in the game.
        int scaledA = (int)MathF.Round(attackToPlayer * a, MidpointRounding.ToEven);
        int scaledP = (int)MathF.Round(presnt * p, MidpointRounding.ToEven);
        // A level's value above the cap is kept as it is: scaling never makes an opponent keener on easy.
        if (scaledP > MaxPresnt) scaledP = Math.Max(presnt, MaxPresnt);
        return (scaledA, scaledP, timeStart * t);
    }

    /// <summary>Sets an opponent's values from its level record at the difficulty of the battle.</summary>
    public static void Apply(AIController ai, int attackToPlayer, int presnt, float timeStart)
    {
        var (a, p, t) = Scale(ForBattle, attackToPlayer, presnt, timeStart);
        ai.AttackToPlayer = a;
        ai.Presnt = p;
        ai.TimeStart = t;
    }
}
