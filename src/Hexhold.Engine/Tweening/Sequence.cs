namespace Hexhold.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. Its members start when the timeline reaches them (reading their
/// start values then), so tweens of one property can follow each other. Members with endless loops play once.
/// A member killed on its own is skipped; the sequence runs on.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Entry
    {
        public Tween? tween;
        public Action? callback;
        public float at;
        /// <summary>0 before its start, 1 running, 2 at its end.</summary>
        public byte state;
        public float Start => at + (tween?.delay ?? 0f);
        public float End => Start + (tween is null ? 0f : tween.FullDuration);
    }

    readonly List<Entry> entries = new();
    float lastAt;

    internal Sequence() : base(0) { }

    public Sequence Append(Tween t) => Insert(duration, t);

    /// <summary>Plays <paramref name="t"/> together with the member added last.</summary>
    public Sequence Join(Tween t) => Insert(lastAt, t);

    public Sequence Insert(float at, Tween t)
    {
        Adopt(t);
        at = Math.Max(0, at);
        var e = new Entry { tween = t, at = at };
        entries.Add(e);
        lastAt = at;
        duration = Math.Max(duration, e.End);
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        float len = t.delay + t.FullDuration;
        Shift(len);
        entries.Insert(0, new Entry { tween = t, at = 0 });
        lastAt = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        at = Math.Max(0, at);
        entries.Add(new Entry { callback = callback, at = at });
        lastAt = at;
        duration = Math.Max(duration, at);
        return this;
    }

    void Shift(float by)
    {
        CheckOpen();
        foreach (var e in entries) e.at += by;
        duration += by;
        lastAt += by;
    }

    void CheckOpen()
    {
        if (started) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (!active) throw new InvalidOperationException("the sequence was killed");
    }

    void Adopt(Tween t)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(t);
        if (t == this || t.parent is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (!t.active || t.started) throw new InvalidOperationException("only a fresh tween can join a sequence");
        t.parent = this;
        if (!t.Finite) t.loops = 1;
    }

    internal bool HasMemberOf(object target)
    {
        foreach (var e in entries)
        {
            var t = e.tween;
            if (t is null || !t.active) continue;
            if (ReferenceEquals(t.target, target)) return true;
            if (t is Sequence s && s.HasMemberOf(target)) return true;
        }
        return false;
    }

    internal int KillMembersOf(object target, bool complete)
    {
        int n = 0;
        foreach (var e in entries)
        {
            var t = e.tween;
            if (t is null || !t.active) continue;
            if (ReferenceEquals(t.target, target))
            {
                if (complete) { if (!t.started) t.Begin(); if (t.active) { t.SetElapsed(t.FullDuration); e.state = 2; } }
                t.Stop();
                n++;
            }
            else if (t is Sequence s) n += s.KillMembersOf(target, complete);
        }
        return n;
    }

    // Members may have been given delays after they were added.
    internal override void Startup()
    {
        foreach (var e in entries) duration = Math.Max(duration, e.End);
    }

    internal override void Apply(float eased, int loop) => Goto(eased * duration);

    internal override void LoopChanged(int from, int to)
    {
        // Finish the loop just left, in the direction it played, so its callbacks and ends all happen.
        bool backward = loopType == LoopType.Yoyo && (from & 1) == 1;
        Goto(backward ? 0f : duration);
        if (!active || loopType == LoopType.Yoyo) return;
        Rewind();
    }

    void Rewind()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.state == 0) continue;
            e.state = 0;
            if (e.tween is { active: true, started: true } t) t.SetElapsed(0);
            if (!active) return;
        }
    }

    // PERF: three passes over a small list; nothing allocated. Order matters when members share a property:
    // rewound members first (latest first), so the earliest start value wins; then ended members in order;
    // then the running ones, which win over both.
    void Goto(float time)
    {
        var list = entries;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.state == 0 || time >= e.Start) continue;
            e.state = 0;
            if (e.tween is { active: true, started: true } t && !Gone(t)) t.SetElapsed(0);
            if (!active) return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.state == 2 || time < e.End || (e.tween is null && time < e.at)) continue;
            e.state = 2;
            if (e.callback is not null) Call(e.callback);
            else if (e.tween is { active: true } t && !Gone(t) && (t.started || t.Begin()))
            {
                t.SetElapsed(t.FullDuration);
                if (t.active) t.Call(t.onComplete);
            }
            if (!active) return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.tween is not { active: true } t || time < e.Start || time >= e.End) continue;
            if (Gone(t) || (!t.started && !t.Begin())) continue;
            e.state = 1;
            t.SetElapsed(time - e.Start);
            if (!active) return;
        }
    }

    static bool Gone(Tween t)
    {
        if (!t.TargetGone()) return false;
        t.Stop();
        return true;
    }

    internal override void OnStopped()
    {
        foreach (var e in entries)
            if (e.tween is { active: true } t) { t.active = false; t.OnStopped(); }
    }
}
