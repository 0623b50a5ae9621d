/*
 * Runs a chapter's step board, from loading its saved progress to moving on to the next chapter.
 * Initall comes first: it fills the static step flags and the building table from CoreData.season,
 * and sets the scene's buildings to match. Opne then builds a panel per open step and, once the
 * other steps are done, starts the reward box coroutine. A panel's PlayAnim either hands the step
 * to the story dialogue or, for the closing step, advances the season and calls Initall again. The
 * step flags, the season and the stored box marker are shared state, so their order of writing
 * matters.
 */
using System.Collections;
using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Persistence;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Story;

namespace Hexhold.Game.Progression;

/// <summary>A building the story rebuilds: its step number, its looks before and after, where the camera looks.</summary>
public sealed class Building
{
    public int Id;
    public GameObject? Old;
    public GameObject? New;
    public Vector3 CameraPos;
}

/// <summary>A chapter's buildings, in step order.</summary>
public sealed class SeasonBuilding
{
    /// <summary>
    /// Order is part of the save format: saved flag j belongs to entry j, so reordering or
    /// inserting buildings shifts existing progress onto other ones.
    /// </summary>
    public List<Building> building = new();
}

/// <summary>
/// The story's task board: the open steps of the current chapter, one panel each, the chapter's progress and the
/// open-steps badge; a done chapter hands out its reward box once, and its closing step moves on to the next.
/// </summary>
public sealed class Todo : Behaviour
{
    public const int Chapters = 5;
    /// <summary>
    /// CoreData.season counts from 0, so the last chapter is 4, while the board's title shows c +
    /// 1.
    /// </summary>
    public const int LastChapter = Chapters - 1;
    public const string SeasonPath = "Json/Season";
    /// <summary>
    /// Anchored position measured from the parent's centre, because setDefaltBox sets both anchors
    /// to (0.5, 0.5) before using it.
    /// </summary>
    public static readonly Vector2 BoxHome = new(521, 283);

    /// <summary>The current chapter's flags: step number to done, in building order.</summary>
    public static Dictionary<int, bool> step = new();
    /// <summary>
    /// The first board to awake holds this; OnDestroy clears it only for that same board, so
    /// destroying a second one leaves it in place.
    /// </summary>
    public static Todo? instance;

    public Shop? shop;
    public SeasonBuilding[] seasonBuildings = [];
    public GameObject? Panel;
    public Transform? Contant;
    public GameObject? ExitTodo;
    public Image? Bar;
    public Text? txtPersent;
    public Text? txtSeason;
    public Transform? ImRemain;
    public Text? txtRemain;
    public ParticleSystem?[] Fire = new ParticleSystem?[3];
    public GameObject? txtfinish;
    public Image? Box;
    public Image? Black;
    public Button? button;
    public Text? tap;
    public CanvasGroup? inputGroup;
    public Transform? txt;
    public Image? BlackScreen;
    public CanvasGroup? cgPopup;

    public All? all;
    public Dictionary<int, Building> build = new();
    /// <summary>
    /// Number of panels built by the latest Opne; the badge is hidden at 0.
    /// </summary>
    public int remain;
    /// <summary>
    /// While false, the next Opne writes the badge number, starts its pulse and sets this to true;
    /// while true, Opne stops the pulse and resets the scale.
    /// </summary>
    public bool Remain;
    /// <summary>
    /// Set by Click to release BoxAnim from its wait; the coroutine clears it on both sides of that
    /// wait.
    /// </summary>
    public bool Next;
    /// <summary>Times the reward box sequence has started; the tests count it.</summary>
    public int BoxRuns;
    public event EventHandler? TodoOpen;

    /// <summary>
    /// The pulse loops without end, so its handle is kept for killing it before a new one starts or
    /// the badge comes to rest.
    /// </summary>
    [NonSerialized] Tween? badgePulse;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public bool StepDone(int id) => step.TryGetValue(id, out var done) && done;

    /// <summary>Loads the current chapter: earlier chapters' buildings stand new, this one's as its flags say.</summary>
    public void Initall()
    {
        int c = CoreData.season;
        // Bounded by both the season and the array, so a season past the last configured chapter
        // shows the existing ones as built.
        for (int s = 0; s < c && s < seasonBuildings.Length; s++)
            foreach (var b in seasonBuildings[s].building) Show(b, true);
        // A null result is allowed: Opne then builds no panels and Progress returns 0.
        all = GetJson(SeasonPath + c.ToString(CultureInfo.InvariantCulture));
        step = new Dictionary<int, bool>();
        CoreData.StepFlags = step;
        var buildings = c >= 0 && c < seasonBuildings.Length ? seasonBuildings[c].building : new List<Building>();
        var text = CoreData.LoadStep();
        // No saved text means that no step is done, so a flag "0" is made for each building.
        string[] flags = text.Length == 0 ? Zeros(buildings.Count) : text.Split('|');
        build = new Dictionary<int, Building>();
        for (int j = 0; j < buildings.Count; j++)
        {
            var b = buildings[j];
            build[b.Id] = b;
            // Anything but "1" counts as not done, and so does a missing flag: "1|0" with three
            // buildings gives done, open, open.
            bool done = j < flags.Length && flags[j] == "1";
            step[b.Id] = done;
            Show(b, done);
        }
    }

    static string[] Zeros(int n)
    {
        var a = new string[n];
        Array.Fill(a, "0");
        return a;
    }

    static void Show(Building b, bool built)
    {
        if (built)
        {
            b.New?.SetActive(true);
            b.Old?.SetActive(false);
        }
        else
        {
            b.New?.SetActive(false);
            b.Old?.SetActive(true);
        }
    }

    /// <summary>A story file, or null (with one log line) when it is missing or does not parse.</summary>
    public static All? GetJson(string Path) => StoryFiles.Read(Path);

    /// <summary>True when step <paramref name="Level"/> is not done and its conditions are met.</summary>
    public static bool IsDone(int Level, List<int>? Dependence)
    {
        // The name misleads: true means the step can be offered now, so a finished step returns
        // false.
        if (step.TryGetValue(Level, out var done) && done) return false;
        // A step without a dependence list is never offered; one with no prerequisites has to list
        // 0.
        if (Dependence is null || Dependence.Count == 0) return false;
        foreach (var d in Dependence)
        {
            // A 0 opens the step without looking at later entries, but earlier ones have already
            // been checked: [0] is open at once, [1, 2] needs both, and [3, 0] still needs 3.
            if (d == 0) return true;
            if (!(step.TryGetValue(d, out var ok) && ok)) return false;
        }
        return true;
    }

    public void SaveStep(int Id)
    {
        // The flag goes in before CoreData.SaveStep is called, so that the save can include it.
        step[Id] = true;
        CoreData.StepFlags = step;
        CoreData.SaveStep();
    }

    /// <summary>The share of the chapter's steps that are done, the closing step not counted.</summary>
    public float Progress()
    {
        // Two steps are the least that give a usable share; with one, the division below would be
        // by zero.
        if (all is null || all.Steps.Count < 2) return 0;
        int done = 0;
        foreach (var s in all.Steps)
            if (StepDone(s.Level)) done++;
        // The divisor leaves out the closing step: with 11 steps, 5 done gives 5 / 10 = 0.5, and
        // 10 done gives 1, which unlocks the reward in Opne.
        return (float)done / (all.Steps.Count - 1);
    }

    /// <summary>Rebuilds the board; <paramref name="IsPanel"/> is true when the player opened it.</summary>
    public void Opne(bool IsPanel)
    {
        remain = 0;
        ExitTodo?.SetActive(true);
        ClearPanels();
        int c = CoreData.season;
        if (all is not null && Panel is not null && Contant is not null)
        {
            for (int i = 0; i < all.Steps.Count; i++)
            {
                var s = all.Steps[i];
                if (!IsDone(s.Level, s.Depandence)) continue;
                var go = Instantiate(Panel, Contant);
                go.SetActive(true);
                var p = go.GetComponent<TodoPanel>()!;
                // The 1-based position in the file, not s.Level. PlayAnim uses it to find the
                // building and passes it to the dialogue, whereas availability is checked by
                // Level.
                p.Id = i + 1;
                p.star = s.Star;
                p.step = s;
                p.todo = this;
                if (p.Header is not null) p.Header.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, s.Header);
                if (p.Body is not null) p.Body.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, s.Body);
                if (p.TxtStar is not null) p.TxtStar.text = LocalizationData.Number(s.Star);
                remain++;
            }
        }
        float x = Progress();
        if (Bar is not null) Bar.fillAmount = x;
        // PercentText rounds down, so 2 of 3 shows 66; its small 1e-4 offset keeps a float just
        // under a whole percent from showing one less.
        if (txtPersent is not null) txtPersent.text = PercentText(x);
        if (txtSeason is not null) txtSeason.text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, "Chapter", [c + 1]);

        // Only an opening by the player can start the reward; a refresh with IsPanel false updates
        // the panels, bar and badge alone.
        if (x >= 1f && IsPanel && all is not null)
        {
            // Nonzero means this chapter's box has been granted. BoxAnim sets it and setDefaltBox
            // clears it for the next chapter.
            if (CoreData.GetInt(PreferenceKeys.B) != 0)
            {
                Box?.gameObject.SetActive(false);
                if (c == LastChapter && CoreData.ReadEnciphered(PreferenceKeys.Fs) == "1") FinishGame();
            }
            else
            {
                // The last chapter has no successor, so its closing panel is removed and the end
                // is recorded before the box plays. A later opening finds both markers set and
                // goes to FinishGame.
                if (c == LastChapter)
                {
                    ClearPanels();
                    CoreData.WriteEnciphered(PreferenceKeys.Fs, "1");
                }
                var last = all.Steps[^1];
                if (last.After.Count > 0)
                {
                    // The closing step's first After line carries the reward rather than dialogue:
                    // Character is the coin amount, Text the booster count and Side the booster
                    // number. Text that is not a whole number counts as 1.
                    var act = last.After[0];
                    int count = int.TryParse(act.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
                    StartCoroutine(BoxAnim(act.Character, count, act.Side));
                }
            }
        }
        TodoOpen?.Invoke(this, EventArgs.Empty);

        if (Remain)
        {
            badgePulse?.Kill();
            badgePulse = null;
            if (ImRemain is not null) ImRemain.localScale = Vector3.One;
        }
        else
        {
            if (ImRemain is not null)
            {
                badgePulse?.Kill();
                badgePulse = ImRemain.TweenScale(1.2f, 0.25f).SetLoops(-1, LoopType.Yoyo);
            }
            if (txtRemain is not null) txtRemain.text = LocalizationData.Number(remain);
            Remain = true;
        }
        ImRemain?.gameObject.SetActive(remain > 0);
    }

    /// <summary>"%" then the whole percent: the board's progress text.</summary>
    public static string PercentText(float x) =>
        "%" + LocalizationData.Number((int)MathF.Floor(x * 100 + 1e-4f));

    void ClearPanels()
    {
        if (Contant is null) return;
        // Runs backwards because detaching a child shortens the list. Detaching also empties the
        // container at once, whenever Destroy takes effect.
        for (int k = Contant.childCount - 1; k >= 0; k--)
        {
            var child = Contant.GetChild(k).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null);
            Destroy(child);
        }
    }

    public void Click() => Next = true;

    /// <summary>The chapter's reward box: it grows, opens on a tap and grants its coins and boosters.</summary>
    public IEnumerator BoxAnim(int CoinAmount, int boosterCount, int boosterNumber)
    {
        BoxRuns++;
        // Input stays locked through the whole sequence; setDefalt unlocks it shortly after the
        // reward is granted.
        if (inputGroup is not null) inputGroup.interactable = false;
        // Drops a click left from earlier, which would otherwise open the box without a new tap.
        Next = false;
        yield return new WaitForSeconds(0.8f);
        if (Box is { } box)
        {
            var t = box.transform;
            yield return WaitTween(t.TweenScale(1.3f, 0.2f));
            Tween.To(box, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 0.4f);
            yield return WaitTween(t.TweenScale(0.2f, 0.4f));
            MenuLagic.i?.CloseTodo();
            if (Black is not null)
            {
                Black.gameObject.SetActive(true);
                Black.color = Black.color.WithAlpha(0);
                Tween.To(Black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0.5f, 1f);
            }
            // The box is made transparent before it changes parent, so the jump from its corner to
            // the centre is not seen.
            box.color = Color.white.WithAlpha(0);
            t.SetParent(transform, false);
            box.rectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            box.rectTransform.anchoredPosition = Vector2.Zero;
            t.localScale = Vector3.One;
            Tween.To(box, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.5f).SetDelay(1f);
            t.TweenScale(3f, 0.5f).SetDelay(1f);
            // Covers the 1 s delay plus the 0.5 s fade and growth started just above.
            yield return new WaitForSeconds(1.5f);
        }
        if (tap is not null)
        {
            tap.gameObject.SetActive(true);
            tap.color = tap.color.WithAlpha(0);
            Tween.To(tap, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.5f).SetDelay(1f);
        }
        button?.gameObject.SetActive(true);

        while (!Next) yield return null;

        Next = false;
        button?.gameObject.SetActive(false);
        if (tap is not null) Tween.To(tap, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 0.5f);
        if (Box is { } opened)
        {
            Tween.To(opened, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 0.5f);
            yield return WaitTween(opened.transform.TweenScale(2f, 0.5f));
        }
        tap?.gameObject.SetActive(false);
        // The reward is granted only after the tap, and no yield separates it from setting the
        // marker below. If the game quits before the tap, the marker stays 0 and the next opening
        // plays the box again.
        shop?.BoxReword(new BoxReword(RewordType.Box, "Box", boosterNumber, CoinAmount), boosterCount);
        Invoke(setDefalt, 0.2f);
        if (Black is { } black)
            Tween.To(black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 3f)
                .OnComplete(() => black.gameObject.SetActive(false));
        CoreData.SetInt(PreferenceKeys.B, 1);
    }

    static IEnumerator WaitTween(Tween t)
    {
        while (t.IsActive) yield return null;
    }

    /// <summary>The new-chapter celebration, then the closing step's lines.</summary>
    public void Startse(DialogueData[]? before) => StartCoroutine(Celebrate(before));

    IEnumerator Celebrate(DialogueData[]? before)
    {
        // Black starts fully transparent, so activating it half a second later does not flash
        // before the fade.
        if (Black is not null) Black.color = new Color(0, 0, 0, 0);
        yield return new WaitForSeconds(0.5f);
        if (Black is not null)
        {
            Black.gameObject.SetActive(true);
            Tween.To(Black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0.5f, 0.5f);
        }
        if (txt is not null)
        {
            txt.gameObject.SetActive(true);
            txt.localScale = Vector3.Zero;
            txt.TweenScale(1f, 0.3f);
        }
        if (Camera.main is { } cam)
        {
            var p = cam.transform.position;
            // The effects take the camera's x and y but keep the first one's depth, or 0 without
            // it; they are placed above, right and left of the view.
            float z = Fire[0] is { } f0 ? f0.transform.position.Z : 0;
            Vector3[] at = [new(p.X, p.Y + 2.5f, z), new(p.X + 5, p.Y, z), new(p.X - 5, p.Y, z)];
            for (int k = 0; k < Fire.Length && k < at.Length; k++)
                if (Fire[k] is { } f) { f.transform.position = at[k]; f.Play(); }
        }
        yield return new WaitForSeconds(3.2f);
        txt?.gameObject.SetActive(false);
        if (Black is { } black)
        {
            var fade = Tween.To(black, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 0f, 0.5f);
            yield return WaitTween(fade);
            black.gameObject.SetActive(false);
        }
        // The lines start only after the dark overlay has gone; with none given, the celebration
        // simply ends.
        if (before is { Length: > 0 }) Dialogue.i?.TutorialDilogue(before);
        foreach (var f in Fire) f?.Stop();
    }

    public void FinishGame()
    {
        ClearPanels();
        txtfinish?.SetActive(true);
        setDefalt();
    }

    public void setDefalt()
    {
        if (inputGroup is not null) inputGroup.interactable = true;
    }

    /// <summary>The next chapter's box, closed and back in its corner.</summary>
    public void setDefaltBox()
    {
        if (Box is { } box)
        {
            box.gameObject.SetActive(true);
            // Colour tweens target the box and scale tweens its transform, so both are killed; a
            // running one would overwrite the values restored below.
            Tween.Kill(box);
            Tween.Kill(box.transform);
            if (transform.childCount > 0) box.transform.SetParent(transform.GetChild(0), false);
            box.color = Color.white;
            box.rectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            box.rectTransform.anchoredPosition = BoxHome;
            box.transform.localScale = Vector3.One;
        }
        // Reopens the reward for the new chapter, even when no Box is assigned.
        CoreData.SetInt(PreferenceKeys.B, 0);
    }

    public void OpenPopUp()
    {
        SoundManager.Instance?.PlayMenuSoundEffect("OpenButton");
        if (BlackScreen is not null && cgPopup is not null) PopUpAnim.OpenPopUp(BlackScreen, cgPopup);
    }

    public void ClosePopUp()
    {
        SoundManager.Instance?.PlayMenuSoundEffect("CloseButton");
        if (BlackScreen is not null && cgPopup is not null) PopUpAnim.ClosePopUp(BlackScreen, cgPopup);
    }

    public void Yes() => StartCoroutine(GoWinStars());

    public void No() => ClosePopUp();

    IEnumerator GoWinStars()
    {
        // The half-second pauses let the popup and then the board close before the battle is
        // started.
        ClosePopUp();
        yield return new WaitForSeconds(0.5f);
        MenuLagic.i?.CloseTodo();
        yield return new WaitForSeconds(0.5f);
        MenuLagic.i?.Battle();
    }
}

/// <summary>One open step on the board.</summary>
public sealed class TodoPanel : Behaviour
{
    public int Id;
    public int star;
    public Step? step;
    public Text? Header, Body, TxtStar;
    public Button? btn;
    public Todo? todo;

    protected override void Start()
    {
        btn?.onClick.AddListener(PlayAnim);
    }

    public void PlayAnim()
    {
        // Falls back to the shared board when the panel was not given one.
        var board = todo ?? Todo.instance;
        if (step is not { } s || board is null) return;
        // With too few stars only the popup opens; nothing is spent and the story does not start.
        if (CoreData.star < s.Star)
        {
            board.OpenPopUp();
            return;
        }
        // Levels above 98 take the chapter-closing path. Season and cleared flags are stored
        // before Initall, which loads from them, and the stars are taken before the menu's count
        // is refreshed.
        if (s.Level > 98)
        {
            CoreData.SetSeason(CoreData.season + 1);
            CoreData.WriteEnciphered(PreferenceKeys.Step, "");
            CoreData.SetStar(CoreData.star - s.Star);
            MenuLagic.i?.SetStar();
            MenuLagic.i?.CloseTodo();
            board.Startse(DialogueData.From(s.Before));
            board.Initall();
            // Two seconds falls within the celebration, whose waits alone last 0.5 + 3.2 s, so the
            // box is back before it ends.
            board.Invoke(board.setDefaltBox, 2f);
            return;
        }
        MenuLagic.i?.StartStory();
        // An ordinary step is neither charged nor marked done here; its star cost goes to the
        // dialogue. Without a matching building the dialogue gets null objects and a zero camera
        // position.
        board.build.TryGetValue(Id, out var b);
        if (Dialogue.i is { } d)
            d.StartStory(Id, star, DialogueData.From(s.Before), DialogueData.From(s.After), 0.5f, b?.New, b?.Old, b?.CameraPos ?? Vector3.Zero);
    }

    public void SetDiffalteBox() => (todo ?? Todo.instance)?.setDefaltBox();
}
