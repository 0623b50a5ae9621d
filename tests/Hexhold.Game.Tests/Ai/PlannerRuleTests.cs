using Hexhold.Game.Ai;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Ai;

/// <summary>The planner's rules, one operation at a time, against real towers and side records.</summary>
public class PlannerRuleTests
{
    const PartType E1 = PartType.EnemyOne;
    const PartType E2 = PartType.EnemyTwo;
    const PartType Me = PartType.Me;

    static Order O(int source, int target, int count) => new(source, target, count);

    static List<Order> Orders(int[] flat)
    {
        var l = new List<Order>();
        for (int i = 0; i + 2 < flat.Length; i += 3) l.Add(O(flat[i], flat[i + 1], flat[i + 2]));
        return l;
    }

    // ---- attack permission ----

    public static TheoryData<int[], int[], int, bool, bool> PermissionCases => new()
    {
        { [60], [100], 60, false, false },          // exactly at the ceiling: no attack
        { [61], [100], 60, false, true },           // one more soldier
        { [61], [100], 60, true, false },           // but not while a wave of the side is under way
        { [30, 30], [100, 100], 30, false, false }, // sums over all towers: 60 of ⌈60⌉
        { [30, 31], [100, 100], 30, false, true },
        { [31], [60], 50, false, false },           // single precision: 60 ÷ 100 × 50 comes out a little above 30, so ⌈⌉ is 31
        { [32], [60], 50, false, true },
        { [100], [110], 90, false, true },          // and 110 ÷ 100 × 90 a little below 99 where double precision gives 100
        { [1], [100], 0, false, true },             // Presnt 0: any soldier will do
        { [0], [100], 0, false, false },
        { [], [], 0, false, false },                // no towers, no permission
    };

    [Theory]
    [MemberData(nameof(PermissionCases))]
    public void Attack_permission_needs_more_soldiers_than_the_rounded_up_share_of_the_limit(int[] soldiers, int[] limits, int presnt, bool waveUnderWay, bool allowed)
    {
        var own = new List<AIController.OwnTowerData>();
        for (int i = 0; i < soldiers.Length; i++) own.Add(new AIController.OwnTowerData(i, soldiers[i], limits[i]));
        var records = AttackedEnemys.CreateAll();
        records[(int)E1].AttackedOne = waveUnderWay;
        Assert.Equal(allowed, AIController.AllowAttact(E1, records, own, presnt));
    }

    [Fact]
    public void A_cycle_attacks_only_above_the_ceiling()
    {
        using var p = new PlannerBattle([(0, 5), (1, 60)], enemies: 1);
        var ai = PlannerBattle.Ai(E1);
        ai.StartGame();
        Assert.Equal(60, ai.Presnt);
        Assert.Empty(p.Cycle(E1));
        Assert.False(ai.AttackAllowed);
        p.Garrisons(5, 61);
        Assert.Equal([O(1, 0, 6)], p.Cycle(E1));
        Assert.Equal(6, p.Record(E1).AttackSolider);
    }

    // ---- threats and defence ----

    [Fact]
    public void Each_changed_threat_list_gets_one_defence_decision()
    {
        // The side's other tower is tower 0, so a decision never sends anything: a decision shows as its two draws.
        using var p = new PlannerBattle([(1, 0), (1, 10), (0, 5), (2, 50)]);
        var ai = PlannerBattle.Ai(E1);
        var own = p.Record(E1);
        bool Decided(Action change)
        {
            change();
            var before = p.B.Controller.random.State;
            p.Cycle(E1);
            Assert.Empty(ai.Orders);
            return !before.Equals(p.B.Controller.random.State);
        }

        Assert.False(Decided(() => { }));                          // no threat
        Assert.True(Decided(() => p.Heading(Me, 1, 50)));          // a wave heads for tower 1
        Assert.Equal([new Threat(1, 50)], ai.LastThreats);
        Assert.False(Decided(() => { }));                          // the same list again
        Assert.False(Decided(() => { }));
        Assert.True(Decided(() => p.Heading(Me, 1, 60)));          // the same attacker with another count
        Assert.True(Decided(() => p.Heading(E2, 1, 20)));          // a second attacker
        Assert.Equal([new Threat(1, 60), new Threat(1, 20)], ai.LastThreats);
        Assert.False(Decided(() => { own.Diffenc = true; p.Heading(Me, 1, 70); })); // the side is sending
        Assert.Equal([new Threat(1, 60), new Threat(1, 20)], ai.LastThreats);
        Assert.True(Decided(() => own.Diffenc = false));           // and is done
        Assert.False(Decided(() => { p.Heading(Me, -1); p.Heading(E2, -1); })); // threats gone: nothing to decide
        Assert.Equal([new Threat(1, 70), new Threat(1, 20)], ai.LastThreats);
    }

    // Tower 0 is the player's (garrison 0, so the map's smallest garrison is 0 and every spare is a whole
    // garrison); tower 1 of EnemyOne is threatened; towers 2 and 3 are its other towers. r is the defence's draw.
    [Theory]
    [InlineData(10, 50, 0, 0, 51, false, false, new[] { 1, 2, 10 })]        // falls, nothing to help: evacuate to the smallest index
    [InlineData(10, 50, 0, 0, 99, false, false, new[] { 1, 2, 10 })]
    [InlineData(10, 50, 0, 0, 50, false, false, new int[0])]               // r up to 50 keeps the garrison in place
    [InlineData(10, 50, 0, 0, 0, false, false, new int[0])]
    [InlineData(60, 50, 0, 0, 51, false, false, new int[0])]               // holds: nothing leaves
    [InlineData(50, 50, 0, 0, 51, false, false, new int[0])]               // 50 arrivals leave 0, and the tower stays
    [InlineData(60, 50, 0, 0, 51, false, true, new[] { 1, 2, 60 })]        // evacuation only: it leaves anyway
    [InlineData(10, 50, 25, 30, 51, false, false, new[] { 2, 1, 25, 3, 1, 30 })] // spares in index order until more than 40 came
    [InlineData(10, 50, 40, 30, 51, false, false, new[] { 2, 1, 40, 3, 1, 30 })] // 40 does not exceed 40
    [InlineData(10, 50, 45, 30, 51, false, false, new[] { 2, 1, 45 })]     // the first spare covers it
    [InlineData(10, 50, 20, 20, 51, false, false, new[] { 1, 2, 10 })]     // 40 spare for a shortfall of 40: not enough, evacuate
    [InlineData(10, 50, 45, 50, 51, true, false, new[] { 3, 1, 50 })]      // a sending tower is not called in
    public void Defence_holds_reinforces_or_evacuates(int garrison, int attack, int second, int third, int r,
        bool secondSending, bool evacuationOnly, int[] expected)
    {
        using var p = new PlannerBattle([(0, 0), (1, garrison), (1, second), (1, third), (5, 100)]);
        var ai = PlannerBattle.Ai(E1);
        ai.ReinforceDefence = !evacuationOnly;
        p.Towers[2].WhileAttack = secondSending;
        p.NextDraw(0, 99, d => d == r);
        ai.Defence(1, [new Threat(1, attack)], garrison, p.Towers, E1);
        Assert.Equal(Orders(expected), ai.Orders);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tower_whose_side_also_holds_tower_0_is_never_evacuated(bool reinforce)
    {
        using var p = new PlannerBattle([(1, 0), (1, 10), (0, 5), (1, 0)]);
        var ai = PlannerBattle.Ai(E1);
        ai.ReinforceDefence = reinforce;
        p.NextDraw(0, 99, r => r >= 51);
        ai.Defence(1, [new Threat(1, 50)], 10, p.Towers, E1);
        Assert.Empty(ai.Orders);
    }

    [Fact]
    public void Waves_heading_for_one_tower_add_up()
    {
        // 30 + 25 against 50: the tower falls although each wave alone would not take it.
        using var p = new PlannerBattle([(0, 0), (1, 50), (1, 40), (2, 5)]);
        var ai = PlannerBattle.Ai(E1);
        p.NextDraw(0, 99, r => r < 51);
        ai.Defence(1, [new Threat(1, 30), new Threat(1, 25)], 50, p.Towers, E1);
        Assert.Equal([O(2, 1, 40)], ai.Orders);
    }

    [Fact]
    public void Spares_keep_back_the_smallest_garrison_and_a_share_of_it()
    {
        // The smallest garrison m is 100, so the share ⌊m × q ÷ 100⌋ is the draw q itself.
        using var p = new PlannerBattle([(0, 100), (1, 100), (1, 300), (1, 110)]);
        var ai = PlannerBattle.Ai(E1);
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            p.B.Controller.random = new GameRandom(seed);
            var s = ai.UnitedTower(1, p.Towers, E1);
            Assert.Equal([2, 3], s.Select(x => x.Tower));
            Assert.Equal(0, s[1].Soldiers); // 110 − 100 − q is below 0
            seen.Add(300 - 100 - s[0].Soldiers);
        }
        Assert.Equal(Enumerable.Range(15, 25), seen.Order()); // q from 15 to 39, both ends
        Assert.Equal(-1, AIController.LowestUnited([]));
        Assert.Equal(2, AIController.LowestUnited([new Spare(5, 0), new Spare(2, 9)]));
    }

    // ---- ranking and the player's lead ----

    [Theory]
    [InlineData(new[] { 10, 50, 50, 0, 0 }, 0, 1)] // equal totals rank in record order
    [InlineData(new[] { 50, 50, 10, 0, 0 }, 1, 2)] // the player first among equals
    [InlineData(new[] { 0, 5, 9, 0, 0 }, 1, 0)]
    public void Sides_rank_by_soldiers_in_towers(int[] counts, int rankOne, int rankTwo)
    {
        using var p = new PlannerBattle([(0, 5), (1, 5), (2, 5)]);
        for (int i = 0; i < 5; i++) p.Records[i].SetAllSoldiers(counts[i]);
        Assert.Equal(rankOne, PlannerBattle.Ai(E1).FindRankOfCountryBaseOfSoldier(p.Records));
        Assert.Equal(rankTwo, PlannerBattle.Ai(E2).FindRankOfCountryBaseOfSoldier(p.Records));
    }

    [Theory]
    [InlineData(new[] { 100, 80, 0, 0, 0 }, 25, false)]  // 80 + 20 = 100 is not less than 100
    [InlineData(new[] { 101, 80, 0, 0, 0 }, 25, true)]
    [InlineData(new[] { 100, 100, 0, 0, 0 }, 0, false)]  // a tie is no lead
    [InlineData(new[] { 100, 101, 0, 0, 0 }, 0, false)]  // the player must be first
    [InlineData(new[] { 113, 80, 90, 0, 0 }, 25, false)] // the runner-up is the larger: 90 + ⌈22.5⌉
    [InlineData(new[] { 114, 80, 90, 0, 0 }, 25, true)]
    [InlineData(new[] { 1, 0, 0, 0, 0 }, 25, true)]
    [InlineData(new[] { 91, 60, 0, 0, 0 }, 50, false)]   // single precision: ⌈60 ÷ 100 × 50⌉ is 31
    [InlineData(new[] { 92, 60, 0, 0, 0 }, 50, true)]
    public void The_player_leads_by_the_margin_over_the_runner_up(int[] counts, int attackToPlayer, bool leads)
    {
        var records = AttackedEnemys.CreateAll();
        for (int i = 0; i < 5; i++) records[i].SetAllSoldiers(counts[i]);
        Assert.Equal(leads, AIController.AttackIfPlayerHaveMostSoldier(records, attackToPlayer));
    }

    // Towers: 0 the player's (30), 1 EnemyOne's (40), 2 the player's (20) or neutral, 3 EnemyOne's (70).
    [Theory]
    [InlineData(true, 1, 3, 2, 30)]  // rank 1 goes for the player's second tower
    [InlineData(true, 2, 3, 0, 40)]  // rank 2 for the first
    [InlineData(false, 1, 3, 0, 40)] // rank 1 against a player with one tower takes the first
    [InlineData(true, 0, 0, 0, 0)]
    [InlineData(true, 3, 0, 0, 0)]
    public void Ranks_one_and_two_send_garrison_plus_ten_from_their_strongest_tower(bool twoPlayerTowers, int rank, int source, int target, int count)
    {
        using var p = new PlannerBattle([(0, 30), (1, 40), (twoPlayerTowers ? 0 : 5, 20), (1, 70)], enemies: 1);
        var ai = PlannerBattle.Ai(E1);
        var own = ai.GetOwnTowerData(ai.FindOwnTower(p.Towers), p.Towers);
        Assert.Equal(O(source, target, count), ai.AttackIfPlayerHaveMostSoldier(rank, Me, own, p.Towers));
    }

    [Fact]
    public void A_leading_player_is_attacked_by_the_second_and_third_ranked_sides()
    {
        using var p = new PlannerBattle([(0, 100), (0, 50), (1, 70), (2, 80), (5, 1)]);
        p.Record(Me).SetAllSoldiers(150);
        var one = PlannerBattle.Ai(E1);
        var two = PlannerBattle.Ai(E2);
        one.StartGame();
        two.StartGame();
        // 150 against the runner-up's 80 with AttackToPlayer 1: the player leads.
        Assert.Equal([O(3, 1, 60)], p.Cycle(E2));
        Assert.True(two.PlayerRankOne);
        Assert.Equal(1, two.RankOfSide);
        Assert.Equal([O(2, 0, 110)], p.Cycle(E1));
        Assert.Equal(2, one.RankOfSide);
    }

    // ---- the plans ----

    // EnemyOne's one tower (0); its cheapest target is tower 1 (needs 6), the next tower 2 (needs 31).
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)] // two sides already head for tower 1: take the second option
    public void A_single_tower_leaves_a_crowded_target_to_the_others(int sidesHeadingThere, int target)
    {
        using var p = new PlannerBattle([(1, 90), (5, 5), (5, 30), (0, 60)]);
        var ai = PlannerBattle.Ai(E1);
        ai.StartGame();
        if (sidesHeadingThere > 0) p.Heading(Me, 1);
        if (sidesHeadingThere > 1) p.Heading(E2, 1);
        Assert.Equal([O(0, target, target == 1 ? 6 : 31)], p.Cycle(E1));
    }

    [Fact]
    public void A_single_tower_with_one_option_attacks_it_however_crowded()
    {
        using var p = new PlannerBattle([(1, 90), (0, 5)]);
        var ai = PlannerBattle.Ai(E1);
        ai.StartGame();
        p.Heading(Me, 1);
        p.Heading(E2, 1);
        Assert.Equal([O(0, 1, 6)], p.Cycle(E1));
    }

    [Fact]
    public void The_single_tower_plan_gives_no_order_to_a_side_with_two_towers()
    {
        using var p = new PlannerBattle([(1, 90), (1, 5), (0, 5)]);
        var ai = PlannerBattle.Ai(E1);
        ai.FindOwnTower(p.Towers);
        Assert.True(ai.AttackWithOneTower(p.Records, new Option(0, 2, 6), new Option(0, 2, 6)).IsNone);
    }

    // EnemyOne's towers 0 … 3; the options name towers 4 and 5.
    [Theory]
    [InlineData(new[] { 30, 10, 40, 99 }, 0, new[] { 0, 4, 50, 1, 4, 20, 2, 4, 10 })] // 50 from 30: ask 20, then 10; the fourth is not used
    [InlineData(new[] { 60, 10, 40, 99 }, 0, new[] { 0, 4, 50 })]                     // no shortfall
    [InlineData(new[] { 5, 5, 5, 5 }, 0, new[] { 0, 4, 50, 1, 4, 45, 2, 4, 40, 3, 4, 35 })] // never covered: every tower is asked
    [InlineData(new[] { 30, 10, 40, 99 }, 2, new[] { 1, 5, 51, 2, 5, 41, 3, 5, 1 })]  // two sides on the cheapest: the next option
    [InlineData(new[] { 30, 10, 40, 99 }, 1, new[] { 0, 4, 50, 1, 4, 20, 2, 4, 10 })]
    public void Several_towers_cover_the_shortfall_in_list_order(int[] garrisons, int sidesOnCheapest, int[] expected)
    {
        using var p = new PlannerBattle([(1, garrisons[0]), (1, garrisons[1]), (1, garrisons[2]), (1, garrisons[3]), (0, 45), (2, 45)]);
        var ai = PlannerBattle.Ai(E1);
        if (sidesOnCheapest > 0) p.Heading(Me, 4);
        if (sidesOnCheapest > 1) p.Heading(E2, 4);
        List<Option> b = [new(0, 4, 50), new(1, 5, 51), new(2, 4, 52), new(3, 5, 53)];
        Assert.Equal(Orders(expected), ai.AttackWithMoreThenOneTower(p.Towers, p.Records, b));
    }

    [Fact]
    public void A_several_tower_cycle_issues_every_order_and_records_the_first_count()
    {
        using var p = new PlannerBattle([(1, 30), (1, 10), (1, 40), (0, 45)]);
        var ai = PlannerBattle.Ai(E1);
        ai.Presnt = 0;
        ai.StartGame();
        // Each tower's cheapest target is the player's tower: 45 + 1 grown on the way.
        Assert.Equal([O(0, 3, 46), O(1, 3, 16), O(2, 3, 6)], p.Cycle(E1));
        Assert.Equal(46, p.Record(E1).AttackSolider);
        Assert.True(p.Record(E1).AttackedOne);
    }

    // EnemyOne holds towers 0 … 5 with garrisons 50, 30, 20, 15, 40, 40; its first-choice list names towers 6, 7, 8.
    [Theory]
    [InlineData("", "", new[] { 1, 7, 50, 2, 7, 20 })]                // the second entry's own tower sends; help from the next
    [InlineData("1", "", new[] { 0, 7, 50 })]                         // it is sending: the first idle tower goes, from its own garrison
    [InlineData("2", "", new[] { 1, 7, 50, 3, 7, 20, 4, 7, 5 })]      // a sending tower is not asked to help
    [InlineData("", "23", new[] { 2, 8, 60, 1, 8, 40, 3, 8, 10 })]    // two opponents on the second entry's target: the third
    [InlineData("", "02", new[] { 1, 7, 50, 2, 7, 20 })]              // the player's wave is not counted
    [InlineData("012345", "", null)]                                  // every tower is sending
    public void Five_towers_skip_the_first_entry_and_send_from_idle_towers(string sending, string sidesOnSecond, int[]? expected)
    {
        int[] g = [50, 30, 20, 15, 40, 40];
        using var p = new PlannerBattle([(1, g[0]), (1, g[1]), (1, g[2]), (1, g[3]), (1, g[4]), (1, g[5]), (0, 5), (2, 5), (5, 5)], enemies: 3);
        var ai = PlannerBattle.Ai(E1);
        foreach (char c in sending) p.Towers[c - '0'].WhileAttack = true;
        foreach (char c in sidesOnSecond) p.Heading((PartType)(c - '0'), 7);
        List<Option> b = [new(0, 6, 10), new(1, 7, 50), new(2, 8, 60), new(3, 6, 70), new(4, 7, 80), new(5, 8, 90)];
        var plan = ai.AttackWithMoreThenOneTowerAttackTwo(p.Towers, p.Records, b, [0, 1, 2, 3, 4, 5]);
        if (expected is null) Assert.Null(plan);
        else Assert.Equal(Orders(expected), plan);
    }

    [Theory]
    [InlineData(false, 1)] // five towers, no defence order this cycle
    [InlineData(true, 0)]  // a defence order went out: as with fewer towers
    public void A_defence_order_in_the_same_cycle_switches_five_towers_to_the_several_tower_plan(bool defended, int mainSource)
    {
        using var p = new PlannerBattle([(1, 60), (1, 60), (1, 60), (1, 60), (1, 60), (0, 5), (5, 30)]);
        var ai = PlannerBattle.Ai(E1);
        p.Cycle(E1); // builds the cycle's picture; the attack start delay keeps it from attacking
        Assert.Empty(ai.Orders);
        ai.AttackAi(E1, defended);
        // Every tower's cheapest target is the player's tower 5 (needs 6): the five-tower plan takes the list's
        // second entry, tower 1's; the several-tower plan its first, tower 0's.
        Assert.Equal(O(mainSource, 5, 6), ai.Orders[0]);
    }

    // ---- support ----

    [Fact]
    public void Support_moves_part_of_a_nearly_full_garrison_to_the_weakest_tower()
    {
        // 95/100, 50/100 and 10/100: the first sends when its draw p is below 95, the second never, the third receives.
        using var p = new PlannerBattle([(1, 95), (1, 50), (1, 10), (0, 5)]);
        var ai = PlannerBattle.Ai(E1);
        ai.PlanOnly = true;
        ai.GetOwnTowerData(ai.FindOwnTower(p.Towers), p.Towers);
        int draws = 400;
        var counts = new HashSet<int>();
        for (int seed = 0; seed < draws; seed++)
        {
            p.B.Controller.random = new GameRandom(seed);
            ai.SupportAi(p.Towers);
        }
        Assert.All(ai.Orders, o => { Assert.Equal(0, o.Source); Assert.Equal(2, o.Target); counts.Add(o.Count); });
        Assert.InRange(ai.Orders.Count, 1, draws - 1);               // p runs up to 98, so now and then it stays
        Assert.Equal(29, counts.Min());                              // ⌈95 × 30 %⌉
        Assert.Equal(47, counts.Max());                              // ⌈95 × 49 %⌉: both ends of the draw occur
    }

    [Fact]
    public void Support_comes_every_eleventh_cycle()
    {
        using var p = new PlannerBattle([(1, 100), (1, 100), (1, 10), (0, 5)]);
        var ai = PlannerBattle.Ai(E1);
        ai.PlanOnly = true;
        var cycles = new List<int>();
        for (int c = 1; c <= 22; c++)
        {
            p.Garrisons(100, 100, 10, 5);
            p.Record(E1).AttackedOne = p.Record(E1).Diffenc = false;
            p.Record(E1).AttackedTower = -1;
            if (p.Cycle(E1).Count > 0) cycles.Add(c);
            Assert.All(ai.Orders, o => Assert.Equal(2, o.Target));
        }
        Assert.Equal([11, 22], cycles);
    }

    [Fact]
    public void Support_needs_three_towers()
    {
        using var p = new PlannerBattle([(1, 100), (1, 10), (0, 5)]);
        var ai = PlannerBattle.Ai(E1);
        ai.GetOwnTowerData(ai.FindOwnTower(p.Towers), p.Towers);
        ai.SupportAi(p.Towers);
        Assert.Empty(ai.Orders);
    }

    [Fact]
    public void Own_towers_sort_by_garrison_keeping_index_order_among_equals()
    {
        using var p = new PlannerBattle([(1, 10), (1, 30), (0, 99), (1, 10), (1, 30)]);
        var ai = PlannerBattle.Ai(E1);
        var own = ai.GetOwnTowerData(ai.FindOwnTower(p.Towers), p.Towers);
        Assert.Equal([0, 1, 3, 4], ai.OwnTowers);
        Assert.Equal([1, 4, 0, 3], own.Select(d => d.TowerNumber));
        Assert.Equal(80, AIController.GetAllsoldier(own));
    }
}
