/*
 * Checks the battle object pooler on a headless host, with small templates registered in place of
 * prefabs. The constructor wires one Pool description per kind of object; a test then calls
 * Initall with a tower count, which fills the queues, and spawns from them. A Peek before a spawn
 * gets hold of the object that spawn will use, so the test can follow it through later frames. The
 * last test runs the soldier ring side by side with a plain queue model.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public sealed class ObjectPoolerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ObjectPooler pooler;

    public ObjectPoolerTests()
    {
        // xUnit builds a new instance of this class per test, but these references are static and
        // outlive it, so one left by an earlier test is dropped before the new pooler is made.
        ObjectPooler.Instance = null;
        GameController.Instace = null;
        var parent = new GameObject("Soldiers").transform;
        // The field must be set before a template runs: the effect and line templates read the
        // pooler's queues when they are called, not when they are registered.
        pooler = new GameObject("Generator").AddComponent<ObjectPooler>();
        var res = host.Runtime.Resources;
        res.RegisterTemplate("Test/Soldier", () => { var g = new GameObject("Soldier") { tag = "Player" }; g.AddComponent<SoldierData>(); return g; });
        // Effect and line components are whatever the pool holds; the types follow its queues.
        res.RegisterTemplate("Test/Effect", () => WithComponentOf(new GameObject("Effect"), pooler.particalFightpool));
        res.RegisterTemplate("Test/Arrow", () => new GameObject("Arrow"));
        res.RegisterTemplate("Test/Text", () => { var g = new GameObject("Text"); g.AddComponent<NumberLabel>(); return g; });
        res.RegisterTemplate("Test/Line", () => WithComponentOf(new GameObject("Line"), pooler.OutLinepool));

        ObjectPooler.Pool P(string t, int size = 0) => new() { prefab = Resources.Load<GameObject>(t), Size = size, Parent = parent };
        pooler.pool = P("Test/Soldier");
        pooler.particalFight = P("Test/Effect", 3);
        pooler.particalTrap = P("Test/Effect", 2);
        pooler.particalBridge = P("Test/Effect", 2);
        pooler.ParticleAddTower = P("Test/Effect", 2);
        pooler.blue = P("Test/Arrow", 4);
        pooler.Red = P("Test/Arrow");
        pooler.TxtPlague = P("Test/Text");
        pooler.OutLine = P("Test/Line");
    }

    /// <summary>
    /// Only the static type of the queue matters: it lets the compiler infer T, so no test code has
    /// to name the component. The queue's contents are not read.
    /// </summary>
    static GameObject WithComponentOf<T>(GameObject g, Queue<T> _) where T : Component, new()
    {
        g.AddComponent<T>();
        return g;
    }

    public void Dispose()
    {
        host.Dispose();
        ObjectPooler.Instance = null;
        GameController.Instace = null;
    }

    [Fact]
    public void BattleStartMakesEveryPoolAtItsSize()
    {
        pooler.Initall(3);
        Assert.Same(pooler, ObjectPooler.Instance);
        // Three towers at 100 soldiers each give 300, which replaces the size of 0 set in the
        // constructor.
        Assert.Equal(300, pooler.pool.Size);
        Assert.Equal(300, pooler.objectsPool.Count);
        Assert.All(pooler.objectsPool, s => Assert.False(s.gameObject.ActiveSelf));
        Assert.Equal((3, 2, 2, 2), (pooler.particalFightpool.Count, pooler.particalTrappool.Count, pooler.particalBridgepool.Count, pooler.ParticleAddTowerpool.Count));
        Assert.Equal((4, 3, 3, 7), (pooler.blueArrowSystems.Count, pooler.RedArrowSystems.Count, pooler.TxtPlagueSystems.Count, pooler.OutLinepool.Count));
        Assert.All(pooler.blueArrowSystems, a => Assert.False(a.ActiveSelf));

        var first = pooler.objectsPool.Peek();
        Assert.Same(first, pooler.GetSoldierData(first.gameObject));
        // The stranger carries the same tag as a pooled soldier, so the null shows that the lookup
        // does not go by tag.
        Assert.Null(pooler.GetSoldierData(new GameObject("stranger") { tag = "Player" }));

        pooler.Initall(3);   // a second call makes nothing more
        Assert.Equal(300, pooler.objectsPool.Count);
    }

    [Fact]
    public void TakesRotateAndTheFirstSoldierComesBackAfterAHundredPerTower()
    {
        pooler.Initall(1);
        var first = pooler.SpawnFromPool();
        Assert.True(first.gameObject.ActiveSelf);
        first.gameObject.SetActive(false);
        // Hiding each soldier at once keeps it from being passed over, so this is plain rotation:
        // takes 2 to 100 give the others and take 101 comes back to the first.
        for (int i = 1; i < 100; i++)
        {
            var s = pooler.SpawnFromPool();
            Assert.NotSame(first, s);
            s.gameObject.SetActive(false);
        }
        Assert.Same(first, pooler.SpawnFromPool());
    }

    [Fact]
    public void ShownSoldiersArePassedOverButATakeNeverFails()
    {
        pooler.Initall(1);
        var taken = new HashSet<SoldierData>();
        for (int i = 0; i < 100; i++) Assert.True(taken.Add(pooler.SpawnFromPool()));   // all distinct while all stay shown
        var extra = pooler.SpawnFromPool();                                                 // every one walks: the oldest again
        Assert.Contains(extra, taken);
        // A take keeps the soldier in the ring, so the count is still 100 after 101 takes.
        Assert.Equal(100, pooler.objectsPool.Count);
    }

    [Fact]
    public void EffectsPlayWhereAskedAndTheReinforcementTwoUnitsUp()
    {
        pooler.Initall(1);
        var fight = pooler.particalFightpool.Peek();
        pooler.SpawnParticalFight(new Vector3(1, 2, 0));
        Assert.True(fight.isPlaying);
        Assert.Equal(new Vector3(1, 2, 0), fight.transform.position);
        // A played effect leaves the front of its queue, so the next spawn uses another one and
        // does not cut this one short.
        Assert.NotSame(fight, pooler.particalFightpool.Peek());

        var add = pooler.ParticleAddTowerpool.Peek();
        pooler.SpawnParticleAddTower(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 4, 0), add.transform.position);
    }

    [Fact]
    public void BlueArrowBobsEightTimesThenHides()
    {
        pooler.Initall(1);
        var arrow = pooler.blueArrowSystems.Peek();
        pooler.BlueSpawnArrow(new Vector2(2, 1));
        Assert.True(arrow.ActiveSelf);
        // The arrow starts six units above the point asked for: 1 + 6 = 7.
        Assert.Equal(7f, arrow.transform.position.Y, 3);
        float top = 0;
        // 420 frames are seven seconds at 60 a second, short of the end of the bobbing. The height
        // is sampled once per frame and can miss the exact peak of 10, hence the lower bound of
        // 9.9.
        for (int f = 0; f < 60 * 7; f++) { host.Step(); top = MathF.Max(top, arrow.transform.position.Y); }
        Assert.InRange(top, 9.9f, 10.001f);
        Assert.True(arrow.ActiveSelf);
        host.StepSeconds(1.1f);
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void RedArrowsBobUntilCleared()
    {
        pooler.Initall(2);
        pooler.RedSpawnArrow(new Vector2(0, 0));
        pooler.RedSpawnArrow(new Vector2(5, 0));
        // Twelve seconds outlast a blue arrow, which is hidden after about eight, so a limit
        // shared with the blue ones would show here.
        host.StepSeconds(12f);
        Assert.All(pooler.RedArrowSystems, a => Assert.True(a.ActiveSelf));
        pooler.RedSpawnArrowClear();
        // The height is read after the clear. Finding it unchanged half a second later shows that
        // the movement has stopped too, not just the display.
        float y = pooler.RedArrowSystems.Peek().transform.position.Y;
        host.StepSeconds(0.5f);
        Assert.All(pooler.RedArrowSystems, a => Assert.False(a.ActiveSelf));
        Assert.Equal(y, pooler.RedArrowSystems.Peek().transform.position.Y);
    }

    /// <summary>
    /// The loss is the smaller of garrison and damage: 3 against 5 takes 3 and leaves 0, while 8
    /// against 5 takes 5 and leaves 3. The text shows what was taken, not the damage asked for.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "-3", 0)]
    [InlineData(8, 5, "-5", 3)]
    [InlineData(5, 5, "-5", 0)]
    public void PlagueTakesAtMostTheGarrisonAndShowsIt(int garrison, int damage, string text, int left)
    {
        pooler.Initall(1);
        var holder = new GameObject("towerHolder");
        holder.SetActive(false);   // a tower that never wakes; only its numbers are used
        var tower = new GameObject("tower1");
        // The tower goes under the hidden holder before TowerOne is added, so the component never
        // sits on an object that is active in the scene.
        tower.transform.SetParent(holder.transform);
        var t = tower.AddComponent<TowerOne>();
        t.Number = garrison;
        tower.transform.position = new Vector3(1, 1, 0);
        var gc = new GameObject("GameController").AddComponent<GameControllerOne>();
        gc.tower = [t];
        gc.gameObject.SetActive(false);

        var txt = pooler.TxtPlagueSystems.Peek();
        pooler.txtPlagueSpawn(0, damage);
        var label = txt.GetComponent<NumberLabel>()!;
        Assert.Equal(text, label.text);
        Assert.Equal(left, t.Number);
        Assert.Equal(Color.red, label.color);
        // The text stands eight units above the tower: 1 + 8 = 9.
        Assert.Equal(new Vector3(1, 9, 0), txt.transform.position);

        host.StepSeconds(1f);
        // The label is still opaque after one second and fades during the next, so at 2.1 seconds
        // its alpha is 0 and its scale has reached 2.
        Assert.Equal(1f, label.color.a, 1);
        host.StepSeconds(1.1f);
        Assert.Equal(0f, label.color.a);
        Assert.Equal(2f, txt.transform.localScale.X, 3);
        Assert.True(txt.ActiveSelf);   // stays, transparent, until reused
    }

    [Fact]
    public void OutlineLinesAreShownInTurnAndHiddenTogether()
    {
        pooler.Initall(1);
        var a = pooler.GetLine()!;
        var b = pooler.GetLine()!;
        Assert.NotSame(a, b);
        Assert.True(a.gameObject.ActiveSelf && b.gameObject.ActiveSelf);
        pooler.OutLineClear();
        // This looks at the whole pool, not only at the two lines taken.
        Assert.All(pooler.OutLinepool, l => Assert.False(l.gameObject.ActiveSelf));
    }

    [Fact]
    public void RunningTheMarkersAllocatesNothing()
    {
        pooler.Initall(2);
        for (int i = 0; i < 4; i++) pooler.BlueSpawnArrow(new Vector2(i, 0));
        pooler.RedSpawnArrow(Vector2.Zero);
        // Thirty frames get the arrows moving before the first reading, so what starting them
        // allocates is not counted.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Two towers give 200 soldiers, so 200 takes go once round the ring.
            pooler.SpawnFromPool().gameObject.SetActive(false);
            pooler.SpawnParticalFight(Vector3.Zero);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(before, after);
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 12)]   // 200 soldiers: the ring spans four bit words, the last one partly
    public void TakesHandOutTheSoldierTheRotatingQueueWould(int towers, int seed)
    {
        // The queue the pool used to rotate: pass over shown soldiers, take, move to the back.
        pooler.Initall(towers);
        // The model is a second queue over the same soldier objects, so hiding one through the
        // array below changes what both the model and the pooler see.
        var model = new Queue<SoldierData>(pooler.objectsPool);
        SoldierData ModelTake()
        {
            // At most Count - 1 soldiers are passed over, so the loop ends even when all are
            // shown. With A, B, C all shown, A and B move back, C is taken and the order is A, B,
            // C again; with only A shown, B is taken and the order becomes C, A, B.
            for (int i = 0; i < model.Count - 1 && model.Peek().gameObject.ActiveSelf; i++) model.Enqueue(model.Dequeue());
            var m = model.Dequeue();
            model.Enqueue(m);
            return m;
        }
        var rnd = new Random(seed);
        var all = pooler.objectsPool.ToArray();
        int fullTakes = 0;
        for (int step = 0; step < 5000; step++)
        {
            // Takes and hides about balance, so the pool is often full, and a take then steals.
            if (rnd.Next(6) > 0)
            {
                if (Array.TrueForAll(all, a => a.gameObject.ActiveSelf)) fullTakes++;
                // The model must choose first: SpawnFromPool shows the soldier it takes, and the
                // model would then pass over the very one it should name.
                var expected = ModelTake();
                Assert.Same(expected, pooler.SpawnFromPool());
                Assert.True(expected.gameObject.ActiveSelf);
            }
            else
                for (int h = rnd.Next(1, 10); h > 0; h--) all[rnd.Next(all.Length)].gameObject.SetActive(false);
            // Comparing the full order now and then catches a misplaced soldier long before a take
            // would reach it.
            if (step % 500 == 0)
            {
                var order = new List<SoldierData>();
                foreach (var o in pooler.InTakeOrder) order.Add(o);
                Assert.Equal(model, order);
            }
        }
        // The lower bound proves that takes from a full pool were really tried, the upper one that
        // many takes had a hidden soldier to find.
        Assert.InRange(fullTakes, 20, 4000);
    }
}

