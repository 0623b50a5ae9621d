namespace Hexhold.Engine;

/// <summary>
/// An animation of a value over time. Tweens start in the frame they are made, run on scaled time unless
/// <see cref="TweenSettings.SetUpdate{T}"/> says otherwise, read their start value when they begin (after the
/// delay), and are linear unless an easing is set. A tween whose target object was destroyed dies quietly.
/// </summary>
public class Tween
{
    internal float duration;
    internal float delay, delayLeft;
    internal Ease ease = Ease.Linear;
    internal float overshoot = Easing.DefaultOvershoot;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal object? target;
    internal Action? onComplete, onUpdate, onStart, onKill;
    internal bool relative;

    internal bool active = true, paused, started;
    // double: an endless tween keeps its loop count and phase after hours of play.
    internal double elapsed;
    internal int lastLoop;
    internal Sequence? parent;

    internal Tween(float duration)
    {
        this.duration = duration < 0 ? 0 : duration;
        Runtime.Current.Tweens.Add(this);
    }

    /// <summary>Alive: neither finished nor killed.</summary>
    public bool IsActive => active;
    /// <summary>Alive and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => active && !paused;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)elapsed;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;
    public object? Target => target;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete) { Complete(); return; }
        Stop();
    }

    /// <summary>Jumps to the end, calls the completion callback and ends the tween.</summary>
    public void Complete()
    {
        if (!active) return;
        if (!started && !Begin()) return;
        GotoEnd();
        if (active) Finish();
    }

    public void Pause() => paused = true;
    public void Play() => paused = false;

    // ---- static helpers ----

    /// <summary>Kills every tween of <paramref name="target"/>, also inside sequences.</summary>
    public static int Kill(object target, bool complete = false) => Runtime.Current.Tweens.KillTarget(target, complete);
    public static void KillAll() => Runtime.Current.Tweens.KillAll();
    public static bool IsTweening(object target) => Runtime.CurrentOrNull?.Tweens.IsTweening(target) ?? false;

    public static Tween To(Func<float> get, Action<float> set, float to, float duration) => new DelegateTween<float, FloatMath>(get, set, to, duration);
    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => new DelegateTween<Vector2, Vector2Math>(get, set, to, duration);
    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => new DelegateTween<Vector3, Vector3Math>(get, set, to, duration);
    public static Tween To(Func<Color> get, Action<Color> set, Color to, float duration) => new DelegateTween<Color, ColorMath>(get, set, to, duration);

    /// <summary>
    /// Tweens a property of <paramref name="target"/> (also the tween's target, so killing the target's tweens stops
    /// it). With static lambdas for the accessors nothing is allocated but the tween:
    /// <c>Tween.To(image, static i => i.fillAmount, static (i, v) => i.fillAmount = v, 1f, 0.5f)</c>.
    /// </summary>
    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> get, Action<TTarget, float> set, float to, float duration) where TTarget : class =>
        new TargetTween<TTarget, float, FloatMath>(target, get, set, to, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> get, Action<TTarget, Vector2> set, Vector2 to, float duration) where TTarget : class =>
        new TargetTween<TTarget, Vector2, Vector2Math>(target, get, set, to, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> get, Action<TTarget, Vector3> set, Vector3 to, float duration) where TTarget : class =>
        new TargetTween<TTarget, Vector3, Vector3Math>(target, get, set, to, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Color> get, Action<TTarget, Color> set, Color to, float duration) where TTarget : class =>
        new TargetTween<TTarget, Color, ColorMath>(target, get, set, to, duration);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) => new FromToTween<float, FloatMath>(from, to, duration, onValue);
    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) => new FromToTween<Vector2, Vector2Math>(from, to, duration, onValue);
    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) => new FromToTween<Vector3, Vector3Math>(from, to, duration, onValue);
    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue) => new FromToTween<Color, ColorMath>(from, to, duration, onValue);

    /// <summary>Calls <paramref name="callback"/> once <paramref name="seconds"/> have passed.</summary>
    public static Tween Delay(float seconds, Action callback)
    {
        var t = new Tween(seconds);
        t.onComplete = callback;
        return t;
    }

    public static Sequence Sequence() => new();

    // ---- running ----

    internal bool Finite => loops >= 0;
    /// <summary>Length of all loops; infinite for endless ones.</summary>
    internal float FullDuration => Finite ? duration * loops : float.PositiveInfinity;

    /// <summary>One frame of <paramref name="dt"/> seconds on the tween's own clock.</summary>
    internal void Tick(float dt)
    {
        if (!active || paused) return;
        if (TargetGone()) { Stop(); return; }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started && !Begin()) return;
        elapsed += dt;
        bool end = Finite && elapsed >= FullDuration;
        SetElapsed(end ? FullDuration : elapsed);
        if (end && active) Finish();
    }

    /// <summary>Reads the start values and calls the start callback; false if the callback killed the tween.</summary>
    internal bool Begin()
    {
        started = true;
        Startup();
        Call(onStart);
        return active;
    }

    /// <summary>Shows the state at <paramref name="e"/> seconds, running loop changes in between.</summary>
    internal void SetElapsed(double e)
    {
        elapsed = e;
        int loop;
        float raw;
        if (Finite && e >= FullDuration) { loop = Math.Max(0, loops - 1); raw = 1f; }
        else if (duration <= 0f) { loop = 0; raw = 1f; }
        else
        {
            double whole = Math.Floor(e / duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            raw = (float)((e - whole * duration) / duration);
        }
        if (loop != lastLoop)
        {
            int prev = lastLoop;
            lastLoop = loop;
            LoopChanged(prev, loop);
            if (!active) return;
        }
        ApplyAt(loop, raw);
        if (active) Call(onUpdate);
    }

    internal void GotoEnd()
    {
        if (Finite) { SetElapsed(FullDuration); return; }
        // An endless tween completed by hand stops at the end of its current loop.
        ApplyAt(lastLoop, 1f);
        if (active) Call(onUpdate);
    }

    internal void ApplyAt(int loop, float raw)
    {
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) raw = 1f - raw;
        Apply(Easing.Evaluate(ease, raw, overshoot), loop);
    }

    /// <summary>Reads the start values; called once when the tween begins.</summary>
    internal virtual void Startup() { }

    /// <summary>Sets the animated value for the eased progress of loop <paramref name="loop"/>.</summary>
    internal virtual void Apply(float eased, int loop) { }

    /// <summary>The tween moved from loop <paramref name="from"/> to loop <paramref name="to"/>.</summary>
    internal virtual void LoopChanged(int from, int to) { }

    internal virtual bool TargetGone() => target is EngineObject eo && eo.IsDestroyed;

    internal void Finish()
    {
        active = false;
        OnStopped();
        Call(onComplete);
        Call(onKill);
    }

    internal void Stop()
    {
        if (!active) return;
        active = false;
        OnStopped();
        Call(onKill);
    }

    internal virtual void OnStopped() { }

    internal void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Runtime.ReportException(null, e); }
    }

    internal void CheckNotStarted(string what)
    {
        if (started) throw new InvalidOperationException($"{what} must be set before the tween starts");
    }

    public override string ToString() => $"{GetType().Name}(target {target?.ToString() ?? "none"}, {duration}s)";
}

/// <summary>Fluent settings; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.overshoot = Easing.DefaultOvershoot; return t; }

    /// <summary>Easing with a back overshoot (the back curves use it; the others ignore it).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.CheckNotStarted("a delay");
        t.delay = t.delayLeft = Math.Max(0, seconds);
        return t;
    }

    /// <summary>Plays <paramref name="count"/> loops in all; -1 loops without end.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.parent is not null) throw new InvalidOperationException("loops of a tween inside a sequence are fixed when it is added");
        t.loops = count < 0 ? -1 : count == 0 ? 1 : count;
        t.loopType = type;
        return t;
    }

    /// <summary>With true the tween (and its delay) runs on unscaled time, so it plays while the game is paused.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.unscaled = unscaled; return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    /// <summary>The end value is taken relative to the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.CheckNotStarted("relative");
        t.relative = relative;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    /// <summary>Called when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}
