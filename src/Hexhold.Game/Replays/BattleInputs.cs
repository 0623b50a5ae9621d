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

    /// <summary>Called when the battle starts, after the level has loaded.</summary>
    public static void Begin()
    {
        next = 0;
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
        r.Result = result;
        r.StateHash = stateHash;
        return r;
    }

    public static void Clear()
    {
        Pending.Clear();
        atInputPoint = false;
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
        r.Actions.Add(ReplayAction.Order(Frame, src, target));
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
            if (Recording is { } r) r.Actions.Add(ReplayAction.UseBooster(Frame, type, at.X, at.Y));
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

    public static void OnRetry()
    {
        if (Recording is { } r) r.Actions.Add(ReplayAction.Retry(Frame));
    }

    /// <summary>Whether the player's inputs come from a replay rather than the pointer.</summary>
    public static bool Replaying => Playback is not null;

    /// <summary>At the start of the controller's frame, even while the battle is stopped: due retries.</summary>
    public static void BeforeFrame(GameController gc)
    {
        if (Playback is not { } p) return;
        while (next < p.Actions.Count && p.Actions[next].Frame <= gc.BattleFrame && p.Actions[next].Kind == ReplayActionKind.Retry)
        {
            next++;
            gc.OnLooseReTry();
        }
    }

    /// <summary>At the input point of the controller's frame: due orders and booster uses.</summary>
    // PERF: every frame of a replay; the source list is reused.
    public static void AtInputPoint(GameController gc, GamePlay gp)
    {
        if (Playback is not { } p) return;
        while (next < p.Actions.Count && p.Actions[next].Frame <= gc.BattleFrame)
        {
            var a = p.Actions[next];
            if (a.Kind == ReplayActionKind.Retry) return; // waits for the start of a frame
            next++;
            switch (a.Kind)
            {
                case ReplayActionKind.Order:
                    if (!Fits(a, gc.tower.Length)) { PlaybackError ??= $"frame {a.Frame}: the order names a tower this level does not have"; continue; }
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

    static bool Fits(ReplayAction a, int towers)
    {
        if ((uint)a.Target >= (uint)towers) return false;
        foreach (int s in a.From) if ((uint)s >= (uint)towers) return false;
        return true;
    }
}
