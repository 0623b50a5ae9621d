using Hexhold.Game.Battle;
using Hexhold.Game.Boosters.Hazards;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Tests.Battle;

/// <summary>Traps, tornadoes, bridges and hazard ground in real battles, watched frame by frame.</summary>
public class HazardTests
{
    const float Frame = 1f / 60f;
    // Waits end on frame boundaries, and a wait starts in the frame after the step that began it.
    const float Slack = 2.5f * Frame;

    // Two player towers, at x = 0 and x = 6; the route between them runs along y = 0 through (3, 0).
    static string TwoTowers(string hazards, string tornadoRoutes = "", float speed = 5f, string sides = "") =>
        Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (0, 5, 100, 1000f), (1, 10, 100, 1000f)], speed: speed, sides: sides)
        + (tornadoRoutes.Length > 0 ? "TornadoPathData\n" + tornadoRoutes + "\nTornadoPathData\n" : "")
        + (hazards.Length > 0 ? "DynamicMap\n1&\n" + hazards + "&\nDynamicMap\n" : "");

    static T Hazard<T>() where T : class =>
        GameObject.Find("DynamicMap")!.GetComponentInChildren<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>What a trap did, in seconds of frames from the start of the watch.</summary>
    sealed class TrapLog
    {
        public readonly List<(float start, float end)> Pulses = new();
        public readonly List<(float on, float off)> Snaps = new();
        float pulseStart = -1, armedAt = -1;
        int frames;
        readonly Trap trap;
        readonly float baseX;

        public TrapLog(Trap trap) { this.trap = trap; baseX = trap.transform.localScale.X; }

        public void Watch(BattleFixture b, float seconds)
        {
            int n = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < n; i++)
            {
                b.Step();
                frames++;
                float t = frames * Frame;
                bool up = trap.transform.localScale.X > baseX + 1e-5f;
                if (up && pulseStart < 0) pulseStart = t;
                if (!up && pulseStart >= 0) { Pulses.Add((pulseStart, t)); pulseStart = -1; }
                bool armed = trap.MyColider!.enabled;
                if (armed && armedAt < 0) armedAt = t;
                if (!armed && armedAt >= 0) { Snaps.Add((armedAt, t)); armedAt = -1; }
            }
        }

        public float Now => frames * Frame;
    }

    [Theory]
    // Time 4: the waits before the pulses halve from 2 s, the first cut by 0.8 s.
    [InlineData(4, new[] { 1.2f, 1f, 0.5f, 0.25f })]
    // Time 1: 0.5 − 0.8 is negative, so the one pulse comes at the next frame.
    [InlineData(1, new[] { 0f })]
    public void A_trap_pulses_faster_and_faster_then_snaps(int time, float[] waits)
    {
        using var b = new BattleFixture(TwoTowers($"Trap|3,-3,0|{time}"));
        var trap = Hazard<Trap>();
        Assert.Equal(time, trap.Time);
        var log = new TrapLog(trap);
        log.Watch(b, 2 * (waits.Sum() + 0.17f * waits.Length + 0.4f) + 0.5f);

        // Two whole cycles: each wait runs from the end of the pulse (or snap) before it.
        Assert.True(log.Pulses.Count >= 2 * time, $"{log.Pulses.Count} pulses");
        Assert.True(log.Snaps.Count >= 2, $"{log.Snaps.Count} snaps");
        float since = 0;
        for (int cycle = 0; cycle < 2; cycle++)
        {
            for (int i = 0; i < time; i++)
            {
                var p = log.Pulses[cycle * time + i];
                Assert.InRange(p.start - since, waits[i] - Slack, waits[i] + Slack);
                // Five frames up by 0.01, five back down.
                Assert.InRange(p.end - p.start, 7.5f * Frame, 11 * Frame);
                since = p.end;
            }
            var snap = log.Snaps[cycle];
            Assert.InRange(snap.on - since, 0, Slack);
            // Four pictures up and back down, three frames each: armed for 24 frames.
            Assert.InRange(snap.off - snap.on, 23.5f * Frame, 24.5f * Frame);
            since = snap.off;
        }
        // Only the snap is deadly: the area is off through every warning.
        foreach (var p in log.Pulses)
            foreach (var s in log.Snaps)
                Assert.False(p.start >= s.on && p.start < s.off, "a pulse while armed");
    }

    [Theory]
    [InlineData(false)] // the battle stops (an end panel, a retry's countdown)
    [InlineData(true)]  // the clock stops (time scale 0)
    public void A_stop_during_a_trap_wait_delays_the_next_pulse_until_the_battle_resumes(bool clock)
    {
        using var b = new BattleFixture(TwoTowers("Trap|3,-3,0|4"));
        // Only the test starts and stops this battle.
        b.Ui.CancelInvoke();
        var log = new TrapLog(Hazard<Trap>());
        for (int f = 0; f < 120 && log.Pulses.Count == 0; f++) log.Watch(b, Frame);
        Assert.Single(log.Pulses);
        float firstEnd = log.Pulses[0].end;
        // 0.3 s into the 1 s wait before the second pulse, stop for 2 s.
        log.Watch(b, 0.3f);
        if (clock) Time.timeScale = 0; else b.Controller.StopGame = true;
        try { log.Watch(b, 2f); }
        finally { if (clock) Time.timeScale = 1; else b.Controller.StopGame = false; }
        Assert.Single(log.Pulses);
        float resumed = log.Now;
        log.Watch(b, 1.5f);
        Assert.True(log.Pulses.Count >= 2);
        Assert.InRange(log.Pulses[1].start - resumed, 0.7f - Slack, 0.7f + Slack);
        Assert.InRange(log.Pulses[1].start - firstEnd, 3f - Slack, 3f + Slack);
    }

    [Fact]
    public void A_trap_snap_locks_the_trap_sound()
    {
        using var b = new BattleFixture(TwoTowers("Trap|3,-3,0|1"));
        Hexhold.Game.Presentation.SoundManager.Trap = false;
        var sm = Hexhold.Game.Presentation.SoundManager.Create();
        try
        {
            // Time 1 snaps within a few frames.
            Assert.True(b.Host.StepUntil(trapArmed, 60));
            Assert.True(Hexhold.Game.Presentation.SoundManager.Trap);
        }
        finally
        {
            Hexhold.Game.Presentation.SoundManager.Instance = null;
            Hexhold.Game.Presentation.SoundManager.Trap = false;
        }

        static bool trapArmed() => Hazard<Trap>().MyColider!.enabled;
    }

    // Three short routes to choose from, and a fourth the tornado must never take.
    const string TornadoRoutes = "-3,-3,0|-1,-3,0$-3,-5,0|-1,-5,0$-3,-7,0|-1,-7,0$20,20,0|22,20,0";

    [Theory]
    [InlineData(5, 6, new[] { 5 })]       // always exactly 5 s
    [InlineData(2, 5, new[] { 2, 3, 4 })] // whole seconds from x to y − 1, both ends reached
    public void A_tornado_pauses_a_whole_number_of_seconds_from_x_to_y_minus_one(int x, int y, int[] pauses)
    {
        using var b = new BattleFixture(TwoTowers($"Tornado|-2,-3,0|40|{x}|{y}", TornadoRoutes));
        var tornado = Hazard<Tornado>();
        Assert.Equal((x, y), tornado.TornadoTime);
        var seen = new HashSet<int>();
        var starts = new HashSet<float>();
        float pausedSince = 0;
        bool running = false;
        int runs = 0;
        for (int f = 1; runs < 15 && f < 60 * 120; f++)
        {
            b.Step();
            float t = f * Frame;
            if (tornado.Running && !running)
            {
                float pause = t - pausedSince;
                int whole = (int)MathF.Round(pause);
                Assert.InRange(pause, whole - Slack, whole + Slack);
                seen.Add(whole);
                starts.Add(tornado.transform.position.Y);
                runs++;
            }
            if (!tornado.Running)
            {
                // Paused: no size, no deadly area.
                Assert.Equal(0f, tornado.transform.localScale.X);
                Assert.False(tornado.MyColider!.enabled);
                if (running) pausedSince = t;
            }
            else Assert.True(tornado.MyColider!.enabled);
            running = tornado.Running;
        }
        Assert.Equal(15, runs);
        Assert.Equal(pauses, seen.Order());
        Assert.Subset(new HashSet<float> { -3, -5, -7 }, starts);
    }

    [Fact]
    public void A_tornado_grows_towards_waypoint_one_keeps_its_size_then_shrinks_to_nothing()
    {
        // 0.5 to waypoint 1, reached within 0.1, at 2 units a second: it grows for 0.2 s only, to about 0.4.
        using var b = new BattleFixture(TwoTowers("Tornado|0,-3,0|2|0|1", "0,-3,0|0.5,-3,0|4.5,-3,0|6,-3,0$0,-3,0|0.5,-3,0|4.5,-3,0|6,-3,0$0,-3,0|0.5,-3,0|4.5,-3,0|6,-3,0"));
        var tornado = Hazard<Tornado>();
        Assert.True(b.Host.StepUntil(() => tornado.Running, 120));
        Assert.True(b.Host.StepUntil(() => tornado.transform.position.X > 1f, 120));
        float held = tornado.transform.localScale.X;
        Assert.InRange(held, 0.35f, 0.45f);
        Assert.True(b.Host.StepUntil(() => tornado.transform.position.X > 4.3f, 240));
        Assert.Equal(held, tornado.transform.localScale.X);
        Assert.True(b.Host.StepUntil(() => !tornado.Running, 240));
        Assert.Equal(0f, tornado.transform.localScale.X);
        Assert.Equal(6f, tornado.transform.position.X, 0.11f);
    }

    [Fact]
    public void A_bridge_of_three_open_and_two_closed_is_passable_three_seconds_in_five_starting_open()
    {
        using var b = new BattleFixture(TwoTowers("Bridge|3,-3,0|BridgeOne|3|2|0,0,90"), start: false);
        var bridge = Hazard<Bridge>();
        b.Ui.CancelInvoke();
        Assert.Equal(90f, bridge.transform.eulerAngles.Z, 0.01f);
        // The opening countdown freezes it open.
        b.Seconds(4f);
        Assert.True(bridge.IsOpen);
        Assert.False(bridge.BridgeColider!.enabled);
        b.Ui.StartMode();

        var changes = new List<float>();
        bool open = true;
        for (int f = 1; f <= 60 * 16; f++)
        {
            b.Step();
            Assert.Equal(!bridge.IsOpen, bridge.BridgeColider.enabled);
            if (bridge.IsOpen != open) { changes.Add(f * Frame); open = bridge.IsOpen; }
        }
        float[] expected = [3, 5, 8, 10, 13, 15];
        Assert.Equal(expected.Length, changes.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(changes[i], expected[i] - Slack, expected[i] + Slack);
    }

    [Theory]
    [InlineData("", 15)]                                        // no hazard: all ten arrive
    [InlineData("Trap|3,0,0|0", 5)]                             // a trap that snaps without warning
    [InlineData("Bridge|3,0,0|BridgeOne|0|1000|0,0,0", 5)]      // a bridge that closes at once
    [InlineData("Tornado|5,0,0|2|0|1", 5)]                      // a tornado sweeping down the route
    public void Soldiers_that_touch_a_deadly_hazard_die(string hazard, int arrived)
    {
        const string down = "5,0,0|3,0,0|1,0,0|0.5,0,0";
        using var b = new BattleFixture(TwoTowers(hazard, down + "$" + down + "$" + down));
        b.Order(1, 0);
        b.Seconds(4f);
        Assert.Equal(arrived, b.Towers[1].Number);
        Assert.Equal(0, b.Shown(PartType.Me));
    }

    [Fact]
    public void A_boosted_soldier_in_a_swamp_walks_at_both_speeds_added_then_at_the_boosted_speed()
    {
        using var b = new BattleFixture(TwoTowers("Swamp|3,0,0"));
        var gd = GameData.Instance!;
        Assert.Equal((5f, 3f, 6f), (gd.dynamicMap.DefaultSpeed, gd.dynamicMap.SwanpSpeed, gd.dynamicMap.IncreaseSpeed));
        // The speed booster's value change: the side walks at 6 while it runs.
        gd.boosterStatus.Speed = true;
        gd.Me.SoldierSpeed = gd.dynamicMap.IncreaseSpeed;
        foreach (var t in b.Towers) if (t.type == PartType.Me) t.SoldierSpeed = gd.dynamicMap.IncreaseSpeed;
        b.Order(1, 0);
        b.Step();
        var s = FirstWalking(PartType.Me);
        Assert.Equal(6f, s.TimeLerp);
        Assert.True(b.Host.StepUntil(() => s.transform.position.X > 3f, 120));
        Assert.Equal(9f, s.TimeLerp);
        Assert.True(b.Host.StepUntil(() => s.transform.position.X > 4.6f, 120));
        Assert.Equal(6f, s.TimeLerp);
    }

    [Fact]
    public void An_opponent_leaving_ice_walks_on_at_the_players_base_speed()
    {
        // The player walks at 5, the opponents at 4.
        var sides = "100|1000|5|0.2$" + string.Join("$", Enumerable.Repeat("100|1000|4|0.2", 4));
        using var b = new BattleFixture(
            Levels.Line("ModeOne", 1, [(1, 10, 100, 1000f), (1, 5, 100, 1000f), (0, 10, 100, 1000f)], sides: sides)
            + "DynamicMap\n1&\nIceGround|3,0,0&\nDynamicMap\n");
        var gd = GameData.Instance!;
        Assert.Equal(7.5f, gd.dynamicMap.IceSpeed);
        var gp = GamePlay.Instance!;
        gp.StartCoroutine(gp.WaitFor(1, 0, 10, 0.2f, PartType.EnemyOne));
        b.Step();
        var s = FirstWalking(PartType.EnemyOne);
        Assert.Equal(4f, s.TimeLerp);
        // From x = 6 down to x = 0, over the hexagon of ice from x = 4.25 to 1.75.
        Assert.True(b.Host.StepUntil(() => s.transform.position.X < 3f, 120));
        Assert.Equal(7.5f, s.TimeLerp);
        Assert.True(b.Host.StepUntil(() => s.transform.position.X < 1.4f, 120));
        Assert.Equal(5f, s.TimeLerp);
    }

    static SoldierData FirstWalking(PartType side)
    {
        foreach (var s in ObjectPooler.Instance!.objectsPool)
            if (s.gameObject.ActiveSelf && s.IsWalking && s.Type == side) return s;
        throw new InvalidOperationException("nobody walks");
    }

    [Fact]
    public void Every_hazard_of_a_level_gets_its_template_and_its_record()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f)])
            + "TornadoPathData\n" + TornadoRoutes + "\nTornadoPathData\n"
            + "DynamicMap\n5&\nTrap|1,2,0|3&\nTornado|2,2,0|4|5|7&\nBridge|3,2,0|bridgeFour|6|8|0,0,45&\nIceGround|4,2,0&\nSwamp|5,2,0&\nDynamicMap\n",
            start: false);
        var map = GameObject.Find("DynamicMap")!.transform;
        Assert.Equal(5, map.childCount);
        string[] tags = [HazardRecord.Trap, HazardRecord.Tornado, HazardRecord.Bridge, HazardRecord.IceGround, HazardRecord.Swamp];
        for (int i = 0; i < 5; i++)
        {
            var h = map.GetChild(i);
            Assert.Equal(tags[i], h.gameObject.tag);
            Assert.Equal(new Vector3(i + 1, 2, 0), h.position);
            Assert.NotNull(h.GetComponent<Collider2D>());
        }
        Assert.Equal(3, map.GetChild(0).GetComponent<Trap>()!.Time);
        var tornado = map.GetChild(1).GetComponent<Tornado>()!;
        Assert.Equal((4, (5, 7)), (tornado.Speed, tornado.TornadoTime));
        Assert.Equal(4, tornado.path!.tornadoPaths.Length);
        var bridge = map.GetChild(2).GetComponent<Bridge>()!;
        Assert.Equal(("bridgeFour", 6, 8), (bridge.TypeBridge, bridge.OpneTime, bridge.CloseTime));
        Assert.Equal(45f, bridge.transform.eulerAngles.Z, 0.01f);
    }

    [Fact]
    public void A_level_without_hazards_still_empties_the_hazard_container()
    {
        using var b = new BattleFixture(TwoTowers("Trap|3,-3,0|4"), start: false);
        var map = GameObject.Find("DynamicMap")!.transform;
        Assert.Equal(1, map.childCount);
        BattleSetup.LevelText = TwoTowers("");
        GameObject.Find("GameController")!.GetComponent<MapGenerator>()!.Load(1);
        Assert.Null(BattleSetup.LoadError);
        Assert.Equal(0, map.childCount);
    }
}
