namespace Hexhold.Engine;

/// <summary>Runs the tweens of one runtime, once a frame after the delayed calls.</summary>
public sealed class TweenManager
{
    readonly Runtime rt;
    // Sequence members leave this list: their sequence drives them.
    readonly List<Tween> tweens = new(256);
    bool updating, holes;

    internal TweenManager(Runtime rt) => this.rt = rt;

    /// <summary>Tweens alive at top level (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].active && tweens[i].parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t) => tweens.Add(t);

    // PERF: an index loop over one list and an in-place sweep afterwards; no allocation, no delegates.
    // Tweens made by callbacks during the pass are appended and first run next frame.
    internal void Update(float scaledDt, float unscaledDt)
    {
        _ = rt;
        updating = true;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) { holes = true; continue; }
            try { t.Tick(t.unscaled ? unscaledDt : scaledDt); }
            catch (Exception e)
            {
                // A tween whose setter throws would throw every frame: report it once and drop it.
                Runtime.ReportException(null, e);
                t.Stop();
            }
            if (!t.active) holes = true;
        }
        updating = false;
        if (holes) Sweep();
    }

    void Sweep()
    {
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
        holes = false;
    }

    internal int KillTarget(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            if (ReferenceEquals(t.target, target)) { t.Kill(complete); killed++; }
            else if (t is Sequence s) killed += s.KillMembersOf(target, complete);
        }
        holes |= killed > 0;
        if (!updating && holes) Sweep();
        return killed;
    }

    internal void KillAll()
    {
        for (int i = 0; i < tweens.Count; i++) tweens[i].Stop();
        holes = true;
        if (!updating) Sweep();
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            if (ReferenceEquals(t.target, target)) return true;
            if (t is Sequence s && s.HasMemberOf(target)) return true;
        }
        return false;
    }
}
