using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Persistence;
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Story;

/// <summary>
/// Plays the story's conversations (portrait on either side, the speaker's name, the line typed out) and the
/// building story of a task: the camera goes to the building, the people talk, the new building blinks while the
/// player says Yes or No, and Yes builds it, spends the stars and plays the closing lines.
/// </summary>
public sealed class Dialogue : Behaviour
{
    public const float TypeStep = 0.025f;
    public const float WaitStep = 0.5f;
    public const int MaxWaits = 20;
    public static readonly Vector2 PortraitRest = new(0, 175);
    public const float PortraitOut = 830;

    public Button? butNext;
    /// <summary>The player asked for the next line, or said Yes.</summary>
    public bool Next;
    public Button? Yes, No;
    public GameObject? story;
    public Character[] character = [];
    public Dictionary<int, Character> charcter = new();
    public static Dialogue? i;
    public Tutorial? tutorial;
    public Transform? BoxData;
    public Text? Name;
    public Text? Contant;
    public Image? ImPicture;
    public Coroutine? Main;
    public Coroutine? blinkRun;
    public event EventHandler<DialogueDataEventArgs>? DialogueEnd;
    public GameObject? New, Old;

    [NonSerialized] readonly WaitForSeconds typeWait = new(TypeStep);
    [NonSerialized] readonly WaitForSeconds halfWait = new(WaitStep);
    [NonSerialized] readonly WaitForSeconds blinkWait = new(0.5f);
    [NonSerialized] bool running;

    /// <summary>The Yes or No question is on screen.</summary>
    bool Asking => Yes is not null && Yes.gameObject.ActiveSelf;

    /// <summary>A conversation is on screen.</summary>
    public bool Running => running;

    protected override void Awake()
    {
        i ??= this;
        BuildMap();
    }

    protected override void OnDestroy() { if (i == this) i = null; }

    /// <summary>The id map of the portrait table; a second entry with one id is refused with a log line.</summary>
    public void BuildMap()
    {
        charcter = new Dictionary<int, Character>();
        foreach (var c in character)
            if (!charcter.TryAdd(c.Id, c)) Log.Write($"dialogue: two characters have the id {c.Id}; the first is kept");
    }

    public void OnDialogueEnd() => DialogueEnd?.Invoke(this, new DialogueDataEventArgs(0));

    public void BtnNext() => Next = true;

    /// <summary>Plays a conversation on its own.</summary>
    public void TutorialDilogue(DialogueData[] Before)
    {
        if (Before is null || Before.Length == 0)
        {
            Log.Write("dialogue: an empty conversation was asked for; nothing played");
            return;
        }
        StartCoroutine(DilogueController(Before));
    }

    RectTransform? Portrait => ImPicture?.rectTransform;

    void PlacePortrait(int side)
    {
        if (Portrait is not { } r) return;
        bool left = side == 1;
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        r.SetAnchors(anchor, anchor);
        r.pivot = new Vector2(0, 0);
        r.localScale = left ? new Vector3(1, 1, 1) : new Vector3(-1, 1, 1);
    }

    /// <summary>The conversation itself; a caller may wait for it to end.</summary>
    public IEnumerator DilogueController(DialogueData[] Before)
    {
        running = true;
        story?.SetActive(true);
        var r = Portrait;
        PlacePortrait(Before[0].Side);
        if (r is not null)
        {
            if (Before[0].Side != 1) r.anchoredPosition = new Vector2(PortraitOut, PortraitRest.Y);
            Tween.Kill(r);
            r.TweenAnchorPos(PortraitRest, 0.5f);
        }
        if (BoxData is not null)
        {
            Tween.Kill(BoxData);
            BoxData.TweenScale(Vector3.One, 0.5f);
        }
        butNext?.gameObject.SetActive(true);
        SoundManager.Instance?.ChangeBattleVolume(0.2f);

        int lastSide = Before[0].Side;
        foreach (var line in Before)
        {
            if (line is null) continue;
            if (!charcter.TryGetValue(line.Character, out var who))
            {
                Log.Write($"dialogue: no character has the id {line.Character}; the line \"{line.Contant}\" is skipped");
                continue;
            }
            lastSide = line.Side;
            if (Contant is not null) Contant.text = "";
            Next = false;
            if (ImPicture is not null) ImPicture.sprite = who.sprite;
            if (Name is not null) Name.text = Utility.Instance.GetStringFromLocalizedTable(Utility.CharacterName, who.Name);
            PlacePortrait(line.Side);
            if (r is not null) r.TweenAnchorPos(PortraitRest, 0.5f);
            PlayVoice(who.Voice);

            var text = Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, line.Contant);
            // The whole line is laid out once and revealed: typing shapes nothing anew and the lines never re-flow.
            if (Contant is not null) { Contant.text = text; Contant.maxVisibleCharacters = 0; }
            for (int k = 1; k <= text.Length; k++)
            {
                // A surrogate pair or a joiner is never cut in half.
                if (k < text.Length && char.IsHighSurrogate(text[k - 1])) continue;
                if (Contant is not null) Contant.maxVisibleCharacters = k;
                if (Next) break;
                yield return typeWait;
            }
            if (Contant is not null) Contant.maxVisibleCharacters = -1;
            SoundManager.Instance?.PlayDialogue(false);

            for (int w = 0; w < MaxWaits && !Next; w++) yield return halfWait;
        }

        if (r is not null) r.TweenAnchorPos(new Vector2(lastSide == 1 ? -PortraitOut : PortraitOut, PortraitRest.Y), 0.2f);
        if (BoxData is not null)
            BoxData.TweenScale(new Vector3(0, 1, 0), 0.2f).OnComplete(() => { if (!running && !Asking) story?.SetActive(false); });
        else story?.SetActive(false);
        running = false;
        butNext?.gameObject.SetActive(false);
        OnDialogueEnd();
        SoundManager.Instance?.ChangeBattleVolume(1f);
    }

    /// <summary>The building story of task <paramref name="Id"/>, which costs <paramref name="Star"/> stars.</summary>
    public void StartStory(int Id, int Star, DialogueData[]? dialogueData, DialogueData[]? after, float Delay, GameObject? New, GameObject? Old, Vector3 CameraPos)
    {
        if (Todo.instance is { } todo && !todo.StepDone(1) && CoreData.season == 0 && CoreData.level == 1) tutorial?.Finsh();
        this.New = New;
        this.Old = Old;
        Main = StartCoroutine(Play(Id, Star, dialogueData, after, Delay, CameraPos));
    }

    IEnumerator Play(int Id, int Star, DialogueData[]? dialogueData, DialogueData[]? after, float Delay, Vector3 CameraPos)
    {
        New?.GetComponent<ObjectData>()?.Initall();
        if (Portrait is { } r) r.anchoredPosition = new Vector2(-PortraitOut, 150);
        if (BoxData is not null) BoxData.localScale = new Vector3(0, 1, 0);
        yield return new WaitForSeconds(Delay);

        if (Camera.main is { } cam)
        {
            var target = new Vector3(CameraPos.X, CameraPos.Y, -10);
            if (cam.GetComponent<CameraMainMenu>() is { } menuCam) target = menuCam.Clamped(target);
            cam.transform.TweenMove(target, 0.5f);
        }
        yield return halfWait;

        if (dialogueData is { Length: > 0 }) yield return StartCoroutine(DilogueController(dialogueData));

        Next = false;
        if (New is not null)
        {
            // The question stands on the story view, over the blinking building, even with no line on screen.
            story?.SetActive(true);
            butNext?.gameObject.SetActive(false);
            ShowAnswer(Yes);
            ShowAnswer(No);
            var pictures = Pictures(New);
            blinkRun = StartCoroutine(ChangeColor(pictures));
            while (!Next) yield return null;
            CoreData.SetInt(PreferenceKeys.Step2, 1);
            if (New.GetComponent<ObjectData>() is { } data)
                foreach (var p in data.particles) p?.Play();
            SoundManager.Instance?.PlayMenuSoundEffect("Building");
            if (blinkRun is not null) StopCoroutine(blinkRun);
            blinkRun = null;
            foreach (var p in pictures)
            {
                Tween.Kill(p);
                p.color = Color.white;
            }
            Yes?.gameObject.SetActive(false);
            No?.gameObject.SetActive(false);
            if (!running) story?.SetActive(false);
        }

        MenuLagic.i?.EndStory();
        Todo.instance?.SaveStep(Id);
        CoreData.SetStar(CoreData.star - Star);
        MenuLagic.i?.SetStar();
        if (Todo.instance is { } board)
        {
            board.Remain = false;
            board.Opne(false);
        }

        if (after is { Length: > 0 }) yield return StartCoroutine(DilogueController(after));

        if (CoreData.GetInt(PreferenceKeys.FinalStep) == 0)
        {
            Todo.instance?.ExitTodo?.SetActive(true);
            MenuLagic.i?.OpenName();
        }
        Main = null;
    }

    /// <summary>The speaker's own voice; a character without one gets any voice but the last.</summary>
    static void PlayVoice(string voice)
    {
        if (SoundManager.Instance is not { } sm) return;
        if (sm.Dialogue is { } source && sm.sSound is { } table)
            foreach (var s in table.CharacterDialogue)
                if (s.SoundName == voice && s.audioClip is not null)
                {
                    source.clip = s.audioClip;
                    source.pitch = s.Pitch;
                    source.Play();
                    return;
                }
        sm.PlayDialogue(true);
    }

    static void ShowAnswer(Button? b)
    {
        if (b is null) return;
        b.gameObject.SetActive(true);
        if (b.GetComponent<Image>() is { } img)
        {
            img.color = img.color.WithAlpha(0);
            Tween.To(img, static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v), 1f, 0.2f);
        }
    }

    static List<SpriteRenderer> Pictures(GameObject go)
    {
        var list = new List<SpriteRenderer>();
        if (go.GetComponent<SpriteRenderer>() is { } own) list.Add(own);
        foreach (var child in go.transform)
            if (child.GetComponent<SpriteRenderer>() is { } sr) list.Add(sr);
        return list;
    }

    static readonly Color Grey = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>The blink: the old look goes, the new one shows and pulses grey and white until answered.</summary>
    public IEnumerator ChangeColor(List<SpriteRenderer> sprites)
    {
        Old?.SetActive(false);
        New?.SetActive(true);
        while (true)
        {
            foreach (var s in sprites) Tween.To(s, static r => r.color, static (r, c) => r.color = c, Grey, 0.5f);
            yield return blinkWait;
            foreach (var s in sprites) Tween.To(s, static r => r.color, static (r, c) => r.color = c, Color.white, 0.5f);
            yield return blinkWait;
        }
    }

    /// <summary>No: the old building comes back, nothing is paid or marked.</summary>
    public void DontBuild()
    {
        if (Main is not null) StopCoroutine(Main);
        Main = null;
        if (blinkRun is not null) StopCoroutine(blinkRun);
        blinkRun = null;
        Yes?.gameObject.SetActive(false);
        No?.gameObject.SetActive(false);
        if (!running) story?.SetActive(false);
        MenuLagic.i?.EndStory();
        if (New is not null)
        {
            foreach (var p in Pictures(New))
            {
                Tween.Kill(p);
                p.color = Color.white;
            }
            New.SetActive(false);
        }
        Old?.SetActive(true);
    }
}

/// <summary>The conversations of campaign levels, played under the clouds before and after a level's battle.</summary>
public static class BattleDialoge
{
    public const string Path = "Json/Battle";

    /// <summary>The first step of the battle file for the current level index, or null.</summary>
    public static Step? Init()
    {
        var all = StoryFiles.Read(Path);
        if (all is null) return null;
        foreach (var s in all.Steps)
            if (s.Level == CoreData.level) return s;
        return null;
    }

    public static DialogueData[]? Be(Step? step) => DialogueData.From(step?.Before);
    public static DialogueData[]? Af(Step? step) => DialogueData.From(step?.After);

    // The step of the battle being played: its closing lines play on the way back, won or lost.
    static Step? playing;

    /// <summary>Gives the cloud transition the level's conversations: before the battle, and after it in the menu.</summary>
    public static void Wire()
    {
        Battle.SceneTransition.BeforeBattle = _ =>
        {
            playing = Init();
            return Be(playing) is { Length: > 0 } lines && Dialogue.i is { } d ? d.DilogueController(lines) : null;
        };
        Battle.SceneTransition.AfterBattle = _ =>
        {
            var step = playing;
            playing = null;
            return Af(step) is { Length: > 0 } lines && Dialogue.i is { } d ? d.DilogueController(lines) : null;
        };
    }
}
