/*
 * Three Tower subclasses, one per battle mode, that decide what a soldier's arrival does and when
 * a change of owner ends the battle. Modes one and two hand arrivals to the inherited
 * ArriveProducing, while mode three counts its garrison itself. Capture stores the old owner,
 * empties the tower and sets the new owner before Win or Lose runs, so those checks come after the
 * change. Win and Lose only test the result and start the matching GameController coroutine.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>Mode one: take every opponent tower.</summary>
public sealed class TowerOne : Tower
{
    public override void Arrive(SoldierData s) => ArriveProducing(s);

    protected override void Capture(PartType n)
    {
        var o = type;
        Number = 0;
        type = n;
        // A tower the player loses shows the flag once, large.
        if (o != PartType.Me) PlayFlag(FlagColor(n), 4, false);
        if (o == PartType.Me)
        {
            PlayFlag(FlagColor(n), 8, false);
            SoundManager.Instance?.PlayBattleEffect("LooseTower");
            CanvesFix.Shake(0.2f, 0.5f);
        }
        // A tower taken from an opponent gets two flag calls, the size 4 one above and this one.
        if (n == PartType.Me)
        {
            PlayFlag(Color.blue, 8, true);
            SoundManager.Instance?.PlayBattleEffect("WinTower");
        }
        Captured(o, n);
        if (n == PartType.Me) Win();
        if (o == PartType.Me) Lose();
        ChangeStyle(n);
        OutLine.Instance?.Outline2(n, o, GameController.Instace!.tower);
    }

    public override void Win()
    {
        var gc = GameController.Instace!;
        // Every tower must count as the player's: with 8 towers, 7 is not yet a win.
        if (gc.NumberOfTowerWinCheck(MeOnly) == gc.tower.Length) StartCoroutine(gc.WinCheckModeOne());
    }

    public override void Lose()
    {
        var gc = GameController.Instace!;
        if (gc.NumberOfTowerLoseCheck(PartType.Me) == 0) StartCoroutine(gc.LoseCheck());
    }

    static readonly PartType[] MeOnly = [PartType.Me];
}

/// <summary>Mode two: take every tower of one target opponent.</summary>
public sealed class TowerTwo : Tower
{
    PartType TargetEnemy;

    /// <summary>
    /// Read once, so a later change of the mode data does not reach this tower.
    /// </summary>
    protected override void Start() => TargetEnemy = GameData.Instance!.modeData.TargetEnemy;

    public override void Arrive(SoldierData s) => ArriveProducing(s);

    protected override void Capture(PartType n)
    {
        var o = type;
        Number = 0;
        type = n;
        if (o == PartType.Me)
        {
            PlayFlag(FlagColor(n), 4, false);
            SoundManager.Instance?.PlayBattleEffect("LooseTower");
            CanvesFix.Shake(0.2f, 0.5f);
        }
        if (n == PartType.Me)
        {
            PlayFlag(Color.blue, 4, true);
            SoundManager.Instance?.PlayBattleEffect("WinTower");
        }
        Captured(o, n);
        // Only a loss by the target can bring its tower count to zero, so other captures skip the
        // check.
        if (o == TargetEnemy) Win();
        if (o == PartType.Me) Lose();
        ChangeStyle(n);
        OutLine.Instance?.Outline2(n, o, GameController.Instace!.tower);
    }

    public override void Win()
    {
        var gc = GameController.Instace!;
        if (gc.NumberOfTowerLoseCheck(TargetEnemy) == 0) StartCoroutine(gc.WinCheckModeTwo(TargetEnemy));
    }

    public override void Lose()
    {
        var gc = GameController.Instace!;
        if (gc.NumberOfTowerLoseCheck(PartType.Me) == 0) StartCoroutine(gc.LoseCheck());
    }
}

/// <summary>Mode three: no production; take the target tower before the countdown ends.</summary>
public sealed class TowerThree : Tower
{
    public override void TowerIncreaseData() => RefreshText();

    public override void Arrive(SoldierData s)
    {
        // A soldier still at its own starting tower neither reinforces nor attacks, and stays
        // active.
        if (s.TowerStart == TowerNumber)
        {
            // The last soldier has left: the empty tower goes back to nobody.
            if (Number == 0 && type != PartType.Default) Release();
            return;
        }
        if (s.Type == type) Reinforce();
        else
        {
            // With Number 2, three hostile soldiers give 1, 0 and -1; only the third captures, so
            // a tower at 0 still holds until the next hit.
            Number -= 1;
            if (Number < 0) Capture(s.Type);
        }
        s.gameObject.SetActive(false);
    }

    protected override void Capture(PartType n)
    {
        var o = type;
        Number = 0;
        type = n;
        if (o == PartType.Me) SoundManager.Instance?.PlayBattleEffect("LooseTower");
        if (n == PartType.Me)
        {
            PlayFlag(Color.blue, 4, true);
            SoundManager.Instance?.PlayBattleEffect("WinTower");
        }
        Captured(o, n);
        var gc = GameController.Instace!;
        // TargetNumber counts from one: TowerNumber 2 matches target 3. A capture after the game
        // has stopped does not win.
        if (gc.modeData.TargetNumber == TowerNumber + 1 && n == PartType.Me && !gc.StopGame) Win();
        ChangeStyle(n);
        OutLine.Instance?.Outline2(n, o, gc.tower);
        // The capturing soldier becomes the garrison, so the tower starts at 1 under its new
        // owner.
        Number += 1;
    }

    /// <summary>
    /// Called only at Number 0, so the count needs no reset; no win or defeat check follows.
    /// </summary>
    void Release()
    {
        type = PartType.Default;
        ChangeStyleDefulte();
        OutLine.Instance?.Outline2(PartType.Default, PartType.Me, GameController.Instace!.tower);
    }

    public override void Win() => StartCoroutine(GameController.Instace!.WinCheckModeThree());

    // Mode three has no defeat by capture; its countdown decides.
    public override void Lose() { }
}
