using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Ai;

/// <summary>
/// One computer opponent. Once a second the battle controller runs a decision cycle (<see cref="GetData"/>):
/// it looks at the towers and the sides' statistics, may pull soldiers out of (or into) a threatened tower,
/// may attack, and every eleventh cycle shifts soldiers from its nearly full towers to its weakest one.
/// Orders become waves through <see cref="GamePlay.WaitFor"/>, exactly like the player's.
/// </summary>
/// <remarks>
/// Nothing is carried between cycles beyond the fields below; every cycle rebuilds its picture of the battle.
/// The lists a cycle returns are this controller's own buffers, refilled by the next cycle.
/// </remarks>
public sealed class AIController : Behaviour
{
    /// <summary>Percent of the runner-up's soldiers by which the player must lead before ranks 1 and 2 turn on them.</summary>
    public int AttackToPlayer;
    /// <summary>Attacks only while the garrisons exceed this percentage of the towers' total limit.</summary>
    public int Presnt;
    /// <summary>Seconds added to the mode's start time before the first attack.</summary>
    public float TimeStart;
    /// <summary>The threat list the last defence decision was taken on.</summary>
    readonly List<Threat> LastAttecedInfo = new(8);
    /// <summary>This side's towers, ascending index.</summary>
    readonly List<int> OwnTower = new(32);
    /// <summary>This side's towers, largest garrison first (index order among equals).</summary>
    public readonly List<OwnTowerData> OwnTowerDatas = new(32);
    bool AllowAttactAi;
    /// <summary>The side this controller plays.</summary>
    public PartType partType = PartType.EnemyOne;
    int Rank;
    /// <summary>The player leads the ranking by the <see cref="AttackToPlayer"/> margin.</summary>
    public bool PlayerRankOne;
    bool StartAttack;
    int SupurtTimer;

    public readonly record struct OwnTowerData(int TowerNumber, int Soldier, int TowerLimit);

    // Buffers reused every cycle: the planner runs once a second for the whole battle and must not allocate.
    readonly List<Threat> threats = new(8);
    readonly List<Spare> spares = new(32);
    readonly List<Option> bestOne = new(32);
    readonly List<Option> bestTwo = new(32);
    readonly List<Order> plan = new(32);
    readonly List<int> idle = new(32);
    readonly List<int> playerTowers = new(32);
    readonly List<Order> issued = new(64);
    Tower[] towers = [];
    GameRandom? random;

    /// <summary>
    /// Holds a threatened tower by sending spare soldiers into it when they can cover the attack, instead of
    /// only ever giving it up. On in the game; off restores the evacuation-only defence.
    /// </summary>
    public bool ReinforceDefence = true;

    /// <summary>For benchmarks and rule tests: orders are recorded and mark the side busy, as a wave's start does, but send nobody.</summary>
    internal bool PlanOnly;

    public bool AttackAllowed => AllowAttactAi;
    public int RankOfSide => Rank;
    public IReadOnlyList<int> OwnTowers => OwnTower;
    public IReadOnlyList<Threat> LastThreats => LastAttecedInfo;
    /// <summary>The orders issued by the latest cycle, in the order they were given.</summary>
    public IReadOnlyList<Order> Orders => issued;

    protected override void Start()
    {
        if (GameController.Instace is not { } gc) return;
        Invoke(StartGame, TimeStart + gc.StartTime);
    }

    /// <summary>The start delay has run out: attacks may begin.</summary>
    public void StartGame() => StartAttack = true;

    /// <summary>One decision cycle.</summary>
    // PERF: once a second per opponent; fills the reused buffers, no LINQ, no closures, no allocation.
    public void GetData()
    {
        if (GameController.Instace is not { } gc) return;
        issued.Clear();
        towers = gc.tower;
        random = gc.random;
        var records = gc.attackedEnemys;
        var own = records[(int)partType];
        FindOwnTower(towers);
        GetOwnTowerData(OwnTower, towers);
        own.SetAllSoldiers(GetAllsoldier(OwnTowerDatas));
        AllowAttactAi = AllowAttact(partType, records, OwnTowerDatas, Presnt);
        var info = AttackedInformation(records, OwnTower);
        if (!SameThreats(info, LastAttecedInfo) && !own.Diffenc && info.Count > 0)
        {
            int t = info[0].Tower;
            Defence(t, info, towers[t].Number, towers, partType);
            LastAttecedInfo.Clear();
            for (int i = 0; i < info.Count; i++) LastAttecedInfo.Add(info[i]);
        }
        Rank = FindRankOfCountryBaseOfSoldier(records);
        PlayerRankOne = AttackIfPlayerHaveMostSoldier(records, AttackToPlayer);
        if (StartAttack && AllowAttactAi && OwnTower.Count > 0) AttackAi(partType, own.AttackedOne);
        SupurtTimer += 1;
        if (SupurtTimer > 10)
        {
            SupportAi(towers);
            SupurtTimer = 0;
        }
    }

    static bool SameThreats(List<Threat> a, List<Threat> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>A uniform integer from <paramref name="a"/> to <paramref name="b"/>, both included.</summary>
    int Draw(int a, int b) => (random ?? GameController.Instace!.random).Range(a, b + 1);

    static int CeilPercent(int value, int percent) => (int)MathF.Ceiling(value / 100f * percent);

    // ---- the side's towers ----

    /// <summary>Indices of this side's towers, ascending.</summary>
    public List<int> FindOwnTower(Tower[] parts)
    {
        OwnTower.Clear();
        for (int i = 0; i < parts.Length; i++) if (parts[i].type == partType) OwnTower.Add(i);
        return OwnTower;
    }

    /// <summary>One record per own tower, largest garrison first; equal garrisons keep index order.</summary>
    public List<OwnTowerData> GetOwnTowerData(List<int> OwnTawer, Tower[] parts)
    {
        OwnTowerDatas.Clear();
        for (int k = 0; k < OwnTawer.Count; k++)
        {
            var t = parts[OwnTawer[k]];
            var d = new OwnTowerData(OwnTawer[k], t.Number, t.TowerLimit);
            int at = OwnTowerDatas.Count;
            OwnTowerDatas.Add(d);
            while (at > 0 && OwnTowerDatas[at - 1].Soldier < d.Soldier) { OwnTowerDatas[at] = OwnTowerDatas[at - 1]; at--; }
            OwnTowerDatas[at] = d;
        }
        return OwnTowerDatas;
    }

    public static int GetAllsoldier(List<OwnTowerData> ownTowerDatas)
    {
        int s = 0;
        for (int i = 0; i < ownTowerDatas.Count; i++) s += ownTowerDatas[i].Soldier;
        return s;
    }

    /// <summary>
    /// Attack permission: the garrisons must exceed <paramref name="Presnt"/> percent of the total limit
    /// (rounded up, single precision) and the side must have no wave under way.
    /// </summary>
    public static bool AllowAttact(PartType NumberAi, List<AttackedEnemys> attacked, List<OwnTowerData> ownTowerData, int Presnt)
    {
        if (ownTowerData.Count == 0) return false;
        int s = 0, l = 0;
        for (int i = 0; i < ownTowerData.Count; i++) { s += ownTowerData[i].Soldier; l += ownTowerData[i].TowerLimit; }
        if (s <= CeilPercent(l, Presnt)) return false;
        return !attacked[(int)NumberAi].AttackedOne;
    }

    // ---- defence ----

    /// <summary>
    /// The waves of every side, this one's included, now heading for one of the own towers, in record order.
    /// </summary>
    public List<Threat> AttackedInformation(List<AttackedEnemys> attacked, List<int> ownTower)
    {
        threats.Clear();
        int n = Math.Min(attacked.Count, 5);
        for (int i = 0; i < n; i++)
        {
            var r = attacked[i];
            if (ownTower.Contains(r.AttackedTower)) threats.Add(new Threat(r.AttackedTower, r.AttackSolider));
        }
        return threats;
    }

    /// <summary>
    /// A new threat on tower <paramref name="towerNumber"/>: hold it if it holds, bring in the spares of the
    /// other towers if they can cover the attack, else (half of the time) pull the whole garrison out to the
    /// own tower of the smallest index. Tower 0 is never an evacuation target.
    /// </summary>
    public void Defence(int towerNumber, List<Threat> attackedInfo, int number, Tower[] parts, PartType partType)
    {
        towers = parts;
        int r = Draw(0, 99);
        var united = UnitedTower(towerNumber, parts, partType);
        int lowest = LowestUnited(united);
        if (ReinforceDefence)
        {
            int support = 0;
            for (int i = 0; i < united.Count; i++) if (CanHelp(parts, united[i])) support += united[i].Soldiers;
            if (helpTowerForDefence(towerNumber, lowest, united, attackedInfo, number, support)) return;
        }
        if (r >= 51 && lowest > 0) Issue(new Order(towerNumber, lowest, number));
    }

    /// <summary>
    /// The reinforcement plan: true when the tower needs no evacuation, because its garrison outlasts every
    /// wave heading for it, or because the spares of idle own towers, ordered in index order until they exceed
    /// the shortfall, are sent in.
    /// </summary>
    public bool helpTowerForDefence(int towerNumber, int lowestUnited, List<Spare> united, List<Threat> attackedInfo, int number, int support)
    {
        _ = lowestUnited;
        int y = 0;
        for (int i = 0; i < attackedInfo.Count; i++) if (attackedInfo[i].Tower == towerNumber) y += attackedInfo[i].Soldiers;
        // A tower falls only when more soldiers arrive than it holds.
        if (number >= y) return true;
        int shortfall = y - number;
        if (shortfall >= support) return false;
        int sum = 0;
        for (int i = 0; i < united.Count && sum <= shortfall; i++)
        {
            if (!CanHelp(towers, united[i])) continue;
            Issue(new Order(united[i].Tower, towerNumber, united[i].Soldiers));
            sum += united[i].Soldiers;
        }
        return true;
    }

    // A tower already sending would drop its wave for the new order; one with nothing to spare would still send a pair.
    static bool CanHelp(Tower[] parts, Spare s) => s.Soldiers > 0 && s.Tower < parts.Length && !parts[s.Tower].WhileAttack;

    /// <summary>
    /// What each other own tower can give: its garrison less the map's smallest garrison m and a random
    /// 15–39 % of m, never below 0. Ascending index.
    /// </summary>
    public List<Spare> UnitedTower(int TowerNumber, Tower[] parts, PartType partType)
    {
        spares.Clear();
        int m = int.MaxValue;
        for (int i = 0; i < parts.Length; i++) if (parts[i].Number < m) m = parts[i].Number;
        if (parts.Length == 0) m = 0;
        int b = m * Draw(15, 39) / 100;
        for (int i = 0; i < parts.Length; i++)
            if (i != TowerNumber && parts[i].type == partType) spares.Add(new Spare(i, Math.Max(0, parts[i].Number - m - b)));
        return spares;
    }

    /// <summary>The smallest tower index among the spares; −1 when there are none.</summary>
    public static int LowestUnited(List<Spare> united)
    {
        int low = -1;
        for (int i = 0; i < united.Count; i++) if (low < 0 || united[i].Tower < low) low = united[i].Tower;
        return low;
    }

    // ---- ranking ----

    /// <summary>This side's place when the sides are ordered by soldiers in towers, most first, record order among equals.</summary>
    public int FindRankOfCountryBaseOfSoldier(List<AttackedEnemys> attacked)
    {
        int n = Math.Min(attacked.Count, 5);
        int me = -1;
        for (int i = 0; i < n; i++) if (attacked[i].NumberEnemy == (int)partType) { me = i; break; }
        if (me < 0) return n;
        int mine = attacked[me].AllSolider, rank = 0;
        for (int i = 0; i < n; i++)
        {
            int c = attacked[i].AllSolider;
            if (c > mine || (c == mine && i < me)) rank++;
        }
        return rank;
    }

    /// <summary>
    /// True when the player leads every side and beats the runner-up R by more than ⌈R × <paramref name="attackToPlayer"/> ÷ 100⌉.
    /// </summary>
    public static bool AttackIfPlayerHaveMostSoldier(List<AttackedEnemys> attacked, int attackToPlayer)
    {
        int n = Math.Min(attacked.Count, 5);
        if (n < 2) return false;
        int p = attacked[0].AllSolider;
        int runnerUp = int.MinValue;
        for (int i = 1; i < n; i++)
        {
            int c = attacked[i].AllSolider;
            // Equal counts rank in record order, so the player, record 0, stays first on a tie.
            if (c > p) return false;
            if (c > runnerUp) runnerUp = c;
        }
        return p > runnerUp + CeilPercent(runnerUp, attackToPlayer);
    }

    /// <summary>
    /// The order against a leading player: from this side's strongest tower, garrison + 10 soldiers, against the
    /// player's second tower (rank 1, when there are two) or first tower (rank 2, or rank 1 with one).
    /// </summary>
    public Order AttackIfPlayerHaveMostSoldier(int rank, PartType partType, List<OwnTowerData> ownTowerDatas, Tower[] parts)
    {
        playerTowers.Clear();
        for (int i = 0; i < parts.Length; i++) if (parts[i].type == partType) playerTowers.Add(i);
        if (playerTowers.Count == 0 || ownTowerDatas.Count == 0) return default;
        int target;
        if (rank == 1) target = playerTowers.Count >= 2 ? playerTowers[1] : playerTowers[0];
        else if (rank == 2) target = playerTowers[0];
        else return default;
        return new Order(ownTowerDatas[0].TowerNumber, target, parts[target].Number + 10);
    }

    // ---- attack ----

    /// <summary>The attack decision; <paramref name="BestOption"/> is true when a defence order went out this cycle.</summary>
    public void AttackAi(PartType partType, bool BestOption)
    {
        var gc = GameController.Instace!;
        var records = gc.attackedEnemys;
        var one = GetBestOptionsNumberOne(gc.attackData, OwnTower);
        var two = GetBestOptionsNumberTwo(gc.attackData, OwnTower);
        int first = 0;
        if (Rank <= 2 && PlayerRankOne)
        {
            var o = AttackIfPlayerHaveMostSoldier(Rank, PartType.Me, OwnTowerDatas, towers);
            if (!o.IsNone) { Issue(o); first = o.Count; }
        }
        else if (OwnTower.Count == 1 && one is not null)
        {
            var o = AttackWithOneTower(records, one[0], (two ?? one)[0]);
            if (!o.IsNone) { Issue(o); first = o.Count; }
        }
        else if (one is not null)
        {
            var p = OwnTower.Count >= 5 && !BestOption
                ? AttackWithMoreThenOneTowerAttackTwo(towers, records, one, OwnTower)
                : AttackWithMoreThenOneTower(towers, records, one);
            if (p is not null && p.Count > 0 && !HasNone(p))
            {
                for (int i = 0; i < p.Count; i++) Issue(p[i]);
                first = p[0].Count;
            }
        }
        records[(int)partType].AttackSolider = first;
    }

    static bool HasNone(List<Order> p)
    {
        for (int i = 0; i < p.Count; i++) if (p[i].IsNone) return true;
        return false;
    }

    static List<Vector3Int>? OptionsOf(AttackData data, int tower)
    {
        var a = data.attack;
        return a is not null && tower >= 0 && tower < a.Length ? a[tower]?.BestOptionAttack : null;
    }

    /// <summary>Each own tower's cheapest target, cheapest first (tower order among equals); null without options.</summary>
    public List<Option>? GetBestOptionsNumberOne(AttackData attackData, List<int> ownTower) => BestOptions(attackData, ownTower, 0, bestOne);

    /// <summary>Each own tower's second-cheapest target, ordered the same way; null with fewer than two options.</summary>
    public List<Option>? GetBestOptionsNumberTwo(AttackData attackData, List<int> ownTower) => BestOptions(attackData, ownTower, 1, bestTwo);

    static List<Option>? BestOptions(AttackData data, List<int> ownTower, int pick, List<Option> into)
    {
        if (ownTower.Count == 0 || OptionsOf(data, ownTower[0]) is not { } head || head.Count <= pick) return null;
        into.Clear();
        for (int k = 0; k < ownTower.Count; k++)
        {
            // The towers of one side all list the same other towers; a list refreshed under another owner is skipped.
            if (OptionsOf(data, ownTower[k]) is not { } l || l.Count <= pick) continue;
            var o = new Option(ownTower[k], l[pick].x, l[pick].y);
            int at = into.Count;
            into.Add(o);
            while (at > 0 && into[at - 1].Needed > o.Needed) { into[at] = into[at - 1]; at--; }
            into[at] = o;
        }
        return into;
    }

    /// <summary>
    /// A side with one tower attacks its cheapest target, or its second-cheapest when two or more sides are
    /// already heading for the cheapest. No order when the side has more than one tower.
    /// </summary>
    public Order AttackWithOneTower(List<AttackedEnemys> attacked, Option BestOptionOne, Option BestOptionTwo)
    {
        if (OwnTower.Count != 1) return default;
        var o = HeadingFor(attacked, 0, BestOptionOne.Target) > 1 ? BestOptionTwo : BestOptionOne;
        return new Order(o.Own, o.Target, o.Needed);
    }

    static int HeadingFor(List<AttackedEnemys> attacked, int from, int target)
    {
        int c = 0, n = Math.Min(attacked.Count, 5);
        for (int i = from; i < n; i++) if (attacked[i].AttackedTower == target) c++;
        return c;
    }

    /// <summary>
    /// The cheapest option (or the next, when two or more sides already go for the cheapest), with the
    /// following towers of the list each asked for the whole shortfall still open until it is covered.
    /// </summary>
    public List<Order>? AttackWithMoreThenOneTower(Tower[] parts, List<AttackedEnemys> attacked, List<Option> BestOptins)
    {
        plan.Clear();
        if (BestOptins.Count == 0) return null;
        int k = HeadingFor(attacked, 0, BestOptins[0].Target) > 1 ? 1 : 0;
        if (k >= BestOptins.Count) return null;
        var main = BestOptins[k];
        plan.Add(new Order(main.Own, main.Target, main.Needed));
        int rem = parts[main.Own].Number - main.Needed;
        for (int i = k + 1; rem < 0 && i < BestOptins.Count; i++)
        {
            int h = BestOptins[i].Own;
            plan.Add(new Order(h, main.Target, -rem));
            rem += parts[h].Number;
        }
        return plan;
    }

    /// <summary>
    /// The plan of a side with five or more towers: it skips the first entry of the first-choice list and takes
    /// the second (the third when two or more opponents already head for the second's target). That entry's own
    /// tower sends when it is idle, else the first idle tower does; the shortfall is counted from the tower that
    /// sends, and each help order leaves from the idle tower whose garrison it counts, walking the list from its
    /// second entry. Null when every own tower is sending.
    /// </summary>
    public List<Order>? AttackWithMoreThenOneTowerAttackTwo(Tower[] parts, List<AttackedEnemys> attacked, List<Option> BestOptins, List<int> ownTower)
    {
        plan.Clear();
        if (BestOptins.Count < 3) return null;
        int j = HeadingFor(attacked, 1, BestOptins[1].Target) >= 2 ? 2 : 1;
        idle.Clear();
        for (int i = 0; i < ownTower.Count; i++) if (!parts[ownTower[i]].WhileAttack) idle.Add(ownTower[i]);
        if (idle.Count == 0) return null;
        var goal = BestOptins[j];
        int source = parts[goal.Own].WhileAttack ? idle[0] : goal.Own;
        plan.Add(new Order(source, goal.Target, goal.Needed));
        int rem = parts[source].Number - goal.Needed;
        for (int i = 1; rem < 0 && i < BestOptins.Count; i++)
        {
            int h = BestOptins[i].Own;
            if (h == source || parts[h].WhileAttack) continue;
            plan.Add(new Order(h, goal.Target, -rem));
            rem += parts[h].Number;
        }
        return plan;
    }

    // ---- support ----

    /// <summary>
    /// Every eleventh cycle, with three towers or more: each tower fuller than a random 70–98 % of its limit sends
    /// a random 30–49 % of its garrison to the tower with the smallest garrison, which never sends itself.
    /// </summary>
    public void SupportAi(Tower[] parts)
    {
        towers = parts;
        int n = OwnTowerDatas.Count;
        if (n < 3) return;
        int receiver = OwnTowerDatas[n - 1].TowerNumber;
        for (int i = 0; i < n - 1; i++)
        {
            var d = OwnTowerDatas[i];
            int p = Draw(70, 98);
            if (d.Soldier > CeilPercent(d.TowerLimit, p))
            {
                int s = Draw(30, 49);
                Issue(new Order(d.TowerNumber, receiver, CeilPercent(d.Soldier, s)));
            }
        }
    }

    // ---- orders ----

    void Issue(Order o)
    {
        issued.Add(o);
        if (PlanOnly)
        {
            // What the wave does at once when it starts, so the rest of the cycle sees the side busy.
            if (GameController.Instace is { } gc)
            {
                var r = gc.attackedEnemys[(int)partType];
                r.AttackedOne = r.Diffenc = true;
                r.AttackedTower = o.Target;
            }
            return;
        }
        if (GamePlay.Instance is not { } gp || o.Source < 0 || o.Source >= towers.Length) return;
        StartCoroutine(gp.WaitFor(o.Source, o.Target, o.Count, towers[o.Source].SpwnTime, partType));
    }
}
