using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Ai;
using Hexhold.Game.Replays;

namespace Hexhold.Game.Battle;

/// <summary>Runs one battle: drives towers, opponents and the strength bar, and decides victory and defeat.</summary>
public abstract class GameController : Behaviour
{
    public int EnemyNumber;
    public int FinshTime;
    public int GameTime;
    public NumberOfTawer numberOfTawer = null!;
    public AttackData attackData = null!;
    AIController[] aIControllers = [];
    public ModeData modeData = new();
    public Tower[] tower = [];
    public List<AttackedEnemys> attackedEnemys = new();
    public List<int> AllSoldiers = new();
    public SoldierData? Player;
    public bool StopGame;
    float Timer = 2;
    public static bool booster;
    public static GameController? Instace;
    public int AllMe;
    public int NumberLoose;
    public Progression.MainData? mainData;
    public List<int> FristNumber = new();
    public int StartTime;
    public int DefulatNumberStart;
    /// <summary>Frames of game time since the battle started; replays give inputs by this count.</summary>
    public int BattleFrame;
    /// <summary>Towers each side has taken in this battle, in PartType order.</summary>
    public readonly int[] Captures = new int[6];
    int AllSoldier;
    List<SoldierData> soldier = new();
    bool modeThreeWinStarted;

    /// <summary>The battle's one random source: every draw of the battle comes from here.</summary>
    public GameRandom random = null!;

    /// <summary>Set by the first victory or defeat, so later checks that qualify do not decide the battle again.</summary>
    public bool Decided { get; private set; }

    readonly WaitForSeconds oneSecond = new(1f);
    readonly WaitForSeconds fifthSecond = new(0.2f);
    readonly WaitForSeconds showStep = new(0.4f);
    readonly List<SoldierData> scratch = new(256);
    static readonly PartType[] MeOnly = [PartType.Me];

    protected override void Awake() => InitAwake();
    protected override void Start() => InitStart();
    protected override void OnDestroy()
    {
        if (Instace == this) { Instace = null; booster = false; }
    }

    public virtual void InitAwake()
    {
        if (Instace is { } other && Alive(other) && other != this) { DestroyImmediate(this); return; }
        Instace = this;
        booster = false;
        StopGame = true;
        numberOfTawer = Resources.Load<NumberOfTawer>(NumberOfTawer.ResourcePath) ?? new NumberOfTawer();
        attackData = Resources.Load<AttackData>(AttackData.ResourcePath) ?? new AttackData();
        mainData = Resources.Load<Progression.MainData>(Progression.MainData.ResourcePath);
        AllSoldiers = [0, 0, 0, 0, 0, 0];
        attackedEnemys = AttackedEnemys.CreateAll();
        random = BattleSetup.NewRandom();
        SoldierData.ShownCount = 0;
    }

    public virtual void InitStart()
    {
        // A level that did not load leaves nothing to run; the loader has reported it.
        if (BattleSetup.LoadError is not null) { enabled = false; return; }
        var gd = GameData.Instance!;
        int n = gd.modeData.NumbeOfTower;
        GameObject.Find("Generator")?.GetComponent<ObjectPooler>()?.Initall(n);
        // The once-a-second count of walking soldiers never grows its list in the battle.
        if (ObjectPooler.Instance is { } pool) soldier.Capacity = Math.Max(soldier.Capacity, pool.objectsPool.Count);
        GameTime = 0;
        tower = new Tower[n];
        // Every tower is found first: a tower's set-up reads the array's length.
        for (int i = 0; i < n; i++)
            tower[i] = GameObject.Find("tower" + (i + 1))?.GetComponent<Tower>()
                ?? throw new InvalidOperationException($"the battle has no tower{i + 1}");
        for (int i = 0; i < n; i++) tower[i].Init();
        DefulatNumberStart = 0;
        for (int i = 0; i < n; i++)
        {
            var t = tower[i];
            if (t.type == PartType.Me)
            {
                var p = t.transform.position;
                ObjectPooler.Instance?.BlueSpawnArrow(new Vector2(p.X, p.Y));
            }
            else if (t.type == PartType.Default) DefulatNumberStart += t.Number;
        }
        modeData = gd.modeData.Clone();
        // The loader set EnemyNumber from "EnemyData", whose records configure the planners; the battle,
        // its retries included, plays that count (the loader logs a "ModeData" count that differs).
        modeData.EnemyNumber = EnemyNumber;
        aIControllers = new AIController[EnemyNumber];
        for (int j = 0; j < EnemyNumber; j++)
            aIControllers[j] = GameObject.Find("Enemy" + (j + 1))?.GetComponent<AIController>()
                ?? throw new InvalidOperationException($"the battle has no Enemy{j + 1}");
        FristNumber = [0, 0, 0, 0, 0, 0];
        var seen = new bool[6];
        for (int i = 0; i < n; i++)
        {
            int s = (int)tower[i].type;
            if (seen[s]) continue;
            seen[s] = true;
            FristNumber[s] = tower[i].Number;
        }
        StartCoroutine(PlayerData(PartType.Me));
        Invoke(InitUpdate, 0.1f);
        OutLine.Instance?.Init();
        if (SoundManager.Instance is { } sm)
        {
            if (modeData.Mode == ModeType.ModeThree) sm.BattleModleThree(); else sm.PlayBattleMusic();
            sm.ChangeBattleVolume(1);
        }
        SceneTransition.i.OpenCloud();
        BattleInputs.Begin();
    }

    protected override void Update()
    {
        // Frames in which the clock stood still change nothing and are not counted, so a paused window
        // and its replay agree.
        if (Time.deltaTime > 0) BattleFrame++;
        BattleInputs.BeforeFrame(this);
        if (!StopGame) InitUpdate();
    }

    // PERF: the battle's frame step; towers and input only, no allocation.
    public virtual void InitUpdate()
    {
        Timer += Time.deltaTime;
        if (Timer > 1)
        {
            Loop();
            AllMe = Math.Max(AllMe, FindOwnTower(tower, PartType.Me));
            Timer = 0;
        }
        for (int i = 0; i < tower.Length; i++) tower[i].TowerIncreaseData();
        // The input point: every input of the player's side is given here, so a replay can give it at the
        // same moment of the same frame.
        if (GamePlay.Instance is { } gp)
        {
            BattleInputs.BeginInputPoint();
            if (BattleInputs.Replaying) BattleInputs.AtInputPoint(this, gp);
            else if (!booster)
            {
                if (AutoPlayer.Instance is { } auto) auto.Think();
                // A press on the interface (a booster button) is not a drag on the map.
                else if (!EventSystem.current.PointerCapturedByUi)
                {
                    if (Input.GetMouseButton(0)) gp.SelectionButtonDown();
                    if (Input.GetMouseButtonUp(0)) gp.SelectionButtonUp();
                }
            }
            BattleInputs.EndInputPoint();
        }
    }

    /// <summary>The once-a-second step.</summary>
    public void Loop()
    {
        GameTime += 1;
        AllSoldiers[5] = 0;
        for (int i = 0; i < tower.Length; i++)
        {
            tower[i].DataAtack(tower, numberOfTawer);
            if (tower[i].type == PartType.Default) AllSoldiers[5] += tower[i].Number;
        }
        for (int j = 0; j < aIControllers.Length; j++) aIControllers[j].GetData();
        BarCalculate();
    }

    public void BarCalculate()
    {
        for (int i = 0; i < 5; i++) AllSoldiers[i] = attackedEnemys[i].AllSolider;
        Ch(ObjectPooler.Instance?.objectsPool, soldier);
        for (int i = 0; i < soldier.Count; i++) AllSoldiers[(int)soldier[i].Type] += 1;
        if (PlayerNumberShow.Instace is { } bar)
        {
            int sum = 0;
            for (int i = 0; i < AllSoldiers.Count; i++) sum += AllSoldiers[i];
            bar.SetMaxValue(sum);
            bar.Calculate(AllSoldiers);
        }
    }

    IEnumerator PlayerData(PartType partType)
    {
        while (true)
        {
            int sum = 0;
            for (int i = 0; i < tower.Length; i++) if (tower[i].type == partType) sum += tower[i].Number;
            AllSoldier = sum;
            attackedEnemys[(int)partType].SetAllSoldiers(sum);
            yield return fifthSecond;
        }
    }

    /// <summary>Soldiers of the player's side standing in towers, as last counted.</summary>
    public int PlayerSoldierCount => AllSoldier;

    public int FindOwnTower(Tower[] parts, PartType partType)
    {
        int c = 0;
        for (int i = 0; i < parts.Length; i++) if (parts[i].type == partType) c++;
        return c;
    }

    public int NumberOfTowerWinCheck(IList<PartType> part)
    {
        if (part.Count == 0) return 0;
        int c = 0;
        for (int i = 0; i < tower.Length; i++)
        {
            var o = tower[i].type;
            if (o == PartType.Default) { c++; continue; }
            for (int k = 0; k < part.Count; k++) if (part[k] == o) { c++; break; }
        }
        return c;
    }

    public int NumberOfTowerLoseCheck(PartType part) => FindOwnTower(tower, part);

    /// <summary>The shown soldiers of the queue, in queue order.</summary>
    public static List<SoldierData> Ch(Queue<SoldierData>? queue, List<SoldierData> into)
    {
        into.Clear();
        if (queue is null) return into;
        foreach (var s in queue) if (s.gameObject.ActiveSelf) into.Add(s);
        return into;
    }

    public List<SoldierData> Ch(Queue<SoldierData> queue) => Ch(queue, new List<SoldierData>());

    public void RestortAllSoldier(Queue<SoldierData>? queue)
    {
        Ch(queue, scratch);
        for (int i = 0; i < scratch.Count; i++) scratch[i].gameObject.SetActive(false);
    }

    bool AnyShown(bool ofSide, PartType side, bool exceptSide)
    {
        if (ObjectPooler.Instance is not { } pool) return false;
        foreach (var s in pool.objectsPool)
        {
            if (!s.gameObject.ActiveSelf) continue;
            if (!ofSide) return true;
            if (exceptSide ? s.Type != side : s.Type == side) return true;
        }
        return false;
    }

    public static float PrsentOfEnemyKill(List<AttackedEnemys> attackedEnemys) => Reward.PrsentOfEnemyKill(attackedEnemys);

    public IEnumerator WinCheckModeOne()
    {
        for (int w = 0; ; w++)
        {
            if (w >= 60) yield break;
            if (!AnyShown(true, PartType.Me, exceptSide: true)) break;
            yield return oneSecond;
        }
        if (Decided || NumberOfTowerWinCheck(MeOnly) != tower.Length) yield break;
        Decided = true;
        int reward = Reward.RewardModeOne(modeData.RewardPoint, modeData.TimeForReward, GameTime, PrsentOfEnemyKill(attackedEnemys));
        HeartSystem.IncreaseHeart();
        CoreData.SetInt("Step1", 1);
        yield return FinishGame();
        GameUi.i?.Win(reward, CoreData.star, CoreData.coin);
        CoreData.SaveData(reward);
    }

    public IEnumerator WinCheckModeTwo(PartType part)
    {
        for (int w = 0; ; w++)
        {
            if (w >= 60) yield break;
            if (!AnyShown(true, part, exceptSide: false)) break;
            yield return oneSecond;
        }
        if (Decided || NumberOfTowerLoseCheck(part) != 0) yield break;
        Decided = true;
        HeartSystem.IncreaseHeart();
        int reward = Reward.RewardModeOne(modeData.RewardPoint, modeData.TimeForReward, GameTime, PrsentOfEnemyKill(attackedEnemys));
        yield return FinishGame();
        GameUi.i?.Win(reward, CoreData.star, CoreData.coin);
        CoreData.SaveData(reward);
    }

    public IEnumerator WinCheckModeThree()
    {
        // From here the countdown no longer decides: a target taken in time is a win however long the walk.
        modeThreeWinStarted = true;
        while (AnyShown(true, PartType.Me, exceptSide: false)) yield return oneSecond;
        if (Decided) yield break;
        Decided = true;
        HeartSystem.IncreaseHeart();
        var target = tower[modeData.TargetNumber - 1];
        int reward = Reward.RewardModeThere(modeData.RewardPoint, FristNumber[0], target.Number, modeData.TimeGame, GameTime, DefulatNumberStart);
        GameUi.i?.Win(reward, CoreData.star, CoreData.coin);
        CoreData.SaveData(reward);
        yield return FinishGame();
        yield return null;
    }

    public IEnumerator LoseCheck()
    {
        for (int w = 0; ; w++)
        {
            if (w >= 60) yield break;
            if (!AnyShown(true, PartType.Me, exceptSide: false)) break;
            yield return oneSecond;
        }
        if (NumberOfTowerLoseCheck(PartType.Me) == 0) LoseUi();
    }

    public IEnumerator LoseCkeckModeThree(int loseTimer, NumberLabel? txt)
    {
        Show(txt, loseTimer);
        StopGame = false;
        var T = tower[modeData.TargetNumber - 1];
        while (true)
        {
            if (StopGame || modeThreeWinStarted) yield break;
            if (loseTimer < 1) { LoseUi(); yield break; }
            if (!PlayerCanStillWin(T))
            {
                yield return oneSecond;
                if (!modeThreeWinStarted) LoseUi();
                yield break;
            }
            loseTimer -= 1;
            Show(txt, loseTimer);
            yield return oneSecond;
        }
    }

    bool PlayerCanStillWin(Tower T)
    {
        int sum = 0;
        for (int i = 0; i < tower.Length; i++)
        {
            if (tower[i].type != PartType.Me) continue;
            if (tower[i].Number > T.Number) return true;
            sum += tower[i].Number;
        }
        GamePlay.CountShownSoldiers(PartType.Me, scratch);
        if (sum + scratch.Count > T.Number) return true;
        return T.type == PartType.Me;
    }

    static void Show(NumberLabel? txt, int value)
    {
        txt?.SetNumber(Math.Max(0, value));
    }

    public void LoseUi()
    {
        if (Decided) return;
        Decided = true;
        LooseFinish();
        SoundManager.Instance?.ChangeBattleVolume(0.2f);
        SoundManager.Instance?.PlayBattleEffect("Loose");
        NumberLoose += 1;
        GameUi.i?.Lose();
    }

    public void LooseFinish()
    {
        StopGame = true;
        if (Booster.Instance is { } b)
        {
            b.BlackScreanBooster?.SetActive(true);
            b.ChagePosDefualt(BoosterType.Shild);
        }
        ClearField();
        FinalBar();
    }

    /// <summary>
    /// The strength bar as the battle ends: its once-a-second refresh stops with the battle, so without this it
    /// keeps the sides as they stood up to a second before the last capture. Walkers are gone by now, so the towers
    /// are every side's soldiers. The bookkeeping list is left alone.
    /// </summary>
    void FinalBar()
    {
        if (PlayerNumberShow.Instace is not { } bar) return;
        var counts = new List<int>(AllSoldiers.Count);
        for (int i = 0; i < AllSoldiers.Count; i++) counts.Add(0);
        int sum = 0;
        for (int i = 0; i < tower.Length; i++)
        {
            int side = (int)tower[i].type;
            if ((uint)side >= (uint)counts.Count) continue;
            counts[side] += tower[i].Number;
            sum += tower[i].Number;
        }
        if (sum <= 0) return;
        bar.SetMaxValue(sum);
        bar.Calculate(counts);
    }

    void ClearField()
    {
        if (GamePlay.Instance is { } gp) { gp.HideLines(); gp.HideArrow(); }
        Ch(ObjectPooler.Instance?.objectsPool, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            ObjectPooler.Instance!.SpawnParticalFight(scratch[i].transform.position);
            scratch[i].Died();
        }
    }

    public IEnumerator FinishGame()
    {
        StopGame = true;
        if (Booster.Instance is { } b)
        {
            b.ChagePosDefualt(BoosterType.Shild);
            b.BlackScreanBooster?.SetActive(true);
        }
        ClearField();
        FinalBar();
        yield return showStep;
        var order = Tower.TowerOrder(tower);
        for (int k = 0; k < order.Length; k++)
        {
            var t = tower[order[k]];
            if (t.particles.Count > 6) { t.particles[5]?.Play(); t.particles[6]?.Play(); }
            CanvesFix.ShakeRotate(0.2f, 2);
            CanvesFix.Shake(0.2f, 0.2f);
            Invoke(nameof(Sou), 0.2f);
            yield return showStep;
        }
        yield return oneSecond;
    }

    public void Sou() => SoundManager.Instance?.PlayBattleEffect("FireCracker");

    /// <summary>Called when the mode's start is done.</summary>
    public abstract void Init();

    public virtual List<List<int>> LooseLogic(int TowerNumbers, int MeTower, int EnemyNumber) => new();
    public virtual List<List<int>> LooseLogic(int TowerNumbers, int MeTower, int EnemyNumber, PartType TargetEnemy) => new();

    /// <summary>The paid retry after a defeat.</summary>
    public abstract void OnLooseReTry();

    /// <summary>The player's retry: recorded for the replay, then dealt.</summary>
    public void Retry()
    {
        BattleInputs.OnRetry();
        OnLooseReTry();
    }

    /// <summary>Deals the towers out again and resumes through the interface's countdown.</summary>
    protected void ApplyDeal(List<List<int>> deal, bool lastIsNeutral)
    {
        RestortAllSoldier(ObjectPooler.Instance?.objectsPool);
        for (int s = 0; s < deal.Count; s++)
        {
            foreach (int t in deal[s])
            {
                var tw = tower[t];
                var old = tw.type;
                var side = lastIsNeutral && s == deal.Count - 1 ? PartType.Default : (PartType)s;
                tw.type = side;
                if (side == PartType.Default) { tw.ChangeStyleDefulte(); tw.TowerLimit = 0; }
                else tw.ChangeStyle(side);
                tw.Number = FristNumber[(int)side];
                tw.TowerIncreaseDataText();
                OutLine.Instance?.Outline2(side, old, tower);
            }
            if (PlayerNumberShow.Instace is { } bar)
            {
                int sum = 0;
                for (int i = 0; i < FristNumber.Count; i++) sum += FristNumber[i];
                bar.SetMaxValue(sum);
                bar.Calculate(FristNumber);
            }
        }
        Decided = false;
        GameUi.i?.ReTry();
    }

    /// <summary>Picks a tower not dealt yet, uniformly; -1 when every tower is dealt.</summary>
    protected int PickFree(bool[] dealt)
    {
        int free = 0;
        for (int i = 0; i < dealt.Length; i++) if (!dealt[i]) free++;
        if (free == 0) return -1;
        int k = random.Range(0, free);
        for (int i = 0; i < dealt.Length; i++)
        {
            if (dealt[i]) continue;
            if (k-- == 0) { dealt[i] = true; return i; }
        }
        return -1;
    }
}
