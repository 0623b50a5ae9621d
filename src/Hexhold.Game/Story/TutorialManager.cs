using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;

namespace Hexhold.Game.Story;

/// <summary>What a lesson waits for the player to do.</summary>
public enum LessonAskKind { None, Order, Booster, TutorialButton, Close }

/// <summary>
/// The lesson's request: an order from one tower (across others) to a target, a booster to press, the tutorial's
/// button to press, or the introduction to close. <see cref="Serial"/> changes with every new request.
/// </summary>
public readonly record struct LessonAsk(LessonAskKind Kind, int Serial, int From = -1, int To = -1, int[]? Over = null,
    BoosterType Booster = BoosterType.Default);

/// <summary>
/// The lessons of the nine tutorial levels: sending soldiers and the group attack in the first level, one lesson
/// per booster, and the introductions of the second and third modes. The commands, the boosters and the interface
/// call in when the player does what was asked; the lesson types help texts, points with its hand, lets only the
/// marked towers be picked, and stops the clock where the player is to read or act.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public Booster? booster;
    public Animator? myanim;
    public Image? background;
    public Text? ModeTwo, ModeThree;
    public Text? txtNext;
    public GameObject? btnNext;
    public static TutorialManager? i;
    public Button? btnTutorial;
    public Text? txtHelp;
    public GameObject? txtBack;
    public GameObject? Block;
    public GameObject? BlockBooster;
    public int step;
    public Coroutine? helpRun;
    public int numbertow;
    /// <summary>World points the tutorial button stands on: the plague's target tower and the meteorite's aim.</summary>
    public Vector2 TutorialOne, TutorialTwo;
    public bool Bofour;

    /// <summary>The hand and its rings.</summary>
    public LessonPointer? pointer;
    /// <summary>The introduction's panel, holding the mode's text and <see cref="btnNext"/>; and the target's colour in mode two.</summary>
    public GameObject? intro;
    public Image? introBadge;

    /// <summary>Scale of the tutorial button in the plague and the meteorite lessons.</summary>
    public const float PlagueButtonScale = 1.5f, MeteoriteButtonScale = 0.5f;

    public static readonly string[] States =
    [
        "First", "Second", "Third", "Forth", "Default", "booster1", "Booster1two", "booster1three", "booster2",
        "booster2two", "booster3", "booster4", "booster4two", "booster5", "booster6",
    ];

    /// <summary>The lesson of this level (see <see cref="Campaign.LevelChecks.Tutorials"/>); empty outside the tutorial levels.</summary>
    public string Lesson { get; private set; } = "";
    public bool Started { get; private set; }
    /// <summary>The lesson ran to its end.</summary>
    public bool Done { get; private set; }
    /// <summary>The battle ended, restarted or was left before the lesson did.</summary>
    public bool Ended { get; private set; }
    public bool Running => Started && !Done && !Ended;
    /// <summary>"done" when the lesson ran to its end, "stuck" when it did not.</summary>
    public string Status => Done ? "done" : "stuck";
    /// <summary>The group attack of the first level is being taught: only a group of the right towers is an order.</summary>
    public bool GroupLesson => Lesson == "First" && step == 3 && Running;
    /// <summary>The state the hand plays.</summary>
    public string State { get; private set; } = "Default";
    public LessonAsk Ask { get; private set; }
    public bool IntroOpen { get; private set; }
    /// <summary>The tutorial stopped the game clock and must start it again.</summary>
    public bool Paused { get; private set; }

    int askSerial;
    int plaguePhase;
    bool fourTwoRunning;
    Tween? backTween;
    readonly WaitForSeconds boosterTwoWait = new(4f), boosterFourWait = new(2.5f), fourTwoWait = new(1f), boosterSixWait = new(4f);
    static readonly int[] GroupOver = [1, 2];

    protected override void Awake() => i = this;

    protected override void OnDestroy()
    {
        if (i == this) i = null;
        // A battle left in the middle of a lesson must not leave the next scene's clock stopped.
        if (Started && Time.timeScale == 0) Time.timeScale = 1;
    }

    protected override void Start()
    {
        // A level text given instead of the campaign's is not the layout a lesson points at.
        if (BattleSetup.LevelText is not null) { Destroy(gameObject); return; }
        booster ??= Booster.Instance;
        Lesson = Campaign.LevelChecks.Tutorials.TryGetValue(CoreData.level, out var l) ? l : "";
    }

    // PERF: every frame; a few comparisons.
    protected override void LateUpdate()
    {
        LogShown();
        if (!Running) return;
        var gc = GameController.Instace;
        // Won, lost, or stopped for the way home: the lesson is over, and gives the clock and the input back.
        if (gc is null || gc.Decided || (gc.StopGame && !IntroOpen)) EndLesson();
    }

    // What the lesson shows, one log line whenever it changes, so a bug report (and automated play through the
    // window) can tell which towers are marked and which order the hand asks for. Towers are numbered from 1, as the
    // battle's own lines number them.
    long shownMarkers = -1;
    int shownAsk = -1;
    string shownState = "";
    bool shownEnd;

    // PERF: every frame of a lesson; a bit per tower, and a line only on a change.
    void LogShown()
    {
        if (!Started || shownEnd) return;
        if (!Running)
        {
            shownEnd = true;
            Log.Write(Done ? "lesson: done" : "lesson: ended");
            return;
        }
        var towers = GameController.Instace?.tower ?? [];
        long marked = 0;
        for (int k = 0; k < towers.Length && k < 64; k++)
            if (MarkerShown(k)) marked |= 1L << k;
        if (marked == shownMarkers && Ask.Serial == shownAsk && ReferenceEquals(State, shownState)) return;
        shownMarkers = marked;
        shownAsk = Ask.Serial;
        shownState = State;
        var sb = new System.Text.StringBuilder("lesson: step ").Append(step).Append(' ').Append(State).Append("; ");
        var ask = Ask;
        switch (ask.Kind)
        {
            case LessonAskKind.Order:
                sb.Append("order ").Append(ask.From + 1).Append('>').Append(ask.To + 1);
                if (ask.Over is { Length: > 0 } over)
                {
                    sb.Append(" over ");
                    for (int k = 0; k < over.Length; k++) sb.Append(k > 0 ? "," : "").Append(over[k] + 1);
                }
                break;
            case LessonAskKind.Booster: sb.Append("booster ").Append(ask.Booster); break;
            case LessonAskKind.TutorialButton: sb.Append("button"); break;
            case LessonAskKind.Close: sb.Append("close"); break;
            default: sb.Append("wait"); break;
        }
        sb.Append("; marked");
        bool any = false;
        for (int k = 0; k < towers.Length && k < 64; k++)
            if ((marked & (1L << k)) != 0) { sb.Append(any ? ',' : ' ').Append(k + 1); any = true; }
        if (!any) sb.Append(" none");
        Log.Write(sb.ToString());
    }

    // ---------------------------------------------------------------- the interface's start of a lesson

    /// <summary>Starts the lesson of mode one's start, by level index (the battle interface calls it).</summary>
    public void StartModeOne(int level)
    {
        // One lesson a battle: a start after it (or after it was given up) teaches nothing again.
        if (Started) return;
        switch (level)
        {
            case 0: First(); break;
            case 4: boosterOne(); break;
            case 9: StartCoroutine(boosterTwo()); break;
            case 17: boosterThree(); break;
            case 29: StartCoroutine(boosterFour()); break;
            case 39: boosterFive(); break;
            // The campaign's shield lesson is a mode one battle; in mode two the interface starts it itself.
            case 49: StartCoroutine(boosterSix()); break;
        }
    }

    void Begin()
    {
        Started = true;
        Lesson = Campaign.LevelChecks.Tutorials.TryGetValue(CoreData.level, out var l) ? l : Lesson;
        Block?.SetActive(true);
    }

    // ---------------------------------------------------------------- the first level

    public void First()
    {
        Begin();
        Help("TutorialBattleText1");
        Markers(0, 3, true);
        SetMarker(2, false);
        SetMarker(3, false);
        Point("First", LessonPointer.Tower(0), LessonPointer.Tower(1));
        AskOrder(0, 1);
    }

    /// <summary>An accepted order of the first level: the next step.</summary>
    public void Default()
    {
        StopHelp();
        txtBack?.SetActive(false);
        step += 1;
        if (!Running)
        {
            // After the lesson (or without one) an order changes nothing but the help.
            return;
        }
        Markers(0, 3, false);
        Play("Default");
        SetAsk(LessonAskKind.None);
        // A quick second order replaces the step the first one was leading to.
        CancelInvoke();
        switch (step)
        {
            case 1: Invoke(Secund, 5f); break;
            case 2: Invoke(Third, 0.5f); break;
            case 3:
                Resume();
                Invoke(four, 2f);
                break;
            default:
                Finish();
                break;
        }
    }

    public void Secund()
    {
        if (!Running) return;
        StopHelp();
        if (txtBack is not null) { txtBack.SetActive(false); txtBack.transform.localScale = Vector3.One; }
        Markers(0, 3, true);
        SetMarker(0, false);
        SetMarker(3, false);
        Point("Second", LessonPointer.Tower(1), LessonPointer.Tower(2));
        AskOrder(1, 2);
    }

    public void Third()
    {
        if (!Running) return;
        Help("TutorialBattleText2");
        Markers(0, 3, false);
        SetMarker(1, true);
        // The tower it sends to stays open too: with tower 1 alone there is nowhere to send, and the stopped
        // clock would never run again.
        SetMarker(2, true);
        Pause();
        Point("Third", LessonPointer.Tower(1), LessonPointer.Tower(2));
        AskOrder(1, 2);
    }

    public void four()
    {
        if (!Running) return;
        Help("TutorialBattleText3");
        Markers(0, 3, false);
        SetMarker(0, true);
        numbertow = 0;
        Point("Forth", LessonPointer.Tower(0), LessonPointer.Tower(1), LessonPointer.Tower(2), LessonPointer.Tower(3));
        AskOrder(0, 3, GroupOver);
    }

    public void FourNext()
    {
        numbertow += 1;
        Log.Write("Increase " + numbertow);
        SetMarker(numbertow, true);
    }

    public void FourBefore()
    {
        if (numbertow <= 0) return;
        SetMarker(numbertow, false);
        numbertow -= 1;
        Log.Write("Decrease " + numbertow);
    }

    public void FourClear()
    {
        numbertow = 0;
        Markers(0, 3, false);
        SetMarker(0, true);
    }

    // ---------------------------------------------------------------- plague

    public void boosterOne()
    {
        Begin();
        Pause();
        BlockBooster?.SetActive(false);
        Point("booster1", LessonPointer.Button(0));
        Markers(0, 3, false);
        plaguePhase = 1;
        SetAsk(LessonAskKind.Booster, booster: BoosterType.plague);
    }

    public void boosterOnePartTwo()
    {
        if (!Running) return;
        plaguePhase = 2;
        TutorialOne = PlagueTarget();
        Point("Booster1two", LessonPointer.TutorialButton);
        ShowTutorialButton(PlagueButtonScale, PressPlague);
        SetAsk(LessonAskKind.TutorialButton);
    }

    public void boosterOnePartThree()
    {
        if (!Running) return;
        plaguePhase = 3;
        Pause();
        btnTutorial?.gameObject.SetActive(false);
        Point("booster1three", LessonPointer.Tower(2), LessonPointer.Tower(4));
        AllMarkers(false);
        SetMarker(2, true);
        SetMarker(4, true);
        AskOrder(2, 4);
    }

    /// <summary>Back to the running battle: every tower can be picked again.</summary>
    public void boosterOneDefulte()
    {
        if (!Started || Ended) return;
        Resume();
        AllMarkers(true);
        Play("Default");
        Block?.SetActive(false);
        // The plague lesson ends with the attack on the struck tower; an order before that leaves the plague to press.
        if (Lesson == "Plague" && plaguePhase == 3 && !Done) Finish();
    }

    void PressPlague()
    {
        if (booster is null || Replays.BattleInputs.InterceptLesson()) return;
        SetAsk(LessonAskKind.None);
        booster.PlagueTutorial(TutorialOne);
    }

    /// <summary>The plague falls on the opponent's tower 4 of the lesson's layout, or on the strongest foreign tower.</summary>
    Vector2 PlagueTarget()
    {
        var towers = GameController.Instace?.tower ?? [];
        int k = towers.Length > 4 && towers[4].type != PartType.Me ? 4 : -1;
        for (int t = 0; k < 0 && t < towers.Length; t++)
            if (towers[t].type != PartType.Me) k = t;
        if (k < 0) return Vector2.Zero;
        var p = towers[k].transform.position;
        return new Vector2(p.X, p.Y);
    }

    // ---------------------------------------------------------------- meteorite

    public IEnumerator boosterTwo()
    {
        Begin();
        yield return boosterTwoWait;
        if (!Running) yield break;
        Pause();
        BlockBooster?.SetActive(false);
        booster?.ChagePos(BoosterType.meteorite);
        Point("booster2", LessonPointer.Button(1));
        SetAsk(LessonAskKind.Booster, booster: BoosterType.meteorite);
    }

    public void boosterTwoPartTwo()
    {
        if (!Running) return;
        TutorialTwo = MeteoriteAim();
        Point("booster2two", LessonPointer.TutorialButton);
        ShowTutorialButton(MeteoriteButtonScale, PressMeteorite);
        SetAsk(LessonAskKind.TutorialButton);
    }

    void PressMeteorite()
    {
        if (booster is null || Replays.BattleInputs.InterceptLesson()) return;
        booster.meteTutorial(TutorialTwo);
        // Aimed: it falls in a second. Off the map nothing was aimed, and the button waits for another press.
        if (booster.LiveMeteorite is not null) SetAsk(LessonAskKind.None);
    }

    /// <summary>The lesson's meteorite fell: the lesson is over.</summary>
    public void MeteoriteStruck()
    {
        if (!Running) return;
        btnTutorial?.gameObject.SetActive(false);
        Finish();
    }

    /// <summary>Where the opponents' soldiers will be most crowded a second after the press, on the map.</summary>
    Vector2 MeteoriteAim()
    {
        var towers = GameController.Instace?.tower ?? [];
        var b = booster;
        var points = new List<Vector2>();
        if (ObjectPooler.Instance is { } pool)
            foreach (var s in pool.objectsPool)
                if (s.gameObject.ActiveSelf && s.Type != PartType.Me && s.IsWalking && BoosterTactics.Predict(s, (b?.MeteoriteDelay ?? 1f) + 0.05f, out var p))
                    points.Add(p);
        var r = (b?.AreaRadius ?? new Vector2(2, 1.5f)) * 0.85f;
        int best = 0;
        var at = Vector2.Zero;
        foreach (var c in points)
        {
            if (b is not null && !b.OnTerritory(c)) continue;
            int n = 0;
            foreach (var q in points)
            {
                float dx = (q.X - c.X) / r.X, dy = (q.Y - c.Y) / r.Y;
                if (dx * dx + dy * dy <= 1) n++;
            }
            if (n > best) { best = n; at = c; }
        }
        if (best > 0) return at;
        // No wave out: halfway between the player's first tower and the first foreign one, on the ground.
        int mine = Array.FindIndex(towers, t => t.type == PartType.Me), foe = Array.FindIndex(towers, t => t.type is not (PartType.Me or PartType.Default));
        if (mine < 0 || foe < 0) return towers.Length > 0 ? Flat(towers[0].transform.position) : Vector2.Zero;
        var a = Flat(towers[mine].transform.position);
        var e = Flat(towers[foe].transform.position);
        for (int k = 0; k <= 10; k++)
        {
            var m = Vector2.Lerp(a, e, 0.5f + (k % 2 == 0 ? k : -k) * 0.04f);
            if (b is null || b.OnTerritory(m)) return m;
        }
        return e;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---------------------------------------------------------------- tower limit, speed, production, shield

    public void boosterThree()
    {
        Begin();
        booster?.ChagePos(BoosterType.Limit);
        Markers(0, 4, false);
        BlockBooster?.SetActive(false);
        Point("booster3", LessonPointer.Button(2));
        Pause();
        SetAsk(LessonAskKind.Booster, booster: BoosterType.Limit);
    }

    public IEnumerator boosterFour()
    {
        Begin();
        AllMarkers(false);
        yield return boosterFourWait;
        if (!Running) yield break;
        Pause();
        Point("booster4two", LessonPointer.Tower(2), LessonPointer.Tower(3));
        SetMarker(2, true);
        SetMarker(3, true);
        // The lesson's tower was taken meanwhile: any order of the player's leads on.
        if (!OwnedWithSoldiers(2)) AllMarkers(true);
        AskOrder(2, 3);
    }

    /// <summary>An order in the speed lesson's level: once, the speed button is shown.</summary>
    public void BoosterFourTwo()
    {
        if (Bofour || fourTwoRunning || !Running || Lesson != "Speed") return;
        StartCoroutine(FourTwo());
    }

    IEnumerator FourTwo()
    {
        fourTwoRunning = true;
        Resume();
        AllMarkers(false);
        Play("Default");
        SetAsk(LessonAskKind.None);
        yield return fourTwoWait;
        fourTwoRunning = false;
        if (!Running) yield break;
        Pause();
        BlockBooster?.SetActive(false);
        Point("booster4", LessonPointer.Button(3));
        booster?.ChagePos(BoosterType.Speed);
        Bofour = true;
        SetAsk(LessonAskKind.Booster, booster: BoosterType.Speed);
    }

    public void boosterFive()
    {
        Begin();
        BlockBooster?.SetActive(false);
        Point("booster5", LessonPointer.Button(4));
        booster?.ChagePos(BoosterType.Increse);
        var towers = GameController.Instace?.tower ?? [];
        for (int t = 0; t < towers.Length; t++)
            if (towers[t].type == PartType.Me) towers[t].TimeOfIncrease = 1;
        SetAsk(LessonAskKind.Booster, booster: BoosterType.Increse);
    }

    /// <summary>The shield lesson: the battle runs under the dark cover, then stops on the shield.</summary>
    public IEnumerator boosterSix()
    {
        if (Started) yield break;
        Begin();
        AllMarkers(false);
        var black = GameUi.i?.imblack;
        black?.SetActive(true);
        yield return boosterSixWait;
        if (!Running) { black?.SetActive(false); yield break; }
        Pause();
        BlockBooster?.SetActive(false);
        booster?.ChagePos(BoosterType.Shild);
        Point("booster6", LessonPointer.Button(5));
        black?.SetActive(false);
        SetAsk(LessonAskKind.Booster, booster: BoosterType.Shild);
    }

    /// <summary>A booster lesson's booster was used (the boosters call it after their own part).</summary>
    public void BoosterLessonDone(int index)
    {
        if (!Running || Lesson == "Plague" || Lesson == "Meteorite") return;
        _ = index;
        if (Time.timeScale == 0) Resume();
        Finish();
    }

    public void AnimDefault() => Play("Default");

    // ---------------------------------------------------------------- mode introductions

    public void modeTwo() => Introduce(ModeTwo, true);
    public void modeThree() => Introduce(ModeThree, false);

    void Introduce(Text? text, bool two)
    {
        if (Started) return;
        Begin();
        Block?.SetActive(false);
        IntroOpen = true;
        if (btnNext?.GetComponent<Button>() is { } b)
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(Close);
        }
        btnNext?.SetActive(false);
        if (background is not null)
        {
            background.gameObject.SetActive(true);
            background.color = background.color.WithAlpha(0);
            Tween.To(background, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0.5f, 1f).SetUpdate(true);
        }
        intro?.SetActive(true);
        ModeTwo?.gameObject.SetActive(two);
        ModeThree?.gameObject.SetActive(!two);
        if (introBadge is not null)
        {
            introBadge.gameObject.SetActive(two);
            var gc = GameController.Instace;
            if (two && gc is not null && GameData.Instance is { } gd && gc.modeData.TargetEnemy is >= PartType.EnemyOne and <= PartType.EnemyFour)
                introBadge.color = gd.Side(gc.modeData.TargetEnemy).color.WithAlpha(1);
        }
        if (text is not null)
        {
            text.color = text.color.WithAlpha(0);
            Tween.To(text, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 1.5f).SetUpdate(true);
        }
        if (txtNext is not null) txtNext.color = txtNext.color.WithAlpha(0);
        Tween.Delay(2f, () =>
        {
            if (!IntroOpen || txtNext is null) { ShowNext(); return; }
            Tween.To(txtNext, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.5f).SetUpdate(true).OnComplete(ShowNext);
        }).SetUpdate(true).SetTarget(this);
    }

    void ShowNext()
    {
        if (!IntroOpen) return;
        btnNext?.SetActive(true);
        SetAsk(LessonAskKind.Close);
    }

    /// <summary>Closes a mode introduction and starts the mode.</summary>
    public void Close()
    {
        if (!IntroOpen || Replays.BattleInputs.InterceptLesson()) return;
        IntroOpen = false;
        background?.gameObject.SetActive(false);
        intro?.SetActive(false);
        btnNext?.SetActive(false);
        Finish();
        if (GameController.Instace is { } gc)
        {
            gc.StopGame = false;
            gc.Init();
        }
    }

    // ---------------------------------------------------------------- help text

    /// <summary>Types a help text of the string table, one more character every frame, even while the clock stands.</summary>
    public void Help(string txt)
    {
        StopHelp();
        var s = Utility.Lookup(Utility.MainUI, txt);
        if (txtBack is not null)
        {
            txtBack.SetActive(true);
            var t = txtBack.transform;
            t.localScale = new Vector3(0.6f, 0.6f, 1);
            backTween?.Kill();
            backTween = t.TweenScale(1f, 0.5f).SetUpdate(true).SetEase(Ease.OutBack);
        }
        // The whole text is laid out at once and revealed a character a frame: the typing shapes nothing anew, and
        // the lines stand where they will end up from the first letter on.
        if (txtHelp is not null)
        {
            txtHelp.text = s;
            txtHelp.maxVisibleCharacters = 0;
        }
        helpLength = s.Length;
        helpRun = StartCoroutine(TypeHelp());
    }

    int helpLength;

    /// <summary>Seconds a new player spends reading the help text on show, once it is typed: about four words a second.</summary>
    public float HelpReadingSeconds
    {
        get
        {
            if (txtBack is not { ActiveSelf: true } || txtHelp?.text is not { Length: > 0 } text) return 0;
            int words = 1;
            for (int k = 1; k < text.Length; k++) if (char.IsWhiteSpace(text[k]) && !char.IsWhiteSpace(text[k - 1])) words++;
            return words / 4f;
        }
    }

    /// <summary>Whether the help text is still being typed.</summary>
    public bool Typing { get; private set; }

    IEnumerator TypeHelp()
    {
        Typing = true;
        for (int n = 1; n <= helpLength; n++)
        {
            if (txtHelp is not null) txtHelp.maxVisibleCharacters = n;
            yield return null;
        }
        if (txtHelp is not null) txtHelp.maxVisibleCharacters = -1;
        Typing = false;
    }

    void StopHelp()
    {
        if (helpRun is not null) StopCoroutine(helpRun);
        helpRun = null;
        Typing = false;
    }

    // ---------------------------------------------------------------- ends

    void Finish()
    {
        Done = true;
        CancelInvoke();
        SetAsk(LessonAskKind.None);
        Play("Default");
        AllMarkers(true);
        Block?.SetActive(false);
        BlockBooster?.SetActive(false);
        btnTutorial?.gameObject.SetActive(false);
        if (Paused) Resume();
    }

    /// <summary>
    /// The battle was won, lost, restarted or left during the lesson: everything the lesson holds is let go, the clock
    /// runs, every tower can be picked and the booster bar is free.
    /// </summary>
    public void EndLesson()
    {
        if (!Started || Ended || Done) return;
        Ended = true;
        StopAllCoroutines();
        CancelInvoke();
        Tween.Kill(this);
        StopHelp();
        fourTwoRunning = false;
        SetAsk(LessonAskKind.None);
        Play("Default");
        if (Time.timeScale == 0 || Paused) Resume();
        AllMarkers(true);
        Block?.SetActive(false);
        BlockBooster?.SetActive(false);
        txtBack?.SetActive(false);
        btnTutorial?.gameObject.SetActive(false);
        if (IntroOpen)
        {
            IntroOpen = false;
            background?.gameObject.SetActive(false);
            intro?.SetActive(false);
            btnNext?.SetActive(false);
        }
        GameUi.i?.imblack?.SetActive(false);
        if (booster is not null && booster.BlackScreanBooster is { ActiveSelf: true } && booster.MyBooster == BoosterType.Default)
            booster.ChagePosDefualt(BoosterType.Shild);
    }

    // ---------------------------------------------------------------- pieces

    void Pause()
    {
        Time.timeScale = 0;
        Paused = true;
    }

    void Resume()
    {
        Time.timeScale = 1;
        Paused = false;
    }

    void Play(string state)
    {
        State = state;
        if (state == "Default") pointer?.Clear();
        if (myanim is not null && myanim.HasState(state)) myanim.Play(state);
    }

    void Point(string state, params LessonPointer.Target[] route)
    {
        pointer?.Route(route);
        Play(state);
    }

    void ShowTutorialButton(float scale, Action press)
    {
        if (btnTutorial is null) return;
        btnTutorial.onClick.RemoveAllListeners();
        btnTutorial.onClick.AddListener(press);
        btnTutorial.transform.localScale = new Vector3(scale, scale, 1);
        btnTutorial.gameObject.SetActive(true);
        pointer?.PlaceButton();
    }

    /// <summary>Presses whichever button of the lesson is showing; false when none is (replays wait for it).</summary>
    public bool PressLessonButton()
    {
        if (IntroOpen && btnNext is { ActiveSelf: true }) { Close(); return true; }
        if (btnTutorial is { } b && b.gameObject.ActiveSelf && b.interactable) { b.onClick.Invoke(); return true; }
        return false;
    }

    /// <summary>Presses the tutorial button as a touch on it would (the autoplayer's way).</summary>
    public void PressTutorialButton()
    {
        if (btnTutorial is { } b && b.gameObject.ActiveSelf && b.interactable) b.onClick.Invoke();
    }

    void SetAsk(LessonAskKind kind, int from = -1, int to = -1, int[]? over = null, BoosterType booster = BoosterType.Default) =>
        Ask = new LessonAsk(kind, ++askSerial, from, to, over, booster);

    void AskOrder(int from, int to, int[]? over = null) => SetAsk(LessonAskKind.Order, from, to, over);

    static bool OwnedWithSoldiers(int k)
    {
        var towers = GameController.Instace?.tower ?? [];
        return k < towers.Length && towers[k].type == PartType.Me && towers[k].Number > 0;
    }

    /// <summary>Shows or hides tower k's selection marker; a hidden tower cannot be picked.</summary>
    public static void SetMarker(int k, bool on)
    {
        var towers = GameController.Instace?.tower;
        if (towers is null || (uint)k >= (uint)towers.Length) return;
        towers[k].SelectTrasform?.gameObject.SetActive(on);
    }

    static void Markers(int from, int to, bool on)
    {
        for (int k = from; k <= to; k++) SetMarker(k, on);
    }

    static void AllMarkers(bool on)
    {
        var towers = GameController.Instace?.tower ?? [];
        for (int k = 0; k < towers.Length; k++) SetMarker(k, on);
    }

    /// <summary>Whether tower k's marker is shown.</summary>
    public static bool MarkerShown(int k)
    {
        var towers = GameController.Instace?.tower;
        return towers is not null && (uint)k < (uint)towers.Length && towers[k].SelectTrasform is { } s && s.gameObject.ActiveSelf;
    }
}
