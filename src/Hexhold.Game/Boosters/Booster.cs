using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Boosters;

/// <summary>
/// The booster bar of a battle: six buttons over the player's stocks. The plague and the meteorite are aimed
/// (select, then touch the target); the tower limit, speed, production and shield boosters run for a while and
/// announce their start and end to the player's towers and every soldier.
/// </summary>
/// <remarks>
/// Every use, from the window, the autoplayer or a replay, goes through <see cref="Use"/>: a booster and a
/// world point, or <see cref="NoTarget"/> for a press of the booster's button.
/// </remarks>
public class Booster : Behaviour
{
    public const int Count = 6;

    public Image?[] Icon = new Image?[Count];
    public Sprite?[] BoosterSprites = new Sprite?[Count];
    public Image? BoosterSprite;
    public Button?[] buttons = new Button?[Count];
    public Text?[] textNumber = new Text?[Count];
    public Graphic?[] ImInfinity = new Graphic?[Count];
    public Text? txtDiscriotion;
    public Image?[] BackgroundBar = new Image?[Count];
    public GameObject? Discription;
    public GameObject? SelectBoster;
    public GameObject? BlackScreanBooster;
    public BoosterType MyBooster = BoosterType.Default;
    public int numberIn = -1;
    /// <summary>Template of the meteorite area: tag "Meteorite", marker picture, child 0 the falling rock, child 1 the impact.</summary>
    public PolygonCollider2D? MeteoriteColider;
    PolygonCollider2D? Poly;
    ParticleSystem? PolyParticle;
    Transform? PolyRock;
    public ParticleSystem? PlagueParticle;
    float IncrseSpeedDefault;
    float TimeIncrseDefault;
    int IncrseTowerLimitDefault;
    Tilemap[] grounds = [];
    /// <summary>The aim circle that fills in the second before the strike; drawn over the live instance.</summary>
    public Image? meteImage;
    /// <summary>World size of the aim circle, drawn round the meteorite's area.</summary>
    public Vector2 AimWorldSize = new(4, 3);
    public static Booster? Instance;
    public Image? BlockTutorial;
    public bool[] BoosterTutorial = new bool[Count];
    public Vector2 LastMetePos = new(-1000, -1000);
    Coroutine? circleRun;
    bool circleRunning;

    public event EventHandler<BoosterDataEventArgs>? BoosterOn;
    public event EventHandler<BoosterDataEventArgs>? BoosterOff;

    /// <summary>The target of a button press: no point in the world.</summary>
    public static readonly Vector2 NoTarget = new(float.NaN, float.NaN);

    /// <summary>Tutorial level of each booster: its stock is never taken there, and the infinity mark shows.</summary>
    public static readonly int[] TutorialLevel = [4, 9, 17, 29, 39, 49];

    static readonly string[] UseSound = ["Booster1", "Booster2", "Booster3", "Booster4", "Booster5", "Booster6"];
    static readonly string[] DescriptionKey = ["BoosterText1", "BoosterText2"];
    // Shown until the string tables carry the keys.
    static readonly string[] DescriptionFallback =
    [
        "Plague: touch an enemy or neutral tower.",
        "Meteorite: touch the ground by a tower. It falls in a second.",
    ];

    static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);
    const float StrikeDelay = 1f;
    const float ColliderLive = 0.1f;
    const float InstanceLife = 1f;
    // The rock starts up and to the right of the aim and lands on it as the circle fills.
    static readonly Vector3 RockStart = new(3f, 5f, 0);

    // Each aim outdates the strikes of the aims before it.
    int aimSerial;
    readonly WaitForSeconds strikeWait = new(StrikeDelay);
    Camera? cam;

    /// <summary>Boosters that took effect: strikes and timed starts.</summary>
    public int Applied { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        LastMetePos = new Vector2(-1000, -1000);
        int n = GameData.Instance?.modeData.NumbeOfTower ?? 0;
        var found = new List<Tilemap>(n);
        for (int k = 1; k <= n; k++)
            if (GameObject.Find("Ground" + k)?.GetComponent<Tilemap>() is { } map) found.Add(map);
        grounds = found.ToArray();
        MakeMeteorites();
        BoosterTutorial = new bool[Math.Max(Count, CoreData.BoosterCounter.Length)];
        for (int i = 0; i < Count; i++)
        {
            // In its lesson's level a booster is never out of stock: the lesson must be able to finish.
            if (Stock(i) < 1 && !InTutorial(i) && buttons[i] is { } b) b.interactable = false;
            ShowCount(i);
        }
        int tutorial = Array.IndexOf(TutorialLevel, CoreData.level);
        if (tutorial >= 0)
        {
            textNumber[tutorial]?.gameObject.SetActive(false);
            ImInfinity[tutorial]?.gameObject.SetActive(true);
        }
        else BlackScreanBooster?.SetActive(false);
        for (int i = 0; i < Count; i++) if (buttons[i] is { } b) { int k = i; b.onClick.AddListener(() => Use((BoosterType)(k + 1), NoTarget)); }
    }

    static int Stock(int index) => index < CoreData.BoosterCounter.Length ? CoreData.BoosterCounter[index] : 0;

    static bool InTutorial(int index) => CoreData.level == TutorialLevel[index];

    bool Interactable(int index) => buttons[index] is { } b && b.interactable;

    void SetInteractable(int index, bool on)
    {
        if (buttons[index] is { } b) b.interactable = on;
    }

    void ShowCount(int index)
    {
        if (textNumber[index] is { } t) t.text = NumberLabel.Decimal(Stock(index));
    }

    void TakeStock(int index)
    {
        if (index < CoreData.BoosterCounter.Length) CoreData.BoosterCounter[index] -= 1;
    }

    /// <summary>Whether a press of this booster's button would do something now: open, in stock and not running.</summary>
    public bool CanUse(BoosterType type) => type is > BoosterType.Default and <= BoosterType.Shild && Interactable((int)type - 1);

    // ---------------------------------------------------------------- the one entry point

    /// <summary>
    /// A use of a booster. <see cref="NoTarget"/> presses its button: the timed ones start, the aimed ones are
    /// selected or deselected. A world point is a touch with that booster: an aimed booster not yet selected is
    /// selected first, then the plague strikes the tower under the point or the meteorite is aimed at it.
    /// </summary>
    public void Use(BoosterType type, Vector2 target)
    {
        // Replays give every use at the controller's input point; a press elsewhere waits for it.
        if (Replays.BattleInputs.Intercept((int)type, target)) return;
        bool aimed = type is BoosterType.plague or BoosterType.meteorite;
        if (!aimed || float.IsNaN(target.X) || float.IsNaN(target.Y)) { Press(type); return; }
        if (MyBooster != type)
        {
            Press(type);
            if (MyBooster != type) return;
        }
        if (type == BoosterType.plague)
        {
            numberIn = GetNumberInSpell(target, PartType.Me);
            if (numberIn >= 0 && (!InTutorial(0) || BoosterTutorial[0])) Plague();
        }
        else if (!InTutorial(1) || BoosterTutorial[1]) meteFire(target);
    }

    void Press(BoosterType type)
    {
        switch (type)
        {
            case BoosterType.plague: plague(); break;
            case BoosterType.meteorite: meteorite(); break;
            case BoosterType.Limit: IncreseTowerLimit(); break;
            case BoosterType.Speed: speed(); break;
            case BoosterType.Increse: IncreseTime(); break;
            case BoosterType.Shild: Shild(); break;
        }
    }

    // ---------------------------------------------------------------- per frame

    // PERF: every frame; nothing runs unless an aimed booster waits for its target.
    protected override void Update()
    {
        if (GameController.Instace is { StopGame: true }) SelectBoster?.SetActive(false);
        if (!GameController.booster) return;
        // A press that began on the interface (the booster's own button) is not a touch of the map.
        if (!Input.GetMouseButtonDown(0) || EventSystem.current.PointerCapturedByUi) return;
        if (MyBooster is not (BoosterType.plague or BoosterType.meteorite)) return;
        cam ??= Camera.main;
        var m = Input.mousePosition;
        var p = cam is null ? m : cam.ScreenToWorldPoint(m);
        Use(MyBooster, p);
    }

    // PERF: every frame; moves the aim circle and the falling rock while a meteorite is aimed.
    protected override void LateUpdate()
    {
        if (Poly is null || meteImage is null || !meteImage.gameObject.ActiveSelf) return;
        cam ??= Camera.main;
        var canvas = meteImage.canvas;
        if (cam is null || canvas is null) return;
        var w = Poly.transform.position;
        var s = cam.WorldToScreenPoint(w);
        float k = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        var e = cam.WorldToScreenPoint(new Vector3(w.X + 1, w.Y, w.Z));
        var r = meteImage.rectTransform;
        r.anchoredPosition = new Vector2(s.X / k, s.Y / k);
        var size = AimWorldSize * ((e.X - s.X) / k);
        if (r.sizeDelta != size) r.sizeDelta = size;
        if (PolyRock is not null) PolyRock.localPosition = RockStart * (1f - meteImage.fillAmount);
    }

    /// <summary>The tower under a world point whose owner is not <paramref name="partType"/>, or −1.</summary>
    public int GetNumberInSpell(Vector2 Pos, PartType partType)
    {
        var c = Physics2D.OverlapPoint(Pos, GamePlay.SelectionMask);
        if (c is null) return -1;
        var gp = GamePlay.Instance;
        var towers = GameController.Instace?.tower;
        if (gp is null || towers is null) return -1;
        var tag = c.gameObject.tag;
        var tags = gp.TowerTag;
        for (int i = 0; i < tags.Length && i < towers.Length; i++)
            if (tag == tags[i] && towers[i].type != partType) return i;
        return -1;
    }

    // ---------------------------------------------------------------- plague

    /// <summary>The plague button: select or deselect.</summary>
    public void plague()
    {
        if (!Interactable(0)) return;
        if (MyBooster == BoosterType.plague)
        {
            GameController.booster = false;
            MyBooster = BoosterType.Default;
            ChagePosDefualt(BoosterType.plague);
            ObjectPooler.Instance?.RedSpawnArrowClear();
            return;
        }
        if (MyBooster == BoosterType.meteorite) ChagePosDefualt(BoosterType.meteorite);
        if (!InTutorial(0) || BoosterTutorial[0])
        {
            var towers = GameController.Instace?.tower ?? [];
            for (int i = 0; i < towers.Length; i++)
            {
                if (towers[i].type == PartType.Me) continue;
                var p = towers[i].transform.position;
                ObjectPooler.Instance?.RedSpawnArrow(new Vector2(p.X, p.Y));
            }
        }
        else
        {
            TutorialManager.i?.boosterOnePartTwo();
            PlaceBlock(0);
        }
        ChagePos(BoosterType.plague);
        GameController.booster = true;
        MyBooster = BoosterType.plague;
        DropMeteorite();
        SoundManager.Instance?.PlayBattleEffect("SelectBooster");
    }

    /// <summary>Strikes tower <see cref="numberIn"/>.</summary>
    public void Plague()
    {
        GameController.booster = false;
        MyBooster = BoosterType.Default;
        if (!InTutorial(0)) TakeStock(0);
        CoreData.SaveBooster();
        ShowCount(0);
        if (Stock(0) <= 0 && !InTutorial(0)) SetInteractable(0, false);
        ChagePosDefualt(BoosterType.plague);
        ObjectPooler.Instance?.RedSpawnArrowClear();
        var towers = GameController.Instace?.tower;
        if (towers is not null && (uint)numberIn < (uint)towers.Length)
        {
            var at = towers[numberIn].transform.position;
            if (PlagueParticle is not null)
            {
                PlagueParticle.transform.position = new Vector3(at.X, at.Y + 0.4f, at.Z);
                PlagueParticle.Play();
            }
        }
        ObjectPooler.Instance?.txtPlagueSpawn(numberIn, GameData.Instance?.boosterData.numberOfDamage ?? 0);
        SoundManager.Instance?.PlayBattleEffect(UseSound[0]);
        Applied++;
    }

    /// <summary>The tutorial button's strike of the plague lesson, on the tower under the touch.</summary>
    public void PlagueTutorial()
    {
        cam ??= Camera.main;
        var m = Input.mousePosition;
        PlagueTutorial(cam is null ? m : cam.ScreenToWorldPoint(m));
    }

    /// <summary>The tutorial button's strike on the tower at world point <paramref name="at"/>.</summary>
    public void PlagueTutorial(Vector2 at)
    {
        TutorialManager.i?.AnimDefault();
        Time.timeScale = 1;
        BoosterTutorial[0] = true;
        BlockTutorial?.gameObject.SetActive(false);
        numberIn = GetNumberInSpell(at, PartType.Me);
        Plague();
        TutorialManager.i?.boosterOnePartThree();
    }

    // ---------------------------------------------------------------- meteorite

    /// <summary>The meteorite button: select or deselect.</summary>
    public void meteorite()
    {
        if (!Interactable(1)) return;
        if (MyBooster == BoosterType.meteorite)
        {
            GameController.booster = false;
            DropMeteorite();
            MyBooster = BoosterType.Default;
            ChagePosDefualt(BoosterType.meteorite);
            return;
        }
        // Switching from the plague: its target arrows and its highlighted button go.
        if (MyBooster == BoosterType.plague)
        {
            ObjectPooler.Instance?.RedSpawnArrowClear();
            ChagePosDefualt(BoosterType.plague);
        }
        if (InTutorial(1) && !BoosterTutorial[1])
        {
            TutorialManager.i?.boosterTwoPartTwo();
            Time.timeScale = 0;
            PlaceBlock(1);
        }
        ChagePos(BoosterType.meteorite);
        GameController.booster = true;
        MyBooster = BoosterType.meteorite;
        SoundManager.Instance?.PlayBattleEffect("SelectBooster");
    }

    /// <summary>Aims the meteorite at the touch.</summary>
    public void meteFire()
    {
        cam ??= Camera.main;
        var m = Input.mousePosition;
        meteFire(cam is null ? m : cam.ScreenToWorldPoint(m));
    }

    /// <summary>Aims the meteorite at world point <paramref name="p"/>: it falls one second later unless aimed again.</summary>
    public void meteFire(Vector2 p)
    {
        if (Poly is null && MeteoriteColider is not null)
        {
            Poly = TakeMeteorite();
            var t = Poly.transform;
            PolyRock = t.childCount > 0 ? t.GetChild(0) : null;
            PolyParticle = t.childCount > 1 ? t.GetChild(1).GetComponent<ParticleSystem>() : null;
        }
        if (Poly is null) return;
        if (Vector2.DistanceSquared(p, LastMetePos) < 1e-10f) return;
        if (!OnTerritory(p)) return;
        if (circleRunning) StopCoroutine(circleRun);
        if (meteImage is not null)
        {
            meteImage.gameObject.SetActive(true);
            circleRun = StartCoroutine(ImageCircle(meteImage, StrikeDelay));
        }
        Poly.enabled = false;
        Poly.transform.position = new Vector3(p.X, p.Y, 0);
        if (Poly.GetComponent<SpriteRenderer>() is { } marker) marker.enabled = true;
        PolyRock?.gameObject.SetActive(true);
        aimSerial++;
        StartCoroutine(Fire(p, StrikeDelay));
        LastMetePos = p;
    }

    /// <summary>Whether the meteorite may fall at a world point: on a cell of some tower's territory.</summary>
    public bool OnTerritory(Vector2 p)
    {
        var w = new Vector3(p.X, p.Y, 0);
        for (int i = 0; i < grounds.Length; i++)
        {
            var g = grounds[i];
            if (g is not null && g.HasTile(g.WorldToCell(w))) return true;
        }
        return false;
    }

    /// <summary>Strikes after <paramref name="time"/> seconds if nobody has aimed since.</summary>
    public IEnumerator Fire(Vector2 vector, float time)
    {
        int serial = aimSerial;
        strikeWait.seconds = time;
        yield return strikeWait;
        if (serial == aimSerial) Strike(vector);
    }

    /// <summary>The strike itself, on the live instance at <paramref name="vector"/>; a newer aim has moved it and outdated this one.</summary>
    internal void Strike(Vector2 vector)
    {
        var live = Poly;
        if (live is null) return;
        var at = new Vector3(vector.X, vector.Y, 0);
        if (InTutorial(1))
        {
            bool lesson = !BoosterTutorial[1];
            BoosterTutorial[1] = true;
            BlockTutorial?.gameObject.SetActive(false);
            if (lesson) TutorialManager.i?.MeteoriteStruck();
        }
        else TakeStock(1);
        CanvesFix.Shake(0.5f, 2);
        if (live.GetComponent<SpriteRenderer>() is { } marker) marker.enabled = false;
        PolyRock?.gameObject.SetActive(false);
        live.enabled = true;
        if (PolyParticle is not null)
        {
            // Placed itself, not only through its parent, so that its drawn bounds follow.
            PolyParticle.transform.position = at;
            PolyParticle.Play();
        }
        GameController.booster = false;
        // The struck instance is spent: the next aim makes a fresh one, so a quick second meteorite is not
        // swallowed when this one goes away.
        Poly = null;
        PolyRock = null;
        PolyParticle = null;
        spent.Add(live);
        Invoke(() => OffPloy(live), ColliderLive);
        Invoke(() => PutBack(live), InstanceLife);
        LastMetePos = new Vector2(-1000, -1000);
        MyBooster = BoosterType.Default;
        ChagePosDefualt(BoosterType.meteorite);
        CoreData.SaveBooster();
        SoundManager.Instance?.PlayBattleEffect(UseSound[1]);
        ShowCount(1);
        if (Stock(1) <= 0 && !InTutorial(1)) SetInteractable(1, false);
        Applied++;
    }

    /// <summary>Switches the live meteorite collider off.</summary>
    public void OffPloy() => OffPloy(Poly);

    static void OffPloy(PolygonCollider2D? c)
    {
        if (c is not null && !c.IsDestroyed) c.enabled = false;
    }

    /// <summary>The tutorial button's aim of the meteorite lesson.</summary>
    public void meteTutorial()
    {
        cam ??= Camera.main;
        var m = Input.mousePosition;
        meteTutorial(cam is null ? m : cam.ScreenToWorldPoint(m));
    }

    /// <summary>The tutorial button's aim of the meteorite lesson at world point <paramref name="at"/>.</summary>
    public void meteTutorial(Vector2 at)
    {
        Time.timeScale = 1;
        TutorialManager.i?.AnimDefault();
        meteFire(at);
    }

    void DropMeteorite()
    {
        if (Poly is not null) PutBack(Poly);
        Poly = null;
        PolyRock = null;
        PolyParticle = null;
        LastMetePos = new Vector2(-1000, -1000);
        if (circleRunning) StopCoroutine(circleRun);
        circleRunning = false;
        meteImage?.gameObject.SetActive(false);
    }

    /// <summary>Seconds from an aim to the meteorite's strike.</summary>
    public float MeteoriteDelay => StrikeDelay;

    Vector2 areaRadius;

    /// <summary>Half-widths of the meteorite's area, from its template.</summary>
    public Vector2 AreaRadius
    {
        get
        {
            if (areaRadius == Vector2.Zero && MeteoriteColider is not null)
                foreach (var q in MeteoriteColider.points) areaRadius = Vector2.Max(areaRadius, Vector2.Abs(q));
            return areaRadius;
        }
    }

    /// <summary>The booster's lesson is in this level and not done yet: its touches wait for the tutorial's button.</summary>
    public bool LessonPending(BoosterType type)
    {
        int i = (int)type - 1;
        return (uint)i < Count && InTutorial(i) && !BoosterTutorial[i];
    }

    // Made at battle start: the one being aimed and the one still showing its impact. Gone is put away.
    readonly Stack<PolygonCollider2D> spare = new(2);

    void MakeMeteorites()
    {
        if (MeteoriteColider is null) return;
        for (int i = 0; i < 2; i++) spare.Push(NewMeteorite());
    }

    PolygonCollider2D NewMeteorite()
    {
        var m = Instantiate(MeteoriteColider!, new Vector3(100, 100, 0), Quaternion.Identity);
        m.enabled = false;
        m.gameObject.SetActive(false);
        return m;
    }

    PolygonCollider2D TakeMeteorite()
    {
        var m = spare.Count > 0 ? spare.Pop() : NewMeteorite();
        m.transform.position = new Vector3(100, 100, 0);
        m.gameObject.SetActive(true);
        return m;
    }

    // Struck instances still showing their impact.
    readonly List<PolygonCollider2D> spent = new(2);

    void PutBack(PolygonCollider2D m)
    {
        spent.Remove(m);
        if (m.IsDestroyed || !m.gameObject.ActiveSelf) return;
        m.enabled = false;
        m.gameObject.SetActive(false);
        spare.Push(m);
    }

    /// <summary>Aims at <paramref name="p"/> and strikes at once, as the second after an aim would.</summary>
    internal void AimAndStrike(Vector2 p)
    {
        Poly ??= TakeMeteorite();
        Poly.transform.position = new Vector3(p.X, p.Y, 0);
        Strike(p);
    }

    /// <summary>Puts the struck instances away now instead of a second later.</summary>
    internal void PutAwaySpent()
    {
        for (int i = spent.Count - 1; i >= 0; i--) PutBack(spent[i]);
    }

    /// <summary>The meteorite instance waiting to strike; null when none is aimed.</summary>
    public PolygonCollider2D? LiveMeteorite => Poly;

    // ---------------------------------------------------------------- timed boosters

    /// <summary>Tower limit up for a while; the player's towers are filled to it.</summary>
    public void IncreseTowerLimit()
    {
        if (!BeginTimed(2)) return;
        var gd = GameData.Instance!;
        var me = gd.Me;
        IncrseTowerLimitDefault = me.TowerLimit;
        int L = me.TowerLimit;
        int limit = L + (int)MathF.Floor(L / 100f * gd.boosterData.IncrseTowerLimit);
        me.TowerLimit = limit;
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            if (t.type != PartType.Me) continue;
            t.TowerLimit = limit;
            if (t.Number <= limit) t.Number = limit;
            t.TowerIncreaseDataText();
        }
        EndTimed(2, nameof(IncreseTowerLimitDefault), gd.boosterData.IncrseTowerLimitTimeOff);
    }

    /// <summary>The player's soldiers walk faster for a while, and survive meeting enemy soldiers.</summary>
    public void speed()
    {
        if (!BeginTimed(3)) return;
        var gd = GameData.Instance!;
        var me = gd.Me;
        IncrseSpeedDefault = me.SoldierSpeed;
        float S = me.SoldierSpeed;
        float v = S + S / 100f * gd.boosterData.IncrseSpeed;
        SetSpeed(v);
        EndTimed(3, nameof(SpeedDefault), gd.boosterData.IncrseSpeedTimeOff);
    }

    /// <summary>The player's towers produce faster for a while.</summary>
    public void IncreseTime()
    {
        if (!BeginTimed(4)) return;
        var gd = GameData.Instance!;
        var me = gd.Me;
        TimeIncrseDefault = me.TimeOfIncrease;
        float T = me.TimeOfIncrease;
        SetInterval(T + T / -100f * gd.boosterData.TimeIncrse);
        EndTimed(4, nameof(IncreseTimeDefault), gd.boosterData.TimeIncrseTimeOff);
    }

    /// <summary>The player's towers turn enemy soldiers away for a while.</summary>
    public void Shild()
    {
        if (!BeginTimed(5)) return;
        var gd = GameData.Instance!;
        SetShield(true);
        EndTimed(5, nameof(ShildDefault), gd.boosterData.ShildTime);
    }

    public void IncreseTowerLimitDefault()
    {
        var me = GameData.Instance!.Me;
        me.TowerLimit = IncrseTowerLimitDefault;
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me) towers[i].TowerLimit = IncrseTowerLimitDefault;
        FinishTimed(2);
    }

    public void SpeedDefault()
    {
        SetSpeed(IncrseSpeedDefault);
        FinishTimed(3);
    }

    public void IncreseTimeDefault()
    {
        SetInterval(TimeIncrseDefault);
        FinishTimed(4);
    }

    public void ShildDefault()
    {
        SetShield(false);
        FinishTimed(5);
    }

    static Tower[] PlayerTowers() => GameController.Instace?.tower ?? [];

    static void SetSpeed(float v)
    {
        GameData.Instance!.Me.SoldierSpeed = v;
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me) towers[i].SoldierSpeed = v;
        if (ObjectPooler.Instance is { } pool)
            foreach (var s in pool.objectsPool)
                if (s.gameObject.ActiveSelf && s.Type == PartType.Me) s.TimeLerp = v;
    }

    static void SetInterval(float v)
    {
        GameData.Instance!.Me.TimeOfIncrease = v;
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me) towers[i].TimeOfIncrease = v;
    }

    static void SetShield(bool on)
    {
        GameData.Instance!.Me.shild = on;
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length; i++)
            if (towers[i].type == PartType.Me) towers[i].Shild = on;
    }

    // Steps 1 to 3 of a timed start: the button's check, the stock or the lesson, the button switched off.
    bool BeginTimed(int index)
    {
        if (!Interactable(index)) return false;
        if (!InTutorial(index)) TakeStock(index);
        else if (!BoosterTutorial[index]) FinishLesson(index);
        SetInteractable(index, false);
        return true;
    }

    void FinishLesson(int index)
    {
        BoosterTutorial[index] = true;
        BlockTutorial?.gameObject.SetActive(false);
        ChagePosDefualt((BoosterType)(index + 1));
        var tm = TutorialManager.i;
        switch (index)
        {
            case 2:
                tm?.AnimDefault();
                Time.timeScale = 1;
                ShowMarkers(5);
                break;
            case 3:
            case 4:
                tm?.boosterOneDefulte();
                break;
            case 5:
                Time.timeScale = 1;
                tm?.AnimDefault();
                ShowMarkers(int.MaxValue);
                break;
        }
        tm?.BoosterLessonDone(index);
    }

    static void ShowMarkers(int first)
    {
        var towers = PlayerTowers();
        for (int i = 0; i < towers.Length && i < first; i++) towers[i].SelectTrasform?.gameObject.SetActive(true);
    }

    // Steps 5 to 8: the end scheduled, the stocks saved, the sound, the count, the fill and the event.
    void EndTimed(int index, string end, int seconds)
    {
        Invoke(end, seconds);
        CoreData.SaveBooster();
        SoundManager.Instance?.PlayBattleEffect(UseSound[index]);
        ShowCount(index);
        if (buttons[index] is { } b && Icon[index] is { } icon && BackgroundBar[index] is { } bar)
            StartCoroutine(ImageIncrese(b.transform, icon, bar, seconds));
        Applied++;
        OnBoosterOn(new BoosterDataEventArgs(index));
    }

    void FinishTimed(int index)
    {
        SetInteractable(index, Stock(index) > 0 || InTutorial(index));
        OnBoosterOff(new BoosterDataEventArgs(index));
    }

    // ---------------------------------------------------------------- events

    /// <summary>Calls every listener, then lists the booster's icon slot as running.</summary>
    protected virtual void OnBoosterOn(BoosterDataEventArgs e)
    {
        var handlers = BoosterOn;
        if (handlers is null) return;
        handlers(this, e);
        GameData.Instance?.Me.NumberBoostr.Add(e.Number - 2);
    }

    /// <summary>Calls every listener, then takes the booster's icon slot off the running list.</summary>
    protected virtual void OnBoosterOff(BoosterDataEventArgs e)
    {
        var handlers = BoosterOff;
        if (handlers is null) return;
        handlers(this, e);
        GameData.Instance?.Me.NumberBoostr.Remove(e.Number - 2);
    }

    // ---------------------------------------------------------------- displays

    /// <summary>Highlights a booster's button over the dimmed screen and shows its large picture and description.</summary>
    public void ChagePos(BoosterType booster)
    {
        int index = (int)booster - 1;
        if ((uint)index >= Count || buttons[index] is not { } b) return;
        b.transform.SetSiblingIndex(7);
        BlackScreanBooster?.SetActive(true);
        if (SelectBoster is not null)
        {
            SelectBoster.SetActive(true);
            if (SelectBoster.transform is RectTransform sel && b.transform is RectTransform at)
            {
                sel.SetAnchors(at.anchorMin, at.anchorMax);
                sel.anchoredPosition = at.anchoredPosition;
            }
        }
        if (BoosterSprite is not null)
        {
            BoosterSprite.sprite = BoosterSprites[index];
            BoosterSprite.enabled = BoosterSprite.sprite is not null;
        }
        Discription?.SetActive(true);
        if (index < DescriptionKey.Length)
        {
            if (txtDiscriotion is not null)
                txtDiscriotion.text = Localization.Instance.TryGetString("MainUI", DescriptionKey[index], out var s) ? s : DescriptionFallback[index];
        }
        else Discription?.SetActive(false);
    }

    /// <summary>Ends the selection display of a booster.</summary>
    public void ChagePosDefualt(BoosterType booster)
    {
        int index = (int)booster - 1;
        if ((uint)index < Count && buttons[index] is { } b) b.transform.SetSiblingIndex(index);
        SelectBoster?.SetActive(false);
        BlackScreanBooster?.SetActive(false);
        Discription?.SetActive(false);
    }

    void PlaceBlock(int index)
    {
        if (BlockTutorial is null || buttons[index] is not { } b) return;
        if (BlockTutorial.transform is RectTransform r && b.transform is RectTransform at)
        {
            r.SetAnchors(at.anchorMin, at.anchorMax);
            r.anchoredPosition = at.anchoredPosition;
        }
        BlockTutorial.gameObject.SetActive(true);
    }

    /// <summary>Fills the aim circle over <paramref name="time"/> seconds, then switches it off.</summary>
    public IEnumerator ImageCircle(Image image, float time)
    {
        circleRunning = true;
        float t = 0;
        while (true)
        {
            image.fillAmount = t;
            t += Time.deltaTime / time;
            if (t > 1) break;
            yield return null;
        }
        image.gameObject.SetActive(false);
        circleRunning = false;
    }

    /// <summary>Greys the icon and fills the booster's bar over its duration, then punches the button.</summary>
    public IEnumerator ImageIncrese(Transform btnTrasform, Image icon, Image image, float time)
    {
        icon.color = new Color(Grey.r, Grey.g, Grey.b, icon.color.a);
        float t = 0;
        while (true)
        {
            image.fillAmount = t;
            t += Time.deltaTime / time;
            if (t > 1) break;
            yield return null;
        }
        btnTrasform.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 1f, 1, 1f)
            .OnComplete(() => icon.color = new Color(1, 1, 1, icon.color.a));
    }

    /// <summary>Runs or stops the game clock.</summary>
    public void tim() => Time.timeScale = Time.timeScale == 0 ? 1 : 0;

    /// <summary>
    /// How the level loader styles a slot: a locked one is dimmed to half alpha and its button switched off,
    /// an open one drawn in full and switched on. The stocks then switch off the empty ones (see Start).
    /// </summary>
    public static void StyleSlot(Transform slot, bool open)
    {
        if (slot.childCount > 2 && slot.GetChild(2).GetComponent<Image>() is { } icon) icon.color = new Color(1, 1, 1, open ? 1f : 0.5f);
        if (slot.GetComponent<Button>() is { } b) b.interactable = open;
    }
}
