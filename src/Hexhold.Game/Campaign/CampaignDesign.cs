using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hexhold.Game.Campaign;

/// <summary>
/// The campaign's design: one seed and one row per level. The level tool turns each row into a level file;
/// a designer changes a level by editing its row and rebuilding.
/// </summary>
public sealed class CampaignDesign
{
    /// <summary>Every level's random choices (tower spots, garrisons, hazard spots) come from this seed and the level number.</summary>
    public int Seed { get; set; }
    public List<LevelDesign> Levels { get; set; } = [];

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a design; a malformed one throws <see cref="DesignException"/> naming where.</summary>
    public static CampaignDesign Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<CampaignDesign>(json, Options) ?? throw new DesignException(0, "the design is empty");
        }
        catch (JsonException e)
        {
            throw new DesignException(0, "the design is not valid JSON: " + e.Message);
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

/// <summary>What one level should be.</summary>
public sealed class LevelDesign
{
    /// <summary>Level number, from 1.</summary>
    public int Level { get; set; }
    /// <summary>What the level is about, for the designer.</summary>
    public string? Note { get; set; }
    /// <summary>"ModeOne", "ModeTwo" or "ModeThree".</summary>
    public string Mode { get; set; } = "ModeOne";
    /// <summary>Half extents of the playing field in cells: columns −x…x, rows −y…y.</summary>
    public int[] Map { get; set; } = [6, 4];
    /// <summary>Player towers, neutral towers.</summary>
    public int Me { get; set; } = 1;
    public int Neutral { get; set; }
    public List<OpponentDesign> Opponents { get; set; } = [];
    /// <summary>Starting garrison of each player tower.</summary>
    public int MeGarrison { get; set; } = 20;
    public int MeLimit { get; set; } = 40;
    public float MeGrowth { get; set; } = 1f;
    /// <summary>Neutral garrisons are drawn from this range; a neutral's limit is its garrison.</summary>
    public int[] NeutralGarrison { get; set; } = [6, 12];
    public float NeutralGrowth { get; set; } = 1.2f;
    /// <summary>Side records: tower limit, growth interval, soldier speed, wave interval.</summary>
    public float[] MeSide { get; set; } = [100, 1f, 5f, 0.2f];
    public float[] OpponentSide { get; set; } = [100, 1.2f, 4.5f, 0.25f];
    /// <summary>Mode two: the opponent (1…) whose towers must all fall.</summary>
    public int TargetOpponent { get; set; }
    /// <summary>Mode three: the countdown, and the target fort's garrison.</summary>
    public int TimeGame { get; set; }
    public int TargetGarrison { get; set; }
    /// <summary>Hazards by tag ("Trap", "IceGround", "Swamp", "Tornado", "Bridge") and count.</summary>
    public Dictionary<string, int> Hazards { get; set; } = [];
    /// <summary>Open booster slots; left out, the lesson schedule decides.</summary>
    public int? Slots { get; set; }
    public int Reward { get; set; } = 30;
    public int RewardTime { get; set; } = 120;
    /// <summary>A tutorial layout ("First", "Plague", "Meteorite", "Limit", "Speed", "Production", "ModeTwo", "Shield", "ModeThree").</summary>
    public string? Tutorial { get; set; }
    /// <summary>Towers placed by hand, in tower order; when given, the counts above are not used.</summary>
    public List<TowerDesign>? Towers { get; set; }
}

/// <summary>One computer opponent: how many towers it starts with and how keen it is.</summary>
public sealed class OpponentDesign
{
    public int Towers { get; set; } = 1;
    public int Garrison { get; set; } = 12;
    public int Limit { get; set; } = 40;
    public float Growth { get; set; } = 1.3f;
    /// <summary>How far the player must lead before this opponent turns on them, in percent.</summary>
    public int AttackToPlayer { get; set; } = 30;
    /// <summary>Share of its towers' total limit its soldiers must exceed before it attacks, in percent.</summary>
    public int Presnt { get; set; } = 60;
    /// <summary>Seconds after the battle's start before it attacks.</summary>
    public float TimeStart { get; set; } = 6f;
    /// <summary>Weak neutral towers next to its stronghold, its first prey, with garrisons from <see cref="OutpostGarrison"/>.</summary>
    public int Outposts { get; set; }
    public int[] OutpostGarrison { get; set; } = [2, 5];
}

/// <summary>A tower placed by hand: its cell, owner ("Me", "EnemyOne"…, "Default"), garrison, limit and growth interval.</summary>
public sealed class TowerDesign
{
    public int[] Cell { get; set; } = [0, 0];
    public string Owner { get; set; } = "Default";
    public int Garrison { get; set; } = 10;
    public int Limit { get; set; }
    public float Growth { get; set; } = 1.2f;
}

/// <summary>A design the tool cannot satisfy; the message names the level and the reason.</summary>
public sealed class DesignException(int level, string reason)
    : Exception(level > 0 ? $"level {level}: {reason}" : reason)
{
    public int Level { get; } = level;
    public string Reason { get; } = reason;
}
