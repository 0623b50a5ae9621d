using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>One walking soldier: follows its route in a lane, fights enemy soldiers on contact.</summary>
public sealed class SoldierData : Behaviour
{
    public SpriteRenderer? picture;
    public PartType Type;
    public int TowerStart;
    public Collider2D? boxCollider2;
    public Sprite?[] Death = [];
    public bool Break;
    public float TimeLerp;
    public bool DiffrentSpeed;
    Booster? booster;
    public Color SpeedColor = new(1f, 0.55f, 0.2f, 1f);

    // ---- walk state; the wave's host steps it once a frame ----
    internal bool walking;
    internal int lastStepFrame = -1;
    List<Vector3>? route;
    int g, n;
    Vector2 o, T;
    // The walk's own copy of the position, so a step never reads the transform back.
    Vector2 at;
    float lane;
    bool beginNext;
    Sprite?[] sprites = [];
    // Walk cycle: a per-soldier clock in frames; pictures [d + 8 f] when the side has them (else one per direction).
    float walkClock;
    int walkFrame;
    static int walkPhase;

    /// <summary>Walk frames a second at speed 5; slower soldiers step slower.</summary>
    public const float WalkFramesPerSecond = 9f;
    public const int WalkFrames = 4;

    /// <summary>The frame of the walk cycle shown now, 0 … 3.</summary>
    public int WalkFrame => walkFrame;

    /// <summary>Shown soldiers in the current battle.</summary>
    public static int ShownCount;

    public bool IsWalking => walking;
    /// <summary>The waypoints of the current walk; null before the first.</summary>
    public List<Vector3>? Route => route;
    public int Segment => g;
    public Vector2 LaneOffset => o;
    /// <summary>Index into the side's eight pictures of the current walking direction.</summary>
    public int PictureIndex { get; private set; }

    // Place in the pool's ring, and the pool to tell when the soldier is shown or hidden.
    internal int poolIndex = -1;
    internal ObjectPooler? pooler;
    internal bool fed;

    protected override void OnEnable() { ShownCount++; pooler?.MarkShown(poolIndex); }
    protected override void OnDisable() { ShownCount--; pooler?.MarkHidden(poolIndex); }

    public void InitEvent(Booster? b)
    {
        booster = b;
        if (b is null) return;
        b.BoosterOn += Instance_BoosterOn;
        b.BoosterOff += Instance_BoosterOff;
    }

    protected override void OnDestroy()
    {
        if (booster is null) return;
        booster.BoosterOn -= Instance_BoosterOn;
        booster.BoosterOff -= Instance_BoosterOff;
    }

    /// <summary>
    /// Starts the walk from tower nIn to nOut. The walk is a timed sequence in behaviour; it is kept as state
    /// on the soldier and stepped by <paramref name="host"/> so that 2,000 walks cost no allocation.
    /// </summary>
    public void Goto(GamePlay host, int nIn, int nOut, float timeLerp, Sprite?[] PlayerSprite, NumberOfTawer numberOfTawer, float Offsett, Tower[] parts)
    {
        _ = parts;
        route = numberOfTawer.tawers is { } tw && nIn < tw.Length && tw[nIn].path is { } ps && nOut < ps.Length ? ps[nOut].vector3s : null;
        n = route?.Count ?? 0;
        sprites = PlayerSprite;
        // Soldiers leaving together start at different points of their step, so a pair never marches in lockstep.
        walkPhase = (walkPhase + 1) & 3;
        walkClock = walkPhase + 0.5f * (walkPhase & 1);
        walkFrame = (int)walkClock & 3;
        lane = Offsett;
        TimeLerp = timeLerp;
        o = Vector2.Zero;
        g = 0;
        transform.localScale = new Vector3(0.6f, 0.6f, 0);
        if (picture is not null) { Tween.Kill(picture); picture.color = Color.white; }
        if (GameData.Instance!.boosterStatus.Speed && Type == PartType.Me) SpeedTint();
        if (n > 0) Place(new Vector2(route![0].X, route[0].Y));
        else { var p = transform.position; at = new Vector2(p.X, p.Y); }
        beginNext = false;
        bool already = walking;
        walking = true;
        lastStepFrame = Time.frameCount;
        // A soldier handed out again while its old walk runs takes the new route; it walks once.
        if (!already) host.AddWalk(this);
        BeginSegment(Time.deltaTime);
        Feed();
    }

    /// <summary>One frame of the walk.</summary>
    // PERF: 2,000 soldiers each frame; plain arithmetic, no allocation.
    internal void StepWalk(float dt)
    {
        lastStepFrame = Time.frameCount;
        Step(dt);
        if (beginNext) { beginNext = false; BeginSegment(dt); }
        else Move(dt);
        Feed();
    }

    // The step's position and scale, for the physics to read without the transform.
    void Feed()
    {
        if (!fed) return;
        var sc = transform.localScale;
        pooler!.Feed.Write(poolIndex, at.X, at.Y, sc.X, sc.Y, transform);
    }

    void BeginSegment(float dt)
    {
        if (g + 1 >= n || Break) { walking = false; return; }
        var A = route![g];
        var t = route[g + 1];
        T = new Vector2(t.X, t.Y);
        float theta = MathF.Atan2(t.Y - A.Y, t.X - A.X) * 57.2957763671875f;
        int index;
        if (theta >= -22.5f && theta <= 22.5f) { o = new Vector2(0, lane); index = 0; }
        else if (theta > 22.5f && theta < 157.5f) { o = new Vector2(lane, 0); index = (int)MathF.Ceiling(theta / 45f); }
        else if (theta >= 157.5f || theta <= -157.5f) { o = new Vector2(0, lane); index = 4; }
        else { o = new Vector2(lane, 0); index = 4 + (int)MathF.Ceiling(MathF.Abs(theta + 22.5f) / 45f); }
        PictureIndex = index;
        ShowPicture();
        Place(g > 0 ? new Vector2(A.X, A.Y) + o : new Vector2(route[0].X, route[0].Y));
        Move(dt);
    }

    /// <summary>Advances the walk cycle; the picture changes only when the frame does.</summary>
    void Step(float dt)
    {
        float rate = WalkFramesPerSecond * Math.Clamp(TimeLerp / 5f, 0.5f, 1.8f);
        walkClock += dt * rate;
        if (walkClock >= WalkFrames) walkClock -= WalkFrames * MathF.Floor(walkClock / WalkFrames);
        int f = (int)walkClock & 3;
        if (f == walkFrame) return;
        walkFrame = f;
        ShowPicture();
    }

    void ShowPicture()
    {
        if (picture is null) return;
        int i = PictureIndex + 8 * walkFrame;
        if (i >= sprites.Length || sprites[i] is null) i = PictureIndex;
        if (i < sprites.Length && !ReferenceEquals(picture.sprite, sprites[i])) picture.sprite = sprites[i];
    }

    void Move(float dt)
    {
        float k = Math.Clamp(10 * dt, 0, 1);
        var p = at;
        if (Vector2.Distance(p, T + o) > 0.001f)
        {
            var tr = transform;
            var was = tr.localScale;
            var sc = was;
            if (g == n - 2)
            {
                p = VectorExt.MoveTowards(p, T, TimeLerp * dt);
                sc = new Vector3(sc.X + (0.6f - sc.X) * k, sc.Y + (0.6f - sc.Y) * k, 0);
                o = Vector2.Zero;
            }
            if (!Break)
            {
                p = VectorExt.MoveTowards(p, T + o, TimeLerp * dt);
                if (g == 0) sc = new Vector3(sc.X + (1.3f - sc.X) * k, sc.Y + (1.3f - sc.Y) * k, 0);
                Place(p);
                // PERF: most steps leave the scale as it is; an unchanged write would still mark the transform moved.
                if (sc != was) tr.localScale = sc;
                return;
            }
            if (sc != was) tr.localScale = sc;
        }
        g += 1;
        Place(T + o);
        o = Vector2.Zero;
        beginNext = true;
    }

    void Place(Vector2 p)
    {
        at = p;
        transform.position = new Vector3(p, 0);
    }

    public void Died()
    {
        Break = true;
        gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.gameObject.tag;
        var gd = GameData.Instance;
        if (gd is null) return;
        if (tag == "Player")
        {
            var s = ObjectPooler.Instance?.GetSoldierData(other.gameObject);
            if (s is null || s.Type == Type) return;
            bool boosted = Type == PartType.Me && gd.boosterStatus.Speed;
            ObjectPooler.Instance!.SpawnParticalFight(transform.position);
            if (!boosted) Died();
        }
        else if (tag == "Meteorite") { if (Type != PartType.Me) Died(); }
        else if (tag == "Bridge") { var at = transform.position; Died(); ObjectPooler.Instance?.SpawnParticalBridge(at); }
        else if (tag == "Tornado") Died();
        else if (tag == "Trap") { var at = transform.position; Died(); ObjectPooler.Instance?.SpawnParticalTrap(at); }
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        var tag = other.gameObject.tag;
        if (tag != "Swamp" && tag != "IceGround") return;
        var gd = GameData.Instance!;
        float v = tag == "Swamp" ? gd.dynamicMap.SwanpSpeed : gd.dynamicMap.IceSpeed;
        if (Type == PartType.Me && gd.boosterStatus.Speed) v += gd.dynamicMap.IncreaseSpeed;
        TimeLerp = v;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var tag = other.gameObject.tag;
        if (tag != "Swamp" && tag != "IceGround") return;
        var gd = GameData.Instance!;
        TimeLerp = Type == PartType.Me && gd.boosterStatus.Speed ? gd.dynamicMap.IncreaseSpeed : gd.dynamicMap.DefaultSpeed;
    }

    // Pulses toward the speed colour and back for as long as the booster runs.
    void SpeedTint()
    {
        if (picture is null) return;
        Tween.To(picture, static p => p.color, static (p, c) => p.color = c, SpeedColor, 0.7f).SetLoops(-1, LoopType.Yoyo);
    }

    public void Instance_BoosterOn(object? sender, BoosterDataEventArgs e)
    {
        if (e.Number == 3 && Type == PartType.Me) SpeedTint();
    }

    public void Instance_BoosterOff(object? sender, BoosterDataEventArgs e)
    {
        if (e.Number != 3 || picture is null) return;
        Tween.Kill(picture);
        picture.color = Color.white;
    }
}
