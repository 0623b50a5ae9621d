/*
 * Sets the rules of three battle modes on top of GameController. Each mode sets StartTime in
 * InitAwake after the base call, and in InitStart tells GamePlay whether pressing an own tower may
 * break off its running wave. The first two build a random deal of tower numbers, one list per
 * side with the player's first, which OnLooseReTry hands to ApplyDeal. The third marks its target
 * tower with another sprite and runs a countdown coroutine, and its retry does nothing.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>Mode one: leave the opponents no tower.</summary>
public sealed class GameControllerOne : GameController
{
    public override void InitAwake()
    {
        base.InitAwake();
        StartTime = 5;
    }

    public override void InitStart()
    {
        base.InitStart();
        if (GamePlay.Instance is { } gp) gp.AllowBreackAttack = true;
    }

    // Mode one starts when the interface clears StopGame.
    public override void Init() { }

    /// <summary>The player gets M random towers; the rest is shared evenly by the opponents and the neutral list.</summary>
    public override List<List<int>> LooseLogic(int TowerNumbers, int MeTower, int EnemyNumber)
    {
        // Shared by all the PickFree calls of this deal; a negative pick adds nothing, so a list
        // can end shorter than planned.
        var dealt = new bool[TowerNumbers];
        var deal = new List<List<int>>(EnemyNumber + 2);
        var me = new List<int>();
        for (int i = 0; i < MeTower; i++) { int t = PickFree(dealt); if (t >= 0) me.Add(t); }
        deal.Add(me);
        int R = TowerNumbers - MeTower;
        // Integer division over the opponents plus the neutral list: 10 towers, 3 for the player
        // and 2 opponents give R = 7, share = 2 and rest = 1.
        int share = R / (EnemyNumber + 1);
        for (int k = 1; k <= EnemyNumber + 1; k++)
        {
            var list = new List<int>();
            for (int i = 0; i < share; i++) { int t = PickFree(dealt); if (t >= 0) list.Add(t); }
            deal.Add(list);
        }
        int rest = R - share * (EnemyNumber + 1);
        for (int i = 0; i < rest; i++)
        {
            int t = PickFree(dealt);
            if (t < 0) continue;
            // Starts at 1 so that leftovers never go to the player; the upper argument equals
            // deal.Count and must stay exclusive.
            int c = random.Range(1, EnemyNumber + 2);
            deal[c].Add(t);
        }
        return deal;
    }

    public override void OnLooseReTry() =>
        ApplyDeal(LooseLogic(modeData.NumbeOfTower, AllMe, modeData.EnemyNumber), lastIsNeutral: true);
}

/// <summary>Mode two: take every tower of one target opponent.</summary>
public sealed class GameControllerTwo : GameController
{
    public override void InitAwake()
    {
        base.InitAwake();
        StartTime = 7;
    }

    public override void InitStart()
    {
        base.InitStart();
        if (GamePlay.Instance is { } gp) gp.AllowBreackAttack = true;
    }

    public override void Init() { }

    /// <summary>The player gets M towers, the target about half of the rest, the other opponents a share each.</summary>
    public override List<List<int>> LooseLogic(int TowerNumbers, int MeTower, int EnemyNumber, PartType TargetEnemy)
    {
        var dealt = new bool[TowerNumbers];
        var deal = new List<List<int>>(EnemyNumber + 1);
        for (int k = 0; k <= EnemyNumber; k++) deal.Add(new List<int>());
        for (int i = 0; i < MeTower; i++) { int t = PickFree(dealt); if (t >= 0) deal[0].Add(t); }
        // One tower is held back here and returned through h + 1 below, so the target gets a tower
        // even when R is 1. With 10 towers and 3 for the player, R = 6, h = 3 and the target takes
        // 4.
        int R = TowerNumbers - MeTower - 1;
        if (R <= 0) return deal;
        int h = R / 2;
        // The enum value serves as the list index, so its numbering must match the order of the
        // deal.
        int target = (int)TargetEnemy;
        for (int i = 0; i < h + 1; i++) { int t = PickFree(dealt); if (t >= 0 && target < deal.Count) deal[target].Add(t); }
        int extra = R % 2;
        if (R > 1)
        {
            // A lone opponent is the target itself, and the test also avoids dividing by zero.
            int per = EnemyNumber == 1 ? 0 : h / (EnemyNumber - 1);
            extra += per;
            for (int k = 1; k <= EnemyNumber; k++)
            {
                if (k == target) continue;
                for (int i = 0; i < per; i++) { int t = PickFree(dealt); if (t >= 0) deal[k].Add(t); }
            }
        }
        for (int i = 0; i < extra; i++)
        {
            int t = PickFree(dealt);
            if (t < 0) continue;
            int c = random.Range(1, EnemyNumber + 1);
            deal[c].Add(t);
        }
        return deal;
    }

    /// <summary>
    /// The last list belongs to an opponent here, unlike in mode one.
    /// </summary>
    public override void OnLooseReTry() =>
        ApplyDeal(LooseLogic(modeData.NumbeOfTower, AllMe, modeData.EnemyNumber, modeData.TargetEnemy), lastIsNeutral: false);
}

/// <summary>Mode three: no production; take the target tower before the countdown runs out.</summary>
public sealed class GameControllerThree : GameController
{
    public override void InitAwake()
    {
        base.InitAwake();
        StartTime = 7;
    }

    public override void InitStart()
    {
        base.InitStart();
        // With this off, GamePlay.TakePress refuses a press while soldiers of the player are still
        // shown.
        if (GamePlay.Instance is { } gp) gp.AllowBreackAttack = false;
        // TargetNumber counts from 1, so 1 means tower[0], and 0 fails the range test and changes
        // no sprite.
        int target = modeData.TargetNumber - 1;
        if (target >= 0 && target < tower.Length && tower[target].TowerSprite is { } sr)
            sr.sprite = GameData.Instance!.ModeThreeTower;
    }

    public override void Init() => StartCoroutine(LoseCkeckModeThree(modeData.TimeGame, GameUi.i?.txtTimer));

    // Mode three has no retry.
    public override void OnLooseReTry() { }
}
