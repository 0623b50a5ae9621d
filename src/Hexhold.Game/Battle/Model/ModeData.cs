namespace Hexhold.Game.Battle;

/// <summary>The level's mode parameters. A new one is mode one with everything else 0.</summary>
[Serializable]
public sealed class ModeData
{
    public ModeType Mode = ModeType.ModeOne;
    /// <summary>Mode two: the target opponent. Always Me in modes one and three.</summary>
    public PartType TargetEnemy;
    public int NumbeOfTower;
    /// <summary>Opponents are EnemyOne up to this count; always 0 in mode three.</summary>
    public int EnemyNumber;
    /// <summary>Modes one and two: time budget of the reward's time part, seconds.</summary>
    public int TimeForReward;
    /// <summary>Mode three: the target tower counted from 1.</summary>
    public int TargetNumber;
    /// <summary>Mode three: seconds the countdown starts from.</summary>
    public int TimeGame;
    public int RewardPoint;

    public ModeData Clone() => (ModeData)MemberwiseClone();

    /// <summary>
    /// The copy the battle keeps: only the fields the mode uses. Null for a value that is no mode,
    /// in which case the holder keeps what it had.
    /// </summary>
    public ModeData? Normalized()
    {
        var m = new ModeData { Mode = Mode, NumbeOfTower = NumbeOfTower, RewardPoint = RewardPoint, TimeForReward = TimeForReward };
        switch (Mode)
        {
            case ModeType.ModeOne:
                m.EnemyNumber = EnemyNumber;
                break;
            case ModeType.ModeTwo:
                m.EnemyNumber = EnemyNumber;
                m.TargetEnemy = TargetEnemy;
                break;
            case ModeType.ModeThree:
                m.TargetNumber = TargetNumber;
                m.TimeGame = TimeGame;
                break;
            default:
                return null;
        }
        return m;
    }
}
