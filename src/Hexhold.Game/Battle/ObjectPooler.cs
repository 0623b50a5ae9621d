using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>
/// Makes every soldier and short-lived marker of a battle once, at battle start, and hands them out in turn:
/// each take moves the oldest object to the back (the soldiers go round a ring instead, to the same effect).
/// Nothing is created while the battle runs.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    /// <summary>A template, how many copies, and where they go.</summary>
    [Serializable]
    public sealed class Pool
    {
        public GameObject? prefab;
        public int Size;
        public Transform? Parent;
    }

    public const int SoldiersPerTower = 100;
    const float ArrowHeight = 6f, ArrowRise = 3f, ArrowLeg = 1f;
    const int BlueArrowLegs = 8;
    const float PlagueTextHeight = 8f, PlagueGrow = 2f, PlagueFadeDelay = 1f, PlagueFade = 1f;

    public Pool pool = new();
    public Pool particalFight = new();
    public Pool particalTrap = new();
    public Pool particalBridge = new();
    public Pool ParticleAddTower = new();
    public Pool blue = new();
    /// <summary>N red arrows are made; Size is not used.</summary>
    public Pool Red = new();
    /// <summary>N texts are made; Size is not used.</summary>
    public Pool TxtPlague = new();
    /// <summary>N + 4 line drawers are made; Size is not used.</summary>
    public Pool OutLine = new();

    public Queue<ParticleSystem> particalFightpool = new();
    public Queue<ParticleSystem> particalTrappool = new();
    public Queue<ParticleSystem> particalBridgepool = new();
    public Queue<ParticleSystem> ParticleAddTowerpool = new();
    public Queue<GameObject> blueArrowSystems = new();
    public Queue<GameObject> RedArrowSystems = new();
    public Queue<GameObject> TxtPlagueSystems = new();
    /// <summary>Every soldier of the battle, in the ring order the takes go round (see <see cref="SpawnFromPool"/>).</summary>
    public Queue<SoldierData> objectsPool = new();
    public Queue<LineRenderer> OutLinepool = new();
    Dictionary<GameObject, SoldierData> soldDict = new();

    public static ObjectPooler? Instance;
    public Booster? booster;

    // Markers that move: arrows bobbing and plague texts growing and fading, stepped in Update.
    struct Motion
    {
        public Transform? target;
        public NumberLabel? label;
        public float baseY, elapsed;
        /// <summary>Legs of the arrow's up-and-down; −1 for without end; 0 for a plague text.</summary>
        public int legs;
    }

    [NonSerialized] Motion[] motions = [];
    [NonSerialized] bool made;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (heard is not null)
        {
            heard.BoosterOn -= SoldiersBoosterOn;
            heard.BoosterOff -= SoldiersBoosterOff;
            heard = null;
        }
    }

    Booster? heard;

    void SoldiersBoosterOn(object? sender, BoosterDataEventArgs e)
    {
        for (int i = 0; i < ring.Length; i++) if (Alive(ring[i])) ring[i].Instance_BoosterOn(sender, e);
    }

    void SoldiersBoosterOff(object? sender, BoosterDataEventArgs e)
    {
        for (int i = 0; i < ring.Length; i++) if (Alive(ring[i])) ring[i].Instance_BoosterOff(sender, e);
    }

    /// <summary>Makes every pool for a battle of <paramref name="Number"/> towers. Runs once.</summary>
    public void Initall(int Number)
    {
        if (made) { Log.Write("ObjectPooler: pools already made"); return; }
        made = true;
        int n = Math.Max(0, Number);

        pool.Size = n * Math.Max(1, BattleSetup.SoldiersPerTower);
        soldDict = new Dictionary<GameObject, SoldierData>(pool.Size);
        if (pool.prefab is not null)
        {
            ring = new SoldierData[pool.Size];
            hidden = new ulong[(pool.Size + 63) >> 6];
            Feed = new CircleFeed(pool.Size);
            for (int i = 0; i < pool.Size; i++)
            {
                var go = Instantiate(pool.prefab, pool.Parent);
                var s = go.GetComponent<SoldierData>() ?? throw new InvalidOperationException("the soldier template has no SoldierData");
                objectsPool.Enqueue(s);
                soldDict[go] = s;
                ring[i] = s;
                s.poolIndex = i;
                s.pooler = this;
                // Soldiers are roots that never turn: their walk hands the physics their circles directly.
                if (go.GetComponent<CircleCollider2D>() is { } circle && go.transform.parent is null) { Feed.Bind(i, circle); s.fed = true; }
            }
            // PERF: hidden only once the whole army has been shown together, so the draw list and the physics have
            // held all of it once and never grow when the battle's crowd first gets that large.
            for (int i = 0; i < ring.Length; i++)
            {
                ring[i].pooler = null;
                ring[i].gameObject.SetActive(false);
                ring[i].pooler = this;
                if (!ring[i].gameObject.ActiveSelf) MarkHidden(i);
            }
            // The soldiers hear the booster events through the pool, in the order they were made, as if each had
            // subscribed then: two subscriptions instead of two per soldier keep the event lists short, so a
            // tower that changes hands and subscribes or leaves copies a list of a few dozen, not thousands.
            if (booster is not null)
            {
                heard = booster;
                booster.BoosterOn += SoldiersBoosterOn;
                booster.BoosterOff += SoldiersBoosterOff;
            }
        }

        Effects(particalFight, particalFightpool);
        Effects(particalTrap, particalTrappool);
        Effects(particalBridge, particalBridgepool);
        Effects(ParticleAddTower, ParticleAddTowerpool);
        Hidden(blue, blue.Size, blueArrowSystems, hide: true);
        Hidden(Red, n, RedArrowSystems, hide: true);
        Hidden(TxtPlague, n, TxtPlagueSystems, hide: false);
        if (OutLine.prefab is not null)
            for (int i = 0; i < n + 4; i++)
            {
                var go = Instantiate(OutLine.prefab, OutLine.Parent);
                if (go.GetComponent<LineRenderer>() is { } line) OutLinepool.Enqueue(line);
            }

        motions = new Motion[blueArrowSystems.Count + RedArrowSystems.Count + TxtPlagueSystems.Count];
        // The whole army may walk at once: the physics step gets room for it now, not when the crowd first grows.
        var physics = Runtime.Current.Physics;
        physics.Reserve(physics.ColliderCount + pool.Size);
    }

    static void Effects(Pool p, Queue<ParticleSystem> q)
    {
        if (p.prefab is null) return;
        // Left shown: an effect is idle until played.
        for (int i = 0; i < p.Size; i++)
        {
            var go = Instantiate(p.prefab, p.Parent);
            Prewarm(go);
            if (go.GetComponent<ParticleSystem>() is { } ps) q.Enqueue(ps);
        }
    }

    /// <summary>
    /// Makes the particle buffers of every effect under <paramref name="root"/> now, at battle start, so that an
    /// effect's first play in the battle allocates nothing: one particle is emitted and cleared at once.
    /// </summary>
    internal static void Prewarm(GameObject root)
    {
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (ps.isPlaying || ps.particleCount > 0) continue;
            ps.Emit(1);
            ps.Clear(withChildren: false);
        }
    }

    static void Hidden(Pool p, int count, Queue<GameObject> q, bool hide)
    {
        if (p.prefab is null) return;
        for (int i = 0; i < count; i++)
        {
            var go = Instantiate(p.prefab, p.Parent);
            if (hide) go.SetActive(false);
            q.Enqueue(go);
        }
    }

    // The takes go round a ring of every soldier in the order they were made. A take hands out the first hidden
    // soldier at or after the head and moves the head just past it, which is what rotating a queue past the
    // walking soldiers and moving the one taken to the back does; when every soldier walks, the one just before
    // the head goes again. The hidden soldiers are a bit set kept by their show and hide, so a take costs a few
    // word reads instead of a walk past every soldier on the way.
    SoldierData[] ring = [];

    /// <summary>Where the walks write the soldiers' circles for the physics step.</summary>
    internal CircleFeed Feed = new(0);
    ulong[] hidden = [];
    int head;

    internal void MarkShown(int i)
    {
        if ((uint)i < (uint)ring.Length) hidden[i >> 6] &= ~(1UL << i);
    }

    internal void MarkHidden(int i)
    {
        if ((uint)i < (uint)ring.Length) hidden[i >> 6] |= 1UL << i;
    }

    /// <summary>First hidden ring place at or after <paramref name="from"/>, going round; −1 when every soldier is shown.</summary>
    int NextHidden(int from)
    {
        int words = hidden.Length;
        int w = from >> 6;
        ulong bits = hidden[w] & (~0UL << from);
        for (int k = 0; k <= words; k++)
        {
            if (bits != 0)
            {
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                if (i < ring.Length) return i;
            }
            w = w + 1 == words ? 0 : w + 1;
            bits = hidden[w];
        }
        return -1;
    }

    /// <summary>
    /// The next soldier, shown. Soldiers still walking are passed over so that a wave never steals one;
    /// when every soldier walks, the latest taken goes again, so a take never fails.
    /// </summary>
    // PERF: runs for every soldier sent; a few bit-set words per take, no allocation.
    public SoldierData SpawnFromPool()
    {
        int count = ring.Length;
        if (count == 0) throw new InvalidOperationException("the soldier pool is empty; Initall makes it at battle start");
        int at;
        while (true)
        {
            at = NextHidden(head);
            if (at < 0) { at = head == 0 ? count - 1 : head - 1; break; }
            // A soldier shown behind the pool's back (never by this pool) is only found here.
            if (!ring[at].gameObject.ActiveSelf) break;
            MarkShown(at);
        }
        head = at + 1 == count ? 0 : at + 1;
        var s = ring[at];
        s.gameObject.SetActive(true);
        return s;
    }

    /// <summary>Every soldier in take order: the head first, round the ring.</summary>
    public RingOrder InTakeOrder => new(ring, head);

    /// <summary>Walks the ring from its head without allocating.</summary>
    public readonly struct RingOrder(SoldierData[] ring, int head)
    {
        public Enumerator GetEnumerator() => new(ring, head);

        public struct Enumerator(SoldierData[] ring, int head)
        {
            int k = -1;
            public readonly SoldierData Current => ring[(head + k) % ring.Length];
            public bool MoveNext() => ++k < ring.Length;
        }
    }

    /// <summary>The pooled soldier of an object; null for anything else.</summary>
    public SoldierData? GetSoldierData(GameObject soldier) => soldDict.TryGetValue(soldier, out var s) ? s : null;

    public void SpawnParticalFight(Vector3 position) => Play(particalFightpool, position);
    public void SpawnParticalTrap(Vector3 position) => Play(particalTrappool, position);
    public void SpawnParticalBridge(Vector3 position) => Play(particalBridgepool, position);
    public void SpawnParticleAddTower(Vector3 position) => Play(ParticleAddTowerpool, position + new Vector3(0, 2, 0));

    // PERF: every fight of two soldiers plays one; rotation only.
    static void Play(Queue<ParticleSystem> q, Vector3 position)
    {
        if (q.Count == 0) return;
        var ps = q.Dequeue();
        ps.transform.position = position;
        ps.Play();
        q.Enqueue(ps);
    }

    /// <summary>A blue arrow over a point, bobbing up and down eight times, then hidden.</summary>
    public void BlueSpawnArrow(Vector2 pos) => SpawnArrow(blueArrowSystems, pos, BlueArrowLegs);

    /// <summary>A red arrow over a point, bobbing until <see cref="RedSpawnArrowClear"/>.</summary>
    public void RedSpawnArrow(Vector2 pos) => SpawnArrow(RedArrowSystems, pos, -1);

    void SpawnArrow(Queue<GameObject> q, Vector2 pos, int legs)
    {
        if (q.Count == 0) return;
        var go = q.Dequeue();
        q.Enqueue(go);
        go.SetActive(true);
        go.transform.position = new Vector3(pos.X, pos.Y + ArrowHeight, 0);
        StartMotion(new Motion { target = go.transform, baseY = pos.Y + ArrowHeight, legs = legs });
    }

    /// <summary>Ends every red arrow: stopped where it is and hidden.</summary>
    public void RedSpawnArrowClear()
    {
        foreach (var go in RedArrowSystems)
        {
            StopMotion(go.transform);
            go.SetActive(false);
        }
    }

    /// <summary>Takes the plague's damage off tower <paramref name="numberIn"/> and shows it above the tower.</summary>
    public void txtPlagueSpawn(int numberIn, int numberOfDamage)
    {
        var towers = GameController.Instace?.tower;
        if (towers is null || (uint)numberIn >= (uint)towers.Length) return;
        var tower = towers[numberIn];
        int taken;
        if (numberOfDamage < tower.Number) { tower.Number -= numberOfDamage; taken = numberOfDamage; }
        else { taken = tower.Number; tower.Number = 0; }
        if (TxtPlagueSystems.Count == 0) return;
        var go = TxtPlagueSystems.Dequeue();
        TxtPlagueSystems.Enqueue(go);
        var label = go.GetComponent<NumberLabel>() ?? go.GetComponentInChildren<NumberLabel>();
        if (label is not null)
        {
            label.text = "-" + NumberLabel.Decimal(taken);
            label.color = Color.red;
        }
        go.transform.localScale = Vector3.One;
        go.transform.position = tower.transform.position + new Vector3(0, PlagueTextHeight, 0);
        // It stays, transparent, until it is used again.
        StartMotion(new Motion { target = go.transform, label = label, legs = 0 });
    }

    /// <summary>Hides every line drawer of the territory outline.</summary>
    public void OutLineClear()
    {
        foreach (var line in OutLinepool) line.gameObject.SetActive(false);
    }

    /// <summary>The next outline line drawer, shown.</summary>
    public LineRenderer? GetLine()
    {
        if (OutLinepool.Count == 0) return null;
        var line = OutLinepool.Dequeue();
        line.gameObject.SetActive(true);
        OutLinepool.Enqueue(line);
        return line;
    }

    void StartMotion(Motion m)
    {
        StopMotion(m.target);
        for (int i = 0; i < motions.Length; i++)
            if (motions[i].target is null) { motions[i] = m; return; }
    }

    void StopMotion(Transform? t)
    {
        for (int i = 0; i < motions.Length; i++)
            if (motions[i].target == t) motions[i] = default;
    }

    // PERF: a fixed array of markers, stepped in place; no allocation per frame.
    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < motions.Length; i++)
        {
            ref var m = ref motions[i];
            if (m.target is null) continue;
            m.elapsed += dt;
            if (m.legs == 0) StepPlague(ref m);
            else StepArrow(ref m);
        }
    }

    static void StepArrow(ref Motion m)
    {
        var t = m.target!;
        if (m.legs > 0 && m.elapsed >= m.legs * ArrowLeg)
        {
            t.position = new Vector3(t.position.X, m.baseY, 0);
            t.gameObject.SetActive(false);
            m = default;
            return;
        }
        int leg = (int)(m.elapsed / ArrowLeg);
        float k = (m.elapsed - leg * ArrowLeg) / ArrowLeg;
        float eased = 1f - (1f - k) * (1f - k);
        float up = leg % 2 == 0 ? eased : 1f - eased;
        t.position = new Vector3(t.position.X, m.baseY + ArrowRise * up, 0);
    }

    static void StepPlague(ref Motion m)
    {
        var t = m.target!;
        float g = Mathf.Clamp01(m.elapsed / PlagueGrow);
        float s = 1f + g;
        t.localScale = new Vector3(s, s, s);
        if (m.label is not null)
            m.label.color = new Color(1, 0, 0, 1f - Mathf.Clamp01((m.elapsed - PlagueFadeDelay) / PlagueFade));
        if (m.elapsed >= Math.Max(PlagueGrow, PlagueFadeDelay + PlagueFade)) m = default;
    }
}
