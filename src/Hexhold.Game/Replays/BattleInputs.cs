using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Replays;

/// <summary>
/// The player's side of a battle as inputs with their battle frame: recorded from the drags, the autoplayer and
/// the booster bar, or fed back from a replay at the same point of the same frame.
/// </summary>
public static class BattleInputs
{
    /// <summary>The running battle's recording; null when nothing is recorded.</summary>
    public static ReplayFile? Recording { get; private set; }

    /// <summary>The replay being played back; null in a live battle.</summary>
    public static ReplayFile? Playback { get; private set; }

    /// <summary>The input that failed to apply on playback, if any (a replay that does not fit its level).</summary>
    public static string? PlaybackError { get; private set; }

    static int next;
    static readonly List<int> Sources = new(16);
    // Booster presses from the interface wait here for the input point of the frame.
    static readonly List<(int Type, Vector2 At)> Pending = new(4);
    static bool atInputPoint;
    // A press of the lesson's button waits for the start of the controller's next frame, as the replay gives it.
    static bool lessonPending, atFrameStart;
    // The battle frame the controller's last frame was in, and how many frames since then the clock stood still.
    static int seenFrame = -1, still;

    /// <summary>Called when the battle starts, after the level has loaded.</summary>
    public static void Begin()
    {
        next = 0;
        seenFrame = -1;
        still = 0;
        PlaybackError = null;
        Playback = BattleSetup.Replay;
        Recording = null;
        if (Playback is { } p)
        {
            // The stocks the recorded battle started with; replays run on a store of their own.
            Array.Copy(p.Boosters, CoreData.BoosterCounter, Math.Min(p.Boosters.Length, CoreData.BoosterCounter.Length));
            return;
        }
        if (!BattleSetup.Record || BattleSetup.LoadedLevelText is not { } text) return;
        var boosters = new int[6];
        Array.Copy(CoreData.BoosterCounter, boosters, Math.Min(6, CoreData.BoosterCounter.Length));
        Recording = new ReplayFile
        {
            Level = BattleSetup.LoadedLevel,
            LevelHash = ReplayFile.HashLevel(text),
            Seed = BattleSetup.UsedSeed,
            Boosters = boosters,
            Difficulty = Ai.Difficulty.ForBattle,
        };
    }

    /// <summary>Ends the battle's recording with its result and returns it; null when nothing was recorded.</summary>
    public static ReplayFile? Finish(string result, int frames, string stateHash)
    {
        var r = Recording;
        Recording = null;
        if (r is null) return null;
        r.EndFrame = frames;
        // Only when the recording ended in the frame the controller last counted.
        r.EndStill = frames == seenFrame ? still : 0;
        r.Result = result;
        r.StateHash = stateHash;
        return r;
    }

    public static void Clear()
    {
        Pending.Clear();
        atInputPoint = false;
        lessonPending = atFrameStart = false;
        seenFrame = -1;
        still = 0;
        Recording = null;
        Playback = null;
        PlaybackError = null;
        next = 0;
    }

    static int Frame => GameController.Instace?.BattleFrame ?? 0;

    public static void OnOrder(List<int> from, int target)
    {
        if (Recording is not { } r) return;
        var src = new int[from.Count];
        for (int i = 0; i < src.Length; i++) src[i] = from[i];
        r.Actions.Add(ReplayAction.Order(Frame, src, target) with { Still = still });
    }

    /// <summary>
    /// Called first by every booster use. Returns true when the use must not run now: a live press while a replay
    /// plays, or a press outside the input point of a recorded battle, which then runs (and is recorded) at the
    /// next input point.
    /// </summary>
    public static bool Intercept(int type, Vector2 at)
    {
        if (atInputPoint)
        {
            if (Recording is { } r) r.Actions.Add(ReplayAction.UseBooster(Frame, type, at.X, at.Y) with { Still = still });
            return false;
        }
        if (Playback is not null) return true;
        if (Recording is null) return false;
        Pending.Add((type, at));
        return true;
    }

    /// <summary>The controller's input point begins: the interface's booster presses since the last one run now.</summary>
    public static void BeginInputPoint()
    {
        atInputPoint = true;
        if (Pending.Count == 0) return;
        var booster = Booster.Instance;
        for (int i = 0; i < Pending.Count; i++) booster?.Use((BoosterType)Pending[i].Type, Pending[i].At);
        Pending.Clear();
    }

    public static void EndInputPoint() => atInputPoint = false;

    /// <summary>
    /// Called first by a press of the lesson's button. Returns true when it must not run now: a live press while a
    /// replay plays, or a press outside the start of the frame in a recorded battle, which then runs (and is
    /// recorded) at the start of the next frame.
    /// </summary>
    public static bool InterceptLesson()
    {
        if (atFrameStart)
        {
            if (Recording is { } r) r.Actions.Add(ReplayAction.LessonButton(Frame) with { Still = still });
            return false;
        }
        if (Playback is not null) return true;
        if (Recording is null) return false;
        lessonPending = true;
        return true;
    }

    public static void OnRetry()
    {
        if (Recording is { } r) r.Actions.Add(ReplayAction.Retry(Frame) with { Still = still });
    }

    /// <summary>Whether the player's inputs come from a replay rather than the pointer.</summary>
    public static bool Replaying => Playback is not null;

    /// <summary>At the start of the controller's frame, even while the battle is stopped: due retries.</summary>
    public static void BeforeFrame(GameController gc)
    {
        // While a lesson holds the clock the battle frame stays; the frames it stands still are counted apart, so
        // an input given after a number of them is given after as many on playback.
        if (gc.BattleFrame != seenFrame) { seenFrame = gc.BattleFrame; still = 0; }
        else if (still < int.MaxValue) still++;
        atFrameStart = true;
        try
        {
            if (lessonPending)
            {
                lessonPending = false;
                TutorialManager.i?.PressLessonButton();
            }
            if (Playback is not { } p) return;
            while (next < p.Actions.Count && Due(p.Actions[next], gc) && p.Actions[next].Kind is ReplayActionKind.Retry or ReplayActionKind.Lesson)
            {
                if (p.Actions[next].Kind == ReplayActionKind.Lesson)
                {
                    // The lesson's button is pressed once the replayed lesson shows it.
                    if (TutorialManager.i?.PressLessonButton() != true) break;
                    next++;
                    continue;
                }
                next++;
                gc.OnLooseReTry();
            }
        }
        finally { atFrameStart = false; }
    }

    /// <summary>At the input point of the controller's frame: due orders and booster uses.</summary>
    // PERF: every frame of a replay; the source list is reused.
    public static void AtInputPoint(GameController gc, GamePlay gp)
    {
        if (Playback is not { } p) return;
        while (next < p.Actions.Count && Due(p.Actions[next], gc))
        {
            var a = p.Actions[next];
            if (a.Kind is ReplayActionKind.Retry or ReplayActionKind.Lesson) return; // waits for the start of a frame
            // A lesson's order waits until the replayed lesson has marked the tower it starts from (a step can come
            // later in the same stopped frame than this point).
            if (a.Kind == ReplayActionKind.Order && TutorialManager.i is { Running: true } && a.From.Length > 0 && Fits(a, gc.tower.Length)
                && !TutorialManager.MarkerShown(a.From[0])) return;
            next++;
            switch (a.Kind)
            {
                case ReplayActionKind.Order:
                    if (!Fits(a, gc.tower.Length)) { PlaybackError ??= $"frame {a.Frame}: the order names a tower this level does not have"; continue; }
                    // During a lesson the order is given as the drag gave it, so the lesson follows it again.
                    if (TutorialManager.i is { Running: true } && a.From.Length > 0)
                    {
                        gp.DragOrder(a.From[0], a.From.Length > 1 ? a.From[1..] : null, a.Target);
                        break;
                    }
                    Sources.Clear();
                    foreach (int s in a.From) Sources.Add(s);
                    gp.IssueOrder(Sources, a.Target);
                    break;
                case ReplayActionKind.Booster:
                    if (Booster.Instance is { } bar) bar.Use((BoosterType)a.Booster, new Vector2(a.X, a.Y));
                    else PlaybackError ??= $"frame {a.Frame}: this battle has no booster bar";
                    break;
            }
        }
    }

    /// <summary>Whether an input's time has come: its battle frame has passed, or it is here and has stood still as long.</summary>
    static bool Due(ReplayAction a, GameController gc) => a.Frame < gc.BattleFrame || (a.Frame == gc.BattleFrame && a.Still <= still);

    /// <summary>Whether the replay has reached where its recording ended.</summary>
    public static bool AtEnd(ReplayFile p, GameController gc) => gc.BattleFrame > p.EndFrame || (gc.BattleFrame == p.EndFrame && still >= p.EndStill);

    static bool Fits(ReplayAction a, int towers)
    {
        if ((uint)a.Target >= (uint)towers) return false;
        foreach (int s in a.From) if ((uint)s >= (uint)towers) return false;
        return true;
    }
}
