using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>One building on the map: owner, garrison, production and the owner's look.</summary>
public abstract class Tower : Behaviour
{
    public PartType type = PartType.Default;
    public int TowerNumber;
    public int TowerLimit = 100;
    public int Number;
    public float SoldierSpeed = 5f;
    public float SpwnTime = 0.2f;
    public float TimeOfIncrease = 0.2f;
    public bool MutiAttack;
    public bool Attack;
    public bool WhileAttack;
    public bool AllowIncrease;
    public bool Shild;
    public Sprite?[] PlayerSprite = new Sprite?[8];
    float TimerIn;
    public float TimerIncrese;
    public List<int> Distace = new();
    public bool Attacked;
    public Transform? TowerUi;
    public SpriteRenderer? TowerSprite;
    public SpriteRenderer? UiSprite, FrameBackground, Frame, lOGO;
    public NumberLabel? TextNumber;
    public Transform? SelectTrasform;
    public List<Transform> Boosters = new();
    public List<ParticleSystem?> particles = new();
    public ParticleSystem? particlflag;
    public GameObject? particlflagExp;
    List<Vector3Int> sort = new();
    bool IsFull;

    bool subscribed;
    // Reused by the wave so a wave's pauses do not allocate.
    internal readonly WaitForSeconds spawnWait = new(0.2f);

    /// <summary>Seconds since the last soldier was produced.</summary>
    public float ProductionTimer => TimerIn;

    protected override void OnDestroy() => Unsubscribe();

    public virtual void Init()
    {
        CollectParts();
        ObjectPooler.Prewarm(gameObject);
        AllowIncrease = true;
        var gc = GameController.Instace!;
        Distace = NearestTower(gc.tower, gc.numberOfTawer);
        ChangeStyle(type);
        if (SelectTrasform is not null) SelectTrasform.position = transform.position;
        // Room for every other tower, so the once-a-second refresh never grows it as towers change hands.
        sort = new List<Vector3Int>(gc.tower.Length);
    }

    void CollectParts()
    {
        TowerSprite = GetComponent<SpriteRenderer>();
        var t = transform;
        Boosters = new List<Transform>();
        particles = new List<ParticleSystem?>();
        if (t.childCount > 0)
        {
            TowerUi = t.GetChild(0);
            UiSprite = TowerUi.GetComponent<SpriteRenderer>();
            if (TowerUi.childCount > 0)
            {
                var fb = TowerUi.GetChild(0);
                FrameBackground = fb.GetComponent<SpriteRenderer>();
                if (fb.childCount > 0)
                {
                    var fr = fb.GetChild(0);
                    Frame = fr.GetComponent<SpriteRenderer>();
                    if (fr.childCount > 0) lOGO = fr.GetChild(0).GetComponent<SpriteRenderer>();
                }
                if (fb.childCount > 1) TextNumber = fb.GetChild(1).GetComponent<NumberLabel>();
            }
        }
        if (t.childCount > 1)
            foreach (Transform b in t.GetChild(1)) Boosters.Add(b);
        if (t.childCount > 2)
            foreach (Transform p in t.GetChild(2)) particles.Add(p.GetComponent<ParticleSystem>());
        if (particles.Count > 1 && particles[1] is { } flag)
        {
            var ft = flag.transform;
            if (ft.childCount > 2) particlflag = ft.GetChild(2).GetComponent<ParticleSystem>();
            if (ft.childCount > 1) particlflagExp = ft.GetChild(1).gameObject;
        }
        var group = t.parent;
        if (group is not null && group.childCount > 1) SelectTrasform = group.GetChild(1);
    }

    /// <summary>Indices of all towers ordered by route length from this one; the own index sits at distance 100.</summary>
    public List<int> NearestTower(Tower?[] part, NumberOfTawer numberOfTawer)
    {
        int n = part.Length;
        var d = new float[n];
        var result = new List<int>(n);
        // Insertion sort, stable: equal distances keep index order. A few towers; a generic sort costs more to compile than to run.
        for (int i = 0; i < n; i++)
        {
            float di = i == TowerNumber ? 100f : RouteLength(numberOfTawer, TowerNumber, i);
            int j = result.Count;
            while (j > 0 && d[j - 1].CompareTo(di) > 0) { d[j] = d[j - 1]; j--; }
            d[j] = di;
            result.Insert(j, i);
        }
        return result;
    }

    /// <summary>Sum of the straight distances between a route's waypoints; 0 with fewer than two.</summary>
    public static float RouteLength(NumberOfTawer table, int from, int to)
    {
        var tw = table.tawers;
        if (tw is null || from < 0 || from >= tw.Length) return 0;
        var paths = tw[from].path;
        if (paths is null || to < 0 || to >= paths.Length) return 0;
        var pts = paths[to].vector3s;
        if (pts is null) return 0;
        float len = 0;
        for (int k = 1; k < pts.Count; k++) len += Vector3.Distance(pts[k - 1], pts[k]);
        return len;
    }

    // PERF: every tower every frame; no allocation (the label text comes from a cached table).
    public virtual void TowerIncreaseData()
    {
        float dt = Time.deltaTime;
        TimerIn += dt;
        if (Number < TowerLimit)
        {
            if (AllowIncrease && TimerIn > TimeOfIncrease)
            {
                IsFull = false;
                Number += 1;
                TimerIn = 0;
            }
        }
        else if (!IsFull)
        {
            if (type == PartType.Me && TowerUi is not null && gameObject.activeInHierarchy) StartCoroutine(FullEffect());
            IsFull = true;
        }
        if (TimerIncrese > 1f && !AllowIncrease) AllowIncrease = true;
        TimerIncrese += dt;
        RefreshText();
    }

    /// <summary>Shows the garrison now, outside the frame step.</summary>
    public void TowerIncreaseDataText() => RefreshText();

    protected void RefreshText()
    {
        TextNumber?.SetNumber(Number);
    }

    IEnumerator FullEffect()
    {
        var ui = TowerUi!;
        yield return ScaleTo(ui, 0.04f, 0.2f);
        SoundManager.Instance?.PlayBattleEffect("FullTower");
        if (particles.Count > 4) particles[4]?.Play();
        yield return ScaleTo(ui, 0.02f, 0.6f);
    }

    static IEnumerator ScaleTo(Transform t, float target, float seconds)
    {
        var from = t.localScale;
        var to = new Vector3(target, target, target);
        for (float e = 0; e < seconds; e += Time.deltaTime)
        {
            t.localScale = Vector3.Lerp(from, to, e / seconds);
            yield return null;
        }
        t.localScale = to;
    }

    static GameData.TowerVariable SideOf(PartType p) => GameData.Instance!.Side(p);

    /// <summary>Gives the tower the owner's numbers and look.</summary>
    public void ChangeStyle(PartType owner)
    {
        if (owner == PartType.Default) { Unsubscribe(); return; }
        var v = SideOf(owner);
        if (owner == PartType.Me) Subscribe(); else Unsubscribe();
        CopySide(v);
        if (owner == PartType.Me)
        {
            Shild = v.shild;
            SetTextColor(Color.white);
            var running = v.NumberBoostr;
            for (int a = 0; a < running.Count; a++)
            {
                int slot = running[a];
                if (slot < 0 || slot >= Boosters.Count) continue;
                Boosters[slot].gameObject.SetActive(true);
                Boosters[slot].localPosition = new Vector3(0.5f * a, 0, 0);
            }
        }
        else SetTextColor(owner == PartType.EnemyOne ? Color.white : Color.black);
    }

    /// <summary>The neutral side's numbers and look; the booster subscription is left as it is.</summary>
    public void ChangeStyleDefulte()
    {
        CopySide(GameData.Instance!.Default);
        SetTextColor(Color.black);
    }

    void CopySide(GameData.TowerVariable v)
    {
        TowerLimit = v.TowerLimit;
        TimeOfIncrease = v.TimeOfIncrease;
        SoldierSpeed = v.SoldierSpeed;
        SpwnTime = v.spwnTime;
        if (TowerSprite is not null) TowerSprite.sprite = v.TowerSprite;
        if (UiSprite is not null) UiSprite.color = v.color;
        if (lOGO is not null) lOGO.sprite = v.Logo;
        if (v.PlayerSprite is { Length: > 0 } ps) PlayerSprite = ps;
        if (FrameBackground is not null) { FrameBackground.sprite = v.FrameBackGround; FrameBackground.color = v.FrameBackGroundColor; }
        if (Frame is not null) Frame.sprite = v.Frame;
    }

    void SetTextColor(Color c)
    {
        if (TextNumber is not null) TextNumber.color = c;
    }

    void Subscribe()
    {
        if (subscribed || Booster.Instance is not { } b) return;
        b.BoosterOn += Instance_BoosterOn;
        b.BoosterOff += Instance_BoosterOff;
        subscribed = true;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        if (Booster.Instance is { } b)
        {
            b.BoosterOn -= Instance_BoosterOn;
            b.BoosterOff -= Instance_BoosterOff;
        }
        subscribed = false;
    }

    public void Instance_BoosterOn(object? sender, BoosterDataEventArgs e)
    {
        int slot = e.Number - 2;
        if (slot >= 0 && slot < Boosters.Count)
        {
            Boosters[slot].gameObject.SetActive(true);
            Boosters[slot].localPosition = new Vector3(0.5f * GameData.Instance!.Me.NumberBoostr.Count, 0, 0);
        }
        if (e.Number == 3) GameData.Instance!.boosterStatus.Speed = true;
        else if (slot >= 0 && slot < particles.Count && particles[slot] is { } p) { p.Stop(); p.Play(); }
    }

    public void Instance_BoosterOff(object? sender, BoosterDataEventArgs e)
    {
        int slot = e.Number - 2;
        if (slot >= 0 && slot < Boosters.Count)
        {
            Boosters[slot].gameObject.SetActive(false);
            var running = GameData.Instance!.Me.NumberBoostr;
            int at = running.IndexOf(slot);
            if (at >= 0)
                for (int a = at + 1; a < running.Count; a++)
                {
                    int s = running[a];
                    if (s < 0 || s >= Boosters.Count) continue;
                    var lp = Boosters[s].localPosition;
                    Boosters[s].localPosition = new Vector3(lp.X - 0.5f, lp.Y, lp.Z);
                }
        }
        if (e.Number == 3) GameData.Instance!.boosterStatus.Speed = false;
        else if (slot >= 0 && slot < particles.Count) particles[slot]?.Stop();
    }

    /// <summary>Refreshes this tower's attack options; only towers of a computer opponent take part.</summary>
    // PERF: once a second per tower; insertion keeps the list ordered without allocating.
    public void DataAtack(Tower[] parts, NumberOfTawer numberOfTawer)
    {
        if (type == PartType.Me || type == PartType.Default) return;
        sort.Clear();
        if (parts.Length == 0) return;
        for (int i = 0; i < parts.Length; i++)
        {
            var t = parts[i];
            if (t.type == type) continue;
            float len = RouteLength(numberOfTawer, TowerNumber, i);
            // A tower that never produces (interval 0 or less) adds nothing on the way.
            int c = t.TimeOfIncrease > 0 ? (int)MathF.Min(MathF.Ceiling(len / t.TimeOfIncrease), int.MaxValue / 2) : 0;
            int y = t.Number < t.TowerLimit ? t.Number + c : t.Number;
            int z = i < Distace.Count ? Distace[i] : 0;
            var e = new Vector3Int(i, y, z);
            // Stable insertion: after every entry with a smaller or equal (y, z).
            int at = sort.Count;
            while (at > 0 && (sort[at - 1].y > y || (sort[at - 1].y == y && sort[at - 1].z > z))) at--;
            sort.Insert(at, e);
        }
        var table = GameController.Instace?.attackData;
        if (table?.attack is { } a && TowerNumber < a.Length) a[TowerNumber].BestOptionAttack = sort;
    }

    /// <summary>Tower indices from left to right, bottom to top among equal x.</summary>
    public static int[] TowerOrder(Tower[] tower)
    {
        int n = tower.Length;
        var xs = new float[n];
        var ys = new float[n];
        var r = new int[n];
        // Stable insertion by (x, y): a few towers, and no generic sort to compile.
        for (int i = 0; i < n; i++)
        {
            var p = tower[i].transform.position;
            int j = i;
            while (j > 0 && (xs[j - 1].CompareTo(p.X) > 0 || xs[j - 1].CompareTo(p.X) == 0 && ys[j - 1].CompareTo(p.Y) > 0))
            {
                xs[j] = xs[j - 1]; ys[j] = ys[j - 1]; r[j] = r[j - 1];
                j--;
            }
            xs[j] = p.X; ys[j] = p.Y; r[j] = i;
        }
        return r;
    }

    public abstract void Win();
    public abstract void Lose();

    /// <summary>The tower's attack options, ordered by expected garrison then nearness.</summary>
    public IReadOnlyList<Vector3Int> AttackOptions => sort;

    // ---- arrival (each tower kind decides what an arrival does) ----

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Player") return;
        var s = ObjectPooler.Instance?.GetSoldierData(other.gameObject);
        if (s is null) return;
        Arrive(s);
    }

    /// <summary>A soldier entered this tower.</summary>
    public abstract void Arrive(SoldierData s);

    /// <summary>The foreign garrison fell below zero: the arriving side takes the tower.</summary>
    protected abstract void Capture(PartType newOwner);

    /// <summary>Arrival at a tower that grows its garrison: reinforce, bounce off a shield, or fight; production restarts its wait.</summary>
    protected void ArriveProducing(SoldierData s)
    {
        if (s.TowerStart == TowerNumber) return;
        if (s.Type == type) Reinforce();
        else if (Shild) { s.gameObject.SetActive(false); return; }
        else
        {
            Number -= 1;
            if (Number < 0) Capture(s.Type);
        }
        AllowIncrease = false;
        TimerIncrese = 0;
        s.gameObject.SetActive(false);
    }

    protected void Reinforce()
    {
        if (type == PartType.Me) ObjectPooler.Instance?.SpawnParticleAddTower(transform.position);
        Number += 1;
    }

    /// <summary>Bookkeeping shared by every capture: who took the old owner's tower.</summary>
    protected static void Captured(PartType oldOwner, PartType newOwner)
    {
        if (GameController.Instace is { } gc && (uint)newOwner < (uint)gc.Captures.Length) gc.Captures[(int)newOwner]++;
        if (oldOwner == PartType.Default) return;
        var list = GameController.Instace?.attackedEnemys;
        if (list is not null && (int)oldOwner < list.Count) list[(int)oldOwner].LastDied = newOwner;
    }

    /// <summary>Flag colour for a capture by an opponent.</summary>
    protected static Color FlagColor(PartType n) => n switch
    {
        PartType.EnemyOne => Color.red,
        PartType.EnemyTwo => Color.yellow,
        PartType.EnemyThree => GameData.Instance!.EnemyThree.color,
        PartType.EnemyFour => GameData.Instance!.EnemyFour.color,
        _ => Color.white,
    };

    /// <summary>Flag plays since the battle began, and the scale of the last one.</summary>
    internal int FlagPlays;
    internal float LastFlagScale;

    protected void PlayFlag(Color c, float scale, bool burst)
    {
        FlagPlays++;
        LastFlagScale = scale;
        if (particlflag is not null) particlflag.startColor = c;
        particlflagExp?.SetActive(burst);
        if (particles.Count > 1 && particles[1] is { } f)
        {
            f.transform.localScale = new Vector3(scale, scale, scale);
            f.Play();
        }
    }
}
