namespace Hexhold.Game.Battle;

/// <summary>Per-side statistics of a battle, one record per side Me … EnemyFour.</summary>
[Serializable]
public sealed class AttackedEnemys
{
    /// <summary>The side has a wave under way.</summary>
    public bool AttackedOne;
    /// <summary>Not used by the battle.</summary>
    public bool AttackedTwo;
    /// <summary>Set and cleared together with AttackedOne.</summary>
    public bool Diffenc;
    /// <summary>Target tower index of the side's current wave; −1 when none.</summary>
    public int AttackedTower = -1;
    /// <summary>Soldiers committed by the side's latest order.</summary>
    public int AttackSolider;
    /// <summary>The side's PartType value.</summary>
    public int NumberEnemy;
    /// <summary>The side that most recently took a tower from this side; Default while it has lost none.</summary>
    public PartType LastDied = PartType.Default;
    int _allSolider;
    /// <summary>Not used by the battle.</summary>
    public int StartSolider;

    public AttackedEnemys() { }
    public AttackedEnemys(int numberEnemy) => NumberEnemy = numberEnemy;

    /// <summary>Soldiers standing in the side's towers.</summary>
    public int AllSolider => _allSolider;
    public void SetAllSoldiers(int count) => _allSolider = count;

    /// <summary>The five records Me … EnemyFour with their initial values.</summary>
    public static List<AttackedEnemys> CreateAll()
    {
        var list = new List<AttackedEnemys>(5);
        for (int i = 0; i < 5; i++) list.Add(new AttackedEnemys(i));
        return list;
    }
}
