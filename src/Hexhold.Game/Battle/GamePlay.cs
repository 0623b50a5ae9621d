using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>Turns the player's drag into orders, and runs every side's waves.</summary>
public sealed class GamePlay : Behaviour
{
    public bool AllowBreackAttack = true;
    public int numberIn = -1;
    public int numberOut = -1;
    public string[] TowerTag = [];
    public LineRenderer?[] PathLineRenderer = [];
    public SpriteRenderer? Arrow;
    public int numberOutChange = -1;
    bool number = true;
    Tower[] tower = [];
    List<AttackedEnemys> attackedEnemys = new();
    NumberOfTawer numberOfTawer = null!;
    public static GamePlay? Instance;
    List<SoldierData> soldier = new();
    float Patch = 1f;

    /// <summary>Physics layer of the selection objects; hit tests use only this layer.</summary>
    public const int SelectionLayer = 6;
    public const int SelectionMask = 1 << SelectionLayer;
    /// <summary>Soldiers of side k walk on layer SoldierLayer + k; a side's own soldiers never meet.</summary>
    public const int SoldierLayer = 8;

    static readonly Color Blue = new(0.2f, 0.45f, 1f, 1f);
    static readonly Color Red = new(1f, 0.2f, 0.2f, 1f);

    readonly List<SoldierData> walks = new(2048);
    readonly List<int> sources = new(16);

    /// <summary>Waves started by the last player order.</summary>
    public int LastOrderWaves { get; private set; }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        var gc = GameController.Instace;
        if (gc is null) return;
        tower = gc.tower;
        attackedEnemys = gc.attackedEnemys;
        numberOfTawer = gc.numberOfTawer;
        int rows = numberOfTawer.tawers?.Length ?? 0;
        PathLineRenderer = new LineRenderer?[rows];
        TowerTag = new string[rows];
        for (int i = 0; i < rows; i++)
        {
            PathLineRenderer[i] = GameObject.Find("tower" + (i + 1))?.GetComponent<LineRenderer>();
            TowerTag[i] = "Selectpart" + (i + 1);
        }
        // Waves for every tower and a few more, made now, so orders during the battle allocate none.
        for (int i = freeWaves.Count; i < 2 * tower.Length + 8; i++) freeWaves.Push(new Wave(this));
        HideLines();
        if (Arrow is not null)
        {
            Arrow.gameObject.SetActive(false);
            if (AllowBreackAttack) Arrow.color = Blue;
        }
    }

    // PERF: every walking soldier advances here once a frame; stable compaction keeps the order defined.
    protected override void Update()
    {
        float dt = Time.deltaTime;
        int frame = Time.frameCount;
        int w = 0;
        for (int i = 0; i < walks.Count; i++)
        {
            var s = walks[i];
            if (s.walking && s.lastStepFrame != frame) s.StepWalk(dt);
            if (s.walking) walks[w++] = s;
        }
        if (w < walks.Count) walks.RemoveRange(w, walks.Count - w);
    }

    internal void AddWalk(SoldierData s) => walks.Add(s);

    /// <summary>Walks under way, shown or hidden.</summary>
    public int WalkCount => walks.Count;

    public void Selection(bool Down, bool Up)
    {
        if (Down) SelectionButtonDown();
        if (Up) SelectionButtonUp();
    }

    Vector2 PressPoint()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        return cam is null ? m : cam.ScreenToWorldPoint(m);
    }

    public void SelectionButtonDown()
    {
        var p = PressPoint();
        if (number)
        {
            Patch = 1;
            var c = FindCollider(p);
            if (c is not null)
            {
                numberIn = GetNumberIn(c, TowerTag, PartType.Me, tower);
                if (numberIn == -1) HideLines();
                else if (Arrow is not null)
                {
                    Arrow.gameObject.SetActive(true);
                    var cp = c.transform.position;
                    Arrow.transform.position = new Vector3(cp.X, cp.Y + 0.5f, 0);
                }
            }
            if (numberIn >= 0)
            {
                TakePress(colourArrow: true);
                SoundManager.Instance?.PlaySelectTower(Patch);
            }
            number = false;
        }
        if (Arrow is not null && Arrow.gameObject.ActiveSelf)
        {
            var a3 = Arrow.transform.position;
            var a = new Vector2(a3.X, a3.Y);
            float d = Vector2.Distance(a, p);
            Arrow.size = new Vector2(d, 1.52f);
            var v = a - p;
            float alpha = v.Length() < 1e-15f ? 0 : VectorExt.Angle(v, Vector2.UnitX);
            float rot = a.Y - p.Y < 0 ? 180f - alpha : alpha - 180f;
            Arrow.transform.rotation = Rotation.Euler(0, 0, rot);
        }
        numberOut = GetNumberOut(p, TowerTag);
        if (numberOut == numberOutChange) return;
        DrawLine(numberIn, numberOut, PathLineRenderer, tower);
        if (numberOut >= 0 && numberOut != numberIn && numberOut < tower.Length && tower[numberOut].type == PartType.Me)
        {
            var t = tower[numberOut];
            t.MutiAttack = !t.MutiAttack;
            if (t.MutiAttack) { Patch += 0.1f; SoundManager.Instance?.PlaySelectTower(Patch); TutorialHook(true); }
            else { Patch -= 0.1f; SoundManager.Instance?.PlaySelectTower(Patch); TutorialHook(false); }
        }
        numberOutChange = numberOut;
    }

    static void TutorialHook(bool next)
    {
        // Only while the group attack is taught: after the lesson the first level plays like any other.
        if (CoreData.level != 0 || TutorialManager.i is not { GroupLesson: true } tm) return;
        if (next) tm.FourNext(); else tm.FourBefore();
    }

    public void SelectionButtonUp()
    {
        var tm = TutorialManager.i;
        bool tutorial = CoreData.level == 0 && tm is not null;
        if (numberIn != numberOut && numberIn >= 0 && numberOut >= 0 && numberIn < tower.Length && numberOut < tower.Length
            && tower[numberIn].type == PartType.Me && tower[numberIn].Number > 0)
        {
            if (CoreData.level == 29) { tm?.BoosterFourTwo(); PlayerAttack(); }
            else if (CoreData.level == 4) { tm?.boosterOneDefulte(); PlayerAttack(); }
            else if (CoreData.level != 0) PlayerAttack();
            else if (tutorial && tm!.GroupLesson)
            {
                int sum = 0;
                for (int i = 0; i < tower.Length; i++) if (i != numberOut && tower[i].MutiAttack) sum += i;
                if (sum == 3) { PlayerAttack(); tm.Default(); }
                else tm.FourClear();
            }
            else { tm?.Default(); PlayerAttack(); }
        }
        else if (tutorial && tm!.GroupLesson) tm.FourClear();
        HideLines();
        for (int i = 0; i < tower.Length; i++) tower[i].MutiAttack = false;
        Arrow?.gameObject.SetActive(false);
        number = true;
        numberIn = numberOut = -1;
    }

    /// <summary>
    /// A drag by tower numbers instead of the pointer: a press on <paramref name="from"/>, the finger across
    /// <paramref name="over"/>, the release on <paramref name="to"/>, with every hook the drag calls. Towers whose
    /// selection object is hidden cannot be pressed, crossed or released on, as with the pointer. The autoplayer
    /// gives the lessons' orders this way.
    /// </summary>
    public void DragOrder(int from, int[]? over, int to)
    {
        bool Pickable(int k) => (uint)k < (uint)tower.Length && tower[k].SelectTrasform is { } s && s.gameObject.ActiveSelf;
        Patch = 1;
        numberIn = Pickable(from) && tower[from].type == PartType.Me ? from : -1;
        if (numberIn >= 0) TakePress(colourArrow: false);
        number = false;
        if (over is not null)
            foreach (int k in over)
            {
                if (!Pickable(k) || k == numberIn || tower[k].type != PartType.Me) continue;
                var t = tower[k];
                t.MutiAttack = !t.MutiAttack;
                TutorialHook(t.MutiAttack);
            }
        numberOut = Pickable(to) ? to : -1;
        numberOutChange = numberOut;
        SelectionButtonUp();
    }

    /// <summary>
    /// The press on tower <see cref="numberIn"/>: where a wave may be broken off, the tower's running wave stops;
    /// otherwise the press is refused (<see cref="numberIn"/> = -1) while the player's soldiers still walk, and the
    /// pointer's arrow says which in its colour.
    /// </summary>
    void TakePress(bool colourArrow)
    {
        if (AllowBreackAttack)
        {
            tower[numberIn].Attack = false;
            TutorialHook(true);
            return;
        }
        CountShownSoldiers(PartType.Me, soldier);
        bool free = soldier.Count == 0;
        if (colourArrow && Arrow is not null) Arrow.color = free ? Blue : Red;
        if (!free) numberIn = -1;
    }

    public Collider2D? FindCollider(Vector2 Pos) => Physics2D.OverlapPoint(Pos, SelectionMask);

    public static int GetNumberIn(Collider2D collider, string[] TowerTag, PartType partType, Tower[] tower)
    {
        var tag = collider.gameObject.tag;
        for (int i = 0; i < TowerTag.Length && i < tower.Length; i++)
            if (tag == TowerTag[i] && tower[i].type == partType) return i;
        return -1;
    }

    public int GetNumberOut(Vector2 pos, string[] towerTag)
    {
        var c = FindCollider(pos);
        if (c is null) { HideLines(); return -1; }
        var tag = c.gameObject.tag;
        int found = -1;
        for (int i = 0; i < towerTag.Length; i++) if (tag == towerTag[i]) found = i;
        return found;
    }

    public void DrawLine(int numberIn, int numberOut, LineRenderer?[] pathRenderer, Tower[] parts)
    {
        if (numberIn < 0 || numberOut < 0 || numberIn == numberOut) return;
        ShowRoute(pathRenderer, numberIn, numberOut);
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].MutiAttack) ShowRoute(pathRenderer, i, numberOut);
    }

    void ShowRoute(LineRenderer?[] lines, int from, int to)
    {
        if (from >= lines.Length || lines[from] is not { } lr) return;
        var pts = numberOfTawer.tawers[from].path[to].vector3s;
        lr.enabled = true;
        lr.positionCount = pts.Count;
        for (int k = 0; k < pts.Count; k++) lr.SetPosition(k, pts[k]);
    }

    public void HideLines()
    {
        foreach (var l in PathLineRenderer) if (l is not null) l.enabled = false;
    }

    public void HideArrow() => Arrow?.gameObject.SetActive(false);

    public void PlayerAttack()
    {
        sources.Clear();
        sources.Add(numberIn);
        for (int i = 0; i < tower.Length; i++)
            if (i != numberOut && i != numberIn && tower[i].MutiAttack) sources.Add(i);
        IssueOrder(sources, numberOut);
    }

    /// <summary>
    /// The player's order from several towers to one target: one wave per source, the attack sound, and the
    /// soldiers committed. The drag and the autoplayer both come here.
    /// </summary>
    public void IssueOrder(List<int> from, int target)
    {
        Replays.BattleInputs.OnOrder(from, target);
        int committed = 0, waves = 0;
        for (int k = 0; k < from.Count; k++)
        {
            int i = from[k];
            if (i == target) continue;
            var t = tower[i];
            StartCoroutine(WaitFor(i, target, t.Number, t.SpwnTime, PartType.Me));
            committed += t.Number;
            waves++;
        }
        LastOrderWaves = waves;
        // Attack(k) sounds k + 1 times: one rising sound per tower sent.
        if (waves > 0 && SoundManager.Instance is { } sm) StartCoroutine(sm.Attack(waves - 1));
        attackedEnemys[(int)PartType.Me].AttackSolider = committed;
    }

    /// <summary>One wave: soldiers leave tower nIn for nOut two at a time.</summary>
    // PERF: a wave is a reused sequence object, taken from a free list made at battle start, so a new wave
    // allocates no sequence of its own; it goes back to the list when it ends.
    public IEnumerator WaitFor(int nIn, int nOut, int SpwnNumber, float spwnTime, PartType partType)
    {
        var w = freeWaves.Count > 0 ? freeWaves.Pop() : new Wave(this);
        w.Begin(nIn, nOut, SpwnNumber, spwnTime, partType);
        return w;
    }

    readonly Stack<Wave> freeWaves = new(64);

    /// <summary>
    /// The wave's sequence, step for step what an iterator of the following would do: mark the side's record;
    /// wait while the tower still sends an earlier wave; then send two soldiers, wait the spawn time, and again,
    /// until the tower has sent its count, is empty, changed hands, was given a new order, or the battle stopped;
    /// then clear the marks.
    /// </summary>
    sealed class Wave(GamePlay gp) : IEnumerator, IDisposable
    {
        int nIn, nOut, count, state, sent;
        float spawnTime;
        PartType side;
        Tower T = null!;
        GameController gc = null!;
        WaitForSeconds wait = null!;
        object? current;

        public void Begin(int from, int to, int n, float time, PartType s)
        {
            nIn = from; nOut = to; count = n; spawnTime = time; side = s;
            state = 0; sent = 0; current = null;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                {
                    T = gp.tower[nIn];
                    var rec = gp.attackedEnemys[(int)side];
                    rec.Diffenc = true;
                    rec.AttackedOne = true;
                    rec.AttackedTower = nOut;
                    T.Attack = false;
                    goto case 1;
                }
                case 1:
                    if (T.WhileAttack) { state = 1; current = null; return true; }
                    T.Attack = true;
                    sent = 0;
                    T.AllowIncrease = false;
                    gc = GameController.Instace!;
                    wait = T.spawnWait;
                    break;
                case 2:
                    break;
                default:
                    return false;
            }
            while (sent <= count)
            {
                if (!T.Attack || T.type != side || T.Number <= 0 || gc.StopGame) break;
                T.WhileAttack = true;
                gp.Send(T, nIn, nOut, 0.2f, ref sent);
                if (T.Number > 0 && !gc.StopGame)
                {
                    gp.Send(T, nIn, nOut, -0.2f, ref sent);
                    wait.seconds = spawnTime;
                    current = wait;
                    state = 2;
                    return true;
                }
                else break;
            }
            T.WhileAttack = false;
            T.Attack = false;
            var r = gp.attackedEnemys[(int)side];
            r.AttackedOne = false;
            r.AttackedTower = -1;
            r.Diffenc = false;
            Release();
            return false;
        }

        void Release()
        {
            state = -1;
            current = null;
            T = null!;
            gc = null!;
            wait = null!;
            gp.freeWaves.Push(this);
        }

        public void Reset() => throw new NotSupportedException();

        // A wave stopped from outside ends where it is, as an iterator would, and is used again.
        public void Dispose()
        {
            if (state >= 0) Release();
        }
    }

    void Send(Tower T, int nIn, int nOut, float lane, ref int sent)
    {
        var s = ObjectPooler.Instance!.SpawnFromPool();
        s.Break = false;
        s.Type = T.type;
        s.gameObject.layer = SoldierLayer + (int)T.type;
        s.TowerStart = nIn;
        s.Goto(this, nIn, nOut, T.SoldierSpeed, T.PlayerSprite, numberOfTawer, lane, tower);
        sent += 1;
        T.Number -= 1;
        T.TimerIncrese = 0;
    }

    /// <summary>The shown soldiers of a side, in pool order.</summary>
    public static void CountShownSoldiers(PartType side, List<SoldierData> into)
    {
        into.Clear();
        if (ObjectPooler.Instance is not { } pool) return;
        foreach (var s in pool.objectsPool)
            if (s.gameObject.ActiveSelf && s.Type == side) into.Add(s);
    }
}
