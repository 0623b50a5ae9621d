namespace Hexhold.Game.Battle;

/// <summary>Owner of a tower or soldier. Used directly as an index, so the numbers are fixed.</summary>
public enum PartType
{
    Me = 0,
    EnemyOne = 1,
    EnemyTwo = 2,
    EnemyThree = 3,
    EnemyFour = 4,
    /// <summary>Nobody: a neutral tower. Soldiers are never Default.</summary>
    Default = 5,
}

/// <summary>Battle mode; there is no value 0.</summary>
public enum ModeType
{
    /// <summary>Win by leaving no tower to any computer opponent.</summary>
    ModeOne = 1,
    /// <summary>Win by taking every tower of one target opponent.</summary>
    ModeTwo = 2,
    /// <summary>No production; take one target tower before the countdown runs out.</summary>
    ModeThree = 3,
}
