/*
 * Keeps a list of timed callbacks and fires those that have come due, next to a small completion
 * object that can be polled or subscribed to. Adding a call stamps it with an absolute due time on
 * the scaled or unscaled clock, and Run later compares that time with the same clock. The list is
 * not sorted, so each Run scans it from oldest to newest. Pending calls can be dropped by id, by
 * owner and name, or by a test on the owner.
 */
namespace Hexhold.Engine;

/// <summary>Something to wait for: a scene load, the localization tables being ready.</summary>
public class AsyncOperation
{
    bool done;
    internal readonly Func<bool> IsDoneFunc;
    public AsyncOperation() => IsDoneFunc = () => done;
    public bool isDone => done;
    public float progress => done ? 1f : 0f;
    public event Action<AsyncOperation>? completed;

    /// <summary>
    /// The flag is set before the event is raised, so handlers already see isDone as true and a
    /// second Complete does nothing.
    /// </summary>
    public void Complete()
    {
        if (done) return;
        done = true;
        completed?.Invoke(this);
    }
}

/// <summary>Calls run after a delay of scaled (or unscaled) seconds; the engine's Invoke.</summary>
public sealed class DelayedCalls
{
    struct Entry
    {
        public double due;
        public float repeat;
        public bool unscaled;
        public Action action;
        public Behaviour? owner;
        public string? name;
        public long id;
    }

    readonly Runtime rt;
    readonly List<Entry> entries = new(32);
    long nextId;

    internal DelayedCalls(Runtime rt) => this.rt = rt;

    public int Count => entries.Count;

    public long Add(float delay, bool unscaled, Action action, Behaviour? owner = null, string? name = null)
    {
        var now = unscaled ? rt.Clock.unscaledTime : rt.Clock.time;
        // A negative delay counts as zero. Ids start at 1 because nextId is incremented before
        // use.
        entries.Add(new Entry { due = now + Math.Max(0, delay), unscaled = unscaled, action = action, owner = owner, name = name, id = ++nextId });
        return nextId;
    }

    public long AddRepeating(float delay, float rate, Action action, Behaviour? owner, string? name)
    {
        var id = Add(delay, false, action, owner, name);
        // Entry is a struct, so this is a copy that must be written back. The floor on the rate
        // keeps repeat above zero, since Run treats zero as a one-shot call.
        var e = entries[^1];
        e.repeat = Math.Max(rate, 1e-4f);
        entries[^1] = e;
        return id;
    }

    public void Cancel(long id)
    {
        // Walking backwards keeps a removal from shifting entries not yet visited.
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].id == id) entries.RemoveAt(i);
    }

    /// <summary>
    /// A null name drops every pending call of the owner.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].owner == owner && (name is null || entries[i].name == name)) entries.RemoveAt(i);
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (e.owner == owner && e.name == name) return true;
        return false;
    }

    internal void Run()
    {
        if (entries.Count == 0) return;
        var clock = rt.Clock;
        // Calls added while running wait for the next frame.
        int count = entries.Count;
        // The second test ends the loop when an action has shortened the list, for instance
        // through Clear.
        for (int i = 0; i < count && i < entries.Count; i++)
        {
            var e = entries[i];
            var now = e.unscaled ? clock.unscaledTime : clock.time;
            // The small tolerance lets a call fire when rounding leaves the clock just short of
            // the due time.
            if (now < e.due - 1e-9) continue;
            if (e.owner is not null && e.owner.destroyed) { entries.RemoveAt(i); i--; count--; continue; }
            // The entry is rescheduled or removed before its action runs, so the action can cancel
            // itself. The next time counts from the old due time, not from now: due 1.0, repeat
            // 0.5, run at 1.2 gives 1.5, so lateness does not build up.
            if (e.repeat > 0) { e.due += e.repeat; entries[i] = e; }
            else { entries.RemoveAt(i); i--; count--; }
            try { e.action(); }
            catch (Exception ex) { Runtime.ReportException(e.owner, ex); }
        }
    }

    internal void Clear() => entries.Clear();

    internal void RemoveOwnedBy(Func<Behaviour, bool> predicate)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].owner is { } o && predicate(o)) entries.RemoveAt(i);
    }
}
