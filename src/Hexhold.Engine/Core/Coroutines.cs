/*
 * Runs iterator methods as timed sequences that pause at each yield and resume at a chosen point
 * of the frame. Start runs a routine at once through Advance, and Schedule turns the yielded
 * object into a wait kind and puts the sequence on the main, fixed or end-of-frame list. RunMain,
 * RunFixed and RunEndOfFrame each sweep one list and advance the sequences whose wait is over.
 * Stopping only clears the running flag; the next sweep of the list drops the entry.
 */
using System.Collections;

namespace Hexhold.Engine;

/// <summary>Waits a number of seconds of scaled time. Reusable: the deadline is taken when it is yielded.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Read once, at the yield: changing it later affects the next yield of this object, not a wait
    /// already under way.
    /// </summary>
    public float seconds = seconds;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// The scheduler looks only at the type and the object holds no state, so one instance can
    /// serve many sequences at once.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal Behaviour? owner;
    internal IEnumerator? routine;
    internal WaitKind wait;
    /// <summary>
    /// Measured on the scaled clock for Seconds and on the unscaled clock for Realtime.
    /// </summary>
    internal double deadline;
    internal int resumeFrame;
    internal Func<bool>? condition;
    internal Coroutine? awaited;
    internal bool running;
    /// <summary>
    /// Each flag mirrors membership in one scheduler list, so a sequence never takes two slots
    /// there.
    /// </summary>
    internal bool inMain, inFixed, inEnd;

    public bool IsDone => !running;

    internal enum WaitKind { None, NextFrame, Seconds, Realtime, Until, While, Other, EndOfFrame, Fixed }
}

/// <summary>Schedules timed sequences at their points of the frame.</summary>
public sealed class CoroutineScheduler
{
    readonly Runtime rt;
    // PERF: three flat lists swept in place; no per-frame allocation for 2,000 waiting sequences.
    readonly List<Coroutine> main = new(256);
    readonly List<Coroutine> fixedList = new(64);
    readonly List<Coroutine> endList = new(64);

    internal CoroutineScheduler(Runtime rt) => this.rt = rt;

    /// <summary>
    /// Goes up in Start and down once per sequence, in Finish, Stop or StopAll; the running checks
    /// prevent a second decrement.
    /// </summary>
    public int RunningCount { get; private set; }

    /// <summary>
    /// The owner's activity is checked only here; later sweeps look at the running flag, so a
    /// started sequence goes on until it ends or is stopped.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            // As a host that is off cannot run it: say so and hand back a finished sequence.
            Log.Write($"sequence not started: '{(owner.destroyed ? "?" : owner.name)}' is inactive");
            (routine as IDisposable)?.Dispose();
            // Its running flag is false, so IsDone is true and a sequence that yields it is not
            // held up.
            return new Coroutine();
        }
        var c = new Coroutine { owner = owner, routine = routine, running = true };
        (owner.coroutines ??= new List<Coroutine>(2)).Add(c);
        RunningCount++;
        // The sequence is registered before this first step, so the step can already stop it
        // through its owner. It may be finished by the time Start returns.
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (!c.running) return;
        c.running = false;
        RunningCount--;
        c.owner?.coroutines?.Remove(c);
        (c.routine as IDisposable)?.Dispose();
    }

    internal void StopAll(Behaviour b)
    {
        var list = b.coroutines;
        if (list is null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.running) continue;
            c.running = false;
            RunningCount--;
            (c.routine as IDisposable)?.Dispose();
        }
        // Clearing once at the end avoids a Remove per entry, which would shift the list under the
        // loop.
        list.Clear();
    }

    void Advance(Coroutine c)
    {
        bool more;
        try { more = c.routine!.MoveNext(); }
        catch (Exception e)
        {
            Runtime.ReportException(c.owner, e);
            more = false;
        }
        // Stop has already lowered the count, so going on to Finish would count the sequence
        // twice, and Schedule would queue a dead one.
        if (!c.running) return; // stopped from inside its own step
        if (!more) { Finish(c); return; }
        Schedule(c, c.routine!.Current);
    }

    void Finish(Coroutine c)
    {
        c.running = false;
        RunningCount--;
        c.owner?.coroutines?.Remove(c);
    }

    void Schedule(Coroutine c, object? y)
    {
        c.condition = null;
        c.awaited = null;
        switch (y)
        {
            case null:
                c.wait = Coroutine.WaitKind.NextFrame;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
            case WaitForSeconds w:
                c.wait = Coroutine.WaitKind.Seconds;
                // With the clock at 10 and a wait of 0.5 the deadline is 10.5. The frame bound
                // below makes even a wait of 0 last until the next frame.
                c.deadline = rt.Clock.time + w.seconds;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
            case WaitForSecondsRealtime w:
                c.wait = Coroutine.WaitKind.Realtime;
                c.deadline = rt.Clock.unscaledTime + w.seconds;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
            case WaitUntil w:
                c.wait = Coroutine.WaitKind.Until;
                c.condition = w.condition;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
            case WaitWhile w:
                c.wait = Coroutine.WaitKind.While;
                c.condition = w.condition;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
            case WaitForEndOfFrame:
                c.wait = Coroutine.WaitKind.EndOfFrame;
                Put(c, endList, ref c.inEnd);
                break;
            case WaitForFixedUpdate:
                c.wait = Coroutine.WaitKind.Fixed;
                Put(c, fixedList, ref c.inFixed);
                break;
            case Coroutine other:
                c.wait = Coroutine.WaitKind.Other;
                c.awaited = other;
                c.resumeFrame = rt.Clock.frameCount;
                Put(c, main, ref c.inMain);
                break;
            case IEnumerator nested:
                c.wait = Coroutine.WaitKind.Other;
                // The nested routine takes its first step here, under the same owner. That step
                // may stop the outer sequence, hence the running check before Put.
                c.awaited = c.owner is not null ? Start(c.owner, nested) : null;
                c.resumeFrame = rt.Clock.frameCount;
                if (c.running) Put(c, main, ref c.inMain);
                break;
            case AsyncOperation op:
                c.wait = Coroutine.WaitKind.Until;
                c.condition = op.IsDoneFunc;
                // Unlike WaitUntil, this may be tested in the current frame if a main sweep still
                // follows, so a finished operation need not cost a frame.
                c.resumeFrame = rt.Clock.frameCount;
                Put(c, main, ref c.inMain);
                break;
            default:
                // Unknown yields wait one frame, like a plain null.
                c.wait = Coroutine.WaitKind.NextFrame;
                c.resumeFrame = rt.Clock.frameCount + 1;
                Put(c, main, ref c.inMain);
                break;
        }
    }

    static void Put(Coroutine c, List<Coroutine> list, ref bool flag)
    {
        if (flag) return;
        flag = true;
        list.Add(c);
    }

    /// <summary>Resumes sequences waiting for a frame, seconds, a condition or another sequence.</summary>
    internal void RunMain() => Sweep(main, 0);

    internal void RunFixed() => Sweep(fixedList, 1);

    internal void RunEndOfFrame() => Sweep(endList, 2);

    /// <summary>
    /// Compacts the list while walking it: entries still waiting slide down to write, and the rest
    /// are overwritten or cut off. With A ready, B waiting, C stopped and D waiting, B and D move
    /// to slots 0 and 1. If A waits here again it is appended at 4, then moved to 2, and the last
    /// two slots are removed.
    /// </summary>
    void Sweep(List<Coroutine> list, int which)
    {
        int count = list.Count; // sequences scheduled during the sweep are appended and wait for the next one
        int write = 0;
        var clock = rt.Clock;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.running || !IsWaitingOn(c, which)) { ClearFlag(c, which); continue; }
            if (!Ready(c, clock)) { list[write++] = c; continue; }
            // Must come before Advance: with the flag still set, Put would refuse the sequence,
            // and since its slot is not kept it would never resume.
            ClearFlag(c, which);
            Advance(c); // a sequence that waits on this list again is appended past count
        }
        for (int i = count; i < list.Count; i++) list[write++] = list[i];
        list.RemoveRange(write, list.Count - write);
    }

    static bool IsWaitingOn(Coroutine c, int which) => which switch
    {
        0 => c.wait is Coroutine.WaitKind.NextFrame or Coroutine.WaitKind.Seconds or Coroutine.WaitKind.Realtime
            or Coroutine.WaitKind.Until or Coroutine.WaitKind.While or Coroutine.WaitKind.Other,
        1 => c.wait == Coroutine.WaitKind.Fixed,
        _ => c.wait == Coroutine.WaitKind.EndOfFrame,
    };

    static void ClearFlag(Coroutine c, int which)
    {
        if (which == 0) c.inMain = false; else if (which == 1) c.inFixed = false; else c.inEnd = false;
    }

    bool Ready(Coroutine c, Clock clock)
    {
        switch (c.wait)
        {
            case Coroutine.WaitKind.NextFrame: return clock.frameCount >= c.resumeFrame;
            // The small tolerance accepts a clock that rounding left just short of the deadline,
            // as when ten additions of 0.1 give 0.9999999999999999 instead of 1.
            case Coroutine.WaitKind.Seconds: return clock.frameCount >= c.resumeFrame && clock.time >= c.deadline - 1e-9;
            case Coroutine.WaitKind.Realtime: return clock.frameCount >= c.resumeFrame && clock.unscaledTime >= c.deadline - 1e-9;
            case Coroutine.WaitKind.Until:
            case Coroutine.WaitKind.While:
                if (clock.frameCount < c.resumeFrame) return false;
                bool v;
                try { v = c.condition!(); }
                catch (Exception e) { Runtime.ReportException(c.owner, e); Stop(c); return false; }
                return c.wait == Coroutine.WaitKind.Until ? v : !v;
            // If the awaited sequence sits later in the list and ends during this sweep, the
            // waiter notices only in the next one.
            case Coroutine.WaitKind.Other: return c.awaited is null || !c.awaited.running;
            // For the fixed and end-of-frame kinds, reaching their sweep is itself the end of the
            // wait.
            default: return true;
        }
    }
}
