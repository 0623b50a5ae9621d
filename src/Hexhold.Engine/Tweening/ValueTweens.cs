namespace Hexhold.Engine;

/// <summary>Arithmetic a tweened value type needs; static so value tweens run without boxing.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Mul(T a, float k);
    /// <summary>The end angle(s) reached from <paramref name="from"/> the shortest way round.</summary>
    static abstract T ShortestAngles(T from, T to);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Mul(float a, float k) => a * k;
    public static float ShortestAngles(float from, float to) => from + Mathf.DeltaAngle(from, to);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Mul(Vector2 a, float k) => a * k;
    public static Vector2 ShortestAngles(Vector2 from, Vector2 to) =>
        new(FloatMath.ShortestAngles(from.X, to.X), FloatMath.ShortestAngles(from.Y, to.Y));
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Mul(Vector3 a, float k) => a * k;
    public static Vector3 ShortestAngles(Vector3 from, Vector3 to) =>
        new(FloatMath.ShortestAngles(from.X, to.X), FloatMath.ShortestAngles(from.Y, to.Y), FloatMath.ShortestAngles(from.Z, to.Z));
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => t == 1f ? b : Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Mul(Color a, float k) => a * k;
    public static Color ShortestAngles(Color from, Color to) => to;
}

/// <summary>Tweens a value from its start (read when the tween begins) to an end value.</summary>
internal abstract class ValueTween<T, M> : Tween where T : struct where M : struct, ITweenMath<T>
{
    readonly T to;
    T start, end;
    readonly bool hasFrom;
    internal bool shortestAngles;

    protected ValueTween(T to, float duration) : base(duration) => this.to = to;

    protected ValueTween(T from, T to, float duration) : base(duration)
    {
        this.to = to;
        start = from;
        hasFrom = true;
    }

    protected abstract T Read();
    protected abstract void Write(T value);

    internal override void Startup()
    {
        if (!hasFrom) start = Read();
        end = relative ? M.Add(start, to) : to;
        if (shortestAngles && !relative) end = M.ShortestAngles(start, end);
    }

    internal override void Apply(float eased, int loop)
    {
        var v = eased == 0f ? start : M.Lerp(start, end, eased);
        if (loopType == LoopType.Incremental && loop > 0) v = M.Add(v, M.Mul(M.Sub(end, start), loop));
        Write(v);
    }
}

/// <summary>Reads and writes through two delegates.</summary>
internal sealed class DelegateTween<T, M>(Func<T> get, Action<T> set, T to, float duration) : ValueTween<T, M>(to, duration)
    where T : struct where M : struct, ITweenMath<T>
{
    readonly Func<T> get = get ?? throw new ArgumentNullException(nameof(get));
    readonly Action<T> set = set ?? throw new ArgumentNullException(nameof(set));
    protected override T Read() => get();
    protected override void Write(T value) => set(value);
}

/// <summary>Hands each value to a callback, from a given start.</summary>
internal sealed class FromToTween<T, M>(T from, T to, float duration, Action<T> onValue) : ValueTween<T, M>(from, to, duration)
    where T : struct where M : struct, ITweenMath<T>
{
    readonly Action<T> onValue = onValue ?? throw new ArgumentNullException(nameof(onValue));
    protected override T Read() => default;
    protected override void Write(T value) => onValue(value);
}

/// <summary>
/// Reads and writes a property of a target through accessors that take the target, so callers can pass static
/// lambdas and a tween costs one object, no closure. The target is the tween's target.
/// </summary>
internal sealed class TargetTween<TT, T, M> : ValueTween<T, M>
    where TT : class where T : struct where M : struct, ITweenMath<T>
{
    readonly TT obj;
    readonly Func<TT, T> get;
    readonly Action<TT, T> set;

    public TargetTween(TT obj, Func<TT, T> get, Action<TT, T> set, T to, float duration) : base(to, duration)
    {
        this.obj = obj ?? throw new ArgumentNullException(nameof(obj));
        this.get = get ?? throw new ArgumentNullException(nameof(get));
        this.set = set ?? throw new ArgumentNullException(nameof(set));
        target = obj;
    }

    protected override T Read() => get(obj);
    protected override void Write(T value) => set(obj, value);
}

/// <summary>A vibration around the start value that dies out and ends exactly on it (punch), or random jolts (shake).</summary>
internal sealed class ShakeTween : Tween
{
    readonly Transform ctx;
    readonly Func<Transform, Vector3> get;
    readonly Action<Transform, Vector3> set;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    readonly bool random;
    Vector3 start, from, to;
    int segment = -1;

    public ShakeTween(Transform ctx, Func<Transform, Vector3> get, Action<Transform, Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity, bool random)
        : base(duration)
    {
        this.ctx = ctx; this.get = get; this.set = set;
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
        this.random = random;
        target = ctx;
    }

    internal override void Startup() => start = get(ctx);

    internal override void Apply(float eased, int loop)
    {
        if (eased >= 1f) { set(ctx, start); return; }
        float decay = 1f - eased;
        Vector3 offset;
        if (!random)
        {
            // vibrato half-swings; the swings back past the start are scaled by the elasticity.
            float s = MathF.Sin(eased * vibrato * MathF.PI);
            if (s < 0) s *= elasticity;
            offset = punch * (s * decay);
        }
        else
        {
            // A new random point vibrato times over the shake, eased into; strength dies out to the end.
            float pos = eased * vibrato;
            int seg = Math.Min((int)pos, vibrato - 1);
            while (segment < seg) { segment++; from = to; to = segment == vibrato - 1 ? Vector3.Zero : RandomPoint(); }
            float k = pos - seg;
            offset = (from + (to - from) * k) * decay;
        }
        set(ctx, start + offset);
    }

    internal override void LoopChanged(int from, int to) { segment = -1; this.from = this.to = Vector3.Zero; }

    Vector3 RandomPoint()
    {
        var rnd = Runtime.Current.Random;
        float angle = rnd.Range(0f, 2f * MathF.PI);
        return new Vector3(MathF.Cos(angle) * punch.X, MathF.Sin(angle) * punch.Y, 0);
    }
}
