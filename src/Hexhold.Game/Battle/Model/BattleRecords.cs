namespace Hexhold.Game.Battle;

/// <summary>Scene values of hazard ground, in percent.</summary>
[Serializable]
public sealed class DynamicMapData
{
    /// <summary>How much faster soldiers walk on ice.</summary>
    public int IceGeound;
    /// <summary>How much slower soldiers walk in a swamp.</summary>
    public int SwampGround;
}

/// <summary>Walking speeds on hazard ground, computed once from Me's speed at scene creation.</summary>
[Serializable]
public sealed class DynamicMap
{
    public float DefaultSpeed;
    public float IceSpeed;
    public float SwanpSpeed;
    /// <summary>The player's walking speed while the speed booster runs.</summary>
    public float IncreaseSpeed;

    public static DynamicMap Compute(float soldierSpeed, DynamicMapData ground, BoosterData booster)
    {
        float d = soldierSpeed;
        return new DynamicMap
        {
            DefaultSpeed = d,
            IceSpeed = d + d / 100f * ground.IceGeound,
            SwanpSpeed = d + d / -100f * ground.SwampGround,
            IncreaseSpeed = d + d / 100f * booster.IncrseSpeed,
        };
    }
}

/// <summary>Booster tuning, scene values.</summary>
[Serializable]
public sealed class BoosterData
{
    public int numberOfDamage;
    public int IncrseSpeed;
    public int IncrseSpeedTimeOff;
    public int TimeIncrse;
    public int TimeIncrseTimeOff;
    public int IncrseTowerLimit;
    public int IncrseTowerLimitTimeOff;
    public int ShildTime;
}

/// <summary>Which boosters run; only Speed is maintained by the battle.</summary>
[Serializable]
public sealed class BoosterStatus
{
    public bool TowerLimit;
    public bool Speed;
    public bool Increas;
    public bool Shield;
}
