using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Persistence;
using Hexhold.Game.Progression;
using Hexhold.Game.Story;

namespace Hexhold.Game.Menu;

/// <summary>
/// Leads a new player through the menu: a conversation and the hand on Play at the first start; after the first
/// won battle a second conversation, the hand on the task board and then on its first task; that building leads
/// to the name entry, and the name ends the tutorial for good. Progress lives in four preferences, so a restart at
/// any point picks the lesson up where it was.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const string StoryPath = "Json/Tutorial";
    public const int GiftCoins = 900, GiftBoosters = 3;
    /// <summary>Seconds before a finished tutorial's display is removed, and before the hand moves onto the first task.</summary>
    public const float RemoveDelay = 2f, PanelDelay = 0.2f;
    /// <summary>Seconds from the clouds' opening to the tutorial's conversation, when they were closed.</summary>
    public const float CloudsPart = 1f;
    /// <summary>The dim over the menu, and the lighter one over the task board, which has its own.</summary>
    public const float DimAlpha = 0.5f, BoardDimAlpha = 0.3f;
    public const int PlayButton = 0, TaskBoardButton = 1;

    /// <summary>Where the lesson stands in this menu visit.</summary>
    public enum Stage { Off, Talk, Play, TaskBoard, Task, Building, Name }

    /// <summary>Switched off while the hand leads to the task board, on again with the name entry.</summary>
    public Button? BtnNo;
    /// <summary>The controls the hand points at: 0 leads into the first battle, 1 opens the task board.</summary>
    public Button?[] buttons = new Button?[2];
    /// <summary>The dimming cover.</summary>
    public GameObject? BlackScreanBooster;
    /// <summary>The pointing hand; its parent holds the whole display.</summary>
    public RectTransform? Hand;
    public Dialogue? dialogue;
    public All? all;
    public TutorialDisplay? display;

    public Stage Now { get; private set; }

    [NonSerialized] bool hooked, talking, boardListening;
    [NonSerialized] Dialogue? listeningTo;

    static bool Set(string key) => CoreData.GetInt(key) != 0;
    static string Words(string key) => Utility.Instance.GetStringFromLocalizedTable(Utility.MainUI, key);
    static Todo? Board => Todo.instance;
    static bool FirstTaskDone => Board is { } b && b.StepDone(1);

    protected override void OnDestroy()
    {
        if (listeningTo is not null) listeningTo.DialogueEnd -= OnDialogueEnd;
        if (boardListening && Board is { } b) b.TodoOpen -= OnTodoOpen;
    }

    /// <summary>Run by the main menu at its start.</summary>
    public void StartTutorial()
    {
        // A picture of one panel (screenshot --open) shows that panel, not the lesson, and leaves the lesson's progress alone.
        if (Set(PreferenceKeys.FinalStep) || Scenes.MenuScene.OpenOnStart is not null)
        {
            Now = Stage.Off;
            if (Hand?.parent is { } holder) Destroy(holder.gameObject, RemoveDelay);
            return;
        }
        dialogue ??= Dialogue.i;
        Hook();
        StartCoroutine(Begin());
    }

    IEnumerator Begin()
    {
        display?.Cover();
        all = Todo.GetJson(StoryPath);
        CoreData.SetInt(PreferenceKeys.Step0, 1);
        bool firstBattle = !Set(PreferenceKeys.Step1);
        if (firstBattle)
        {
            CoreData.SetCoin(GiftCoins);
            MenuLagic.i?.SetCoin();
            for (int k = 0; k < CoreData.BoosterCounter.Length; k++) CoreData.BoosterCounter[k] = GiftBoosters;
            CoreData.SaveBooster();
            CoreData.SetSeason(0);
        }
        // The menu refreshes the board (and its badge) right after starting the tutorial.
        yield return null;
        if (firstBattle) Board?.ImRemain?.gameObject.SetActive(false);
        // One conversation at a time: a battle's closing lines play under the clouds before the menu shows.
        bool waited = false;
        while (SceneTransition.i.IsClosed || (dialogue is not null && dialogue.Running))
        {
            waited = true;
            yield return null;
        }
        // ... and the clouds take a moment to part.
        if (waited) yield return new WaitForSeconds(CloudsPart);

        if (firstBattle) Talk(0);
        else if (!Set(PreferenceKeys.Step2)) Talk(1);
        else
        {
            if (BtnNo is not null) BtnNo.interactable = true;
            Now = Stage.Name;
            MenuLagic.i?.OpenName();
        }
    }

    void Talk(int step)
    {
        var lines = all is { } a && step < a.Steps.Count ? DialogueData.From(a.Steps[step].Before) : null;
        if (dialogue is not null && listeningTo != dialogue)
        {
            dialogue.DialogueEnd += OnDialogueEnd;
            listeningTo = dialogue;
        }
        Now = Stage.Talk;
        talking = true;
        if (lines is { Length: > 0 } && dialogue is not null) dialogue.TutorialDilogue(lines);
        // Without its words the lesson still leads on, rather than leaving the player under the cover.
        else OnDialogueEnd(this, new DialogueDataEventArgs(0));
    }

    /// <summary>After any conversation, for as long as the menu stands.</summary>
    public void OnDialogueEnd(object? sender, DialogueDataEventArgs e)
    {
        bool ours = talking;
        talking = false;
        // The first battle's own lines, under the closing clouds, lead nowhere in the menu.
        if (MenuLagic.i is { Leaving: true }) return;
        if (!Set(PreferenceKeys.Step1)) ChagePos(e.Number);
        if (!FirstTaskDone && CoreData.season == 0 && CoreData.level == 1 && Board?.ExitTodo is { ActiveSelf: true })
        {
            if (!boardListening && Board is { } b)
            {
                b.TodoOpen += OnTodoOpen;
                boardListening = true;
            }
            ChagePos(TaskBoardButton);
        }
        // A conversation that leads nowhere (the level has moved on) must not leave the menu covered.
        if (ours && Now == Stage.Talk)
        {
            display?.Clear();
            Now = Stage.Off;
        }
    }

    /// <summary>Each refresh of the task board; while the hand leads there, it moves on to the first task.</summary>
    public void OnTodoOpen(object? sender, EventArgs e)
    {
        if (Set(PreferenceKeys.FinalStep) || FirstTaskDone) return;
        if (Now is not (Stage.TaskBoard or Stage.Task)) return;
        if (BtnNo is not null) BtnNo.interactable = false;
        display?.Cover();
        Board?.ExitTodo?.SetActive(false);
        Now = Stage.Task;
        CancelInvoke();
        Invoke(SelectPanel, PanelDelay);
    }

    /// <summary>A building story started from the board: the hand is done.</summary>
    public void Finsh()
    {
        CancelInvoke();
        display?.Clear();
        Now = Stage.Building;
    }

    /// <summary>Shows the hand, on the first task of the open board.</summary>
    public void SelectPanel()
    {
        if (Now != Stage.Task) return;
        if (FirstTask() is { } take) display?.Point(take.gameObject.rectTransform, BoardDimAlpha, Words("TutorialHintTask"));
        else StepAside();
    }

    /// <summary>Points the hand at <c>buttons[Number]</c> and dims everything else.</summary>
    public void ChagePos(int Number)
    {
        if ((uint)Number >= (uint)buttons.Length || buttons[Number] is not { } b || display is null) return;
        display.Point(b.gameObject.rectTransform, DimAlpha, Words(Number == PlayButton ? "TutorialHintPlay" : "TutorialHintTasks"));
        Now = Number == PlayButton ? Stage.Play : Stage.TaskBoard;
    }

    /// <summary>Undoes <see cref="ChagePos"/>: the pointed control was pressed.</summary>
    public void ChagePosDefualt(int Number)
    {
        if ((uint)Number >= (uint)buttons.Length || buttons[Number] is not { } b || display is null) return;
        if (display.Target != b.gameObject.rectTransform) return;
        display.Clear();
        Now = Stage.Off;
    }

    /// <summary>Resets the whole tutorial to a fresh start.</summary>
    public void SetZero() => SetAll(0, 0);

    /// <summary>Marks the whole tutorial done.</summary>
    public void SetOne() => SetAll(1, 1);

    static void SetAll(int value, int level)
    {
        CoreData.SetInt(PreferenceKeys.Step0, value);
        CoreData.SetInt(PreferenceKeys.Step1, value);
        CoreData.SetInt(PreferenceKeys.Step2, value);
        CoreData.SetInt(PreferenceKeys.FinalStep, value);
        CoreData.SetLevel(level);
    }

    void Hook()
    {
        if (hooked) return;
        hooked = true;
        for (int k = 0; k < buttons.Length; k++)
        {
            int n = k;
            buttons[k]?.onClick.AddListener(() => ChagePosDefualt(n));
        }
    }

    /// <summary>The first task's button on the open board, or null.</summary>
    static Button? FirstTask()
    {
        if (Board is not { Contant: { } list } b || b.transform.childCount == 0 || !b.transform.GetChild(0).gameObject.activeInHierarchy) return null;
        for (int k = 0; k < list.childCount; k++)
        {
            var child = list.GetChild(k);
            if (child.gameObject.ActiveSelf && child.GetComponent<TodoPanel>() is { btn: { } take }) return take;
        }
        return null;
    }

    static bool BoardOpen => Board is { } b && b.transform.childCount > 0 && b.transform.GetChild(0).gameObject.activeInHierarchy;

    // The lesson steps out of the way where the player went somewhere it does not lead; the prefs keep its place.
    void StepAside()
    {
        CancelInvoke();
        display?.Clear();
        Board?.ExitTodo?.SetActive(true);
        if (BtnNo is not null) BtnNo.interactable = true;
        Now = Stage.Off;
    }

    // PERF: a few field reads a menu frame.
    protected override void Update()
    {
        switch (Now)
        {
            case Stage.Task when display is { HandShown: true }:
                // The board was closed under the hand, or wants more stars than there are: back to the board's button,
                // or out of the way of the pop-up.
                if (Board is { cgPopup: { } pop } && pop.gameObject.activeInHierarchy) StepAside();
                else if (!BoardOpen && dialogue is not { Main: not null })
                {
                    Board?.ExitTodo?.SetActive(true);
                    ChagePos(TaskBoardButton);
                }
                break;
            case Stage.Building when dialogue is null || (dialogue.Main is null && !dialogue.Running):
                // Built: the story opens the name entry. Declined: the hand goes back to the board's button.
                if (Set(PreferenceKeys.Step2)) Now = Stage.Name;
                else ChagePos(TaskBoardButton);
                break;
            case Stage.Name when Set(PreferenceKeys.FinalStep):
                display?.Clear();
                Now = Stage.Off;
                break;
        }
    }
}
