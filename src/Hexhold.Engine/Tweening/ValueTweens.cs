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

/// <summary>Tweens a value read and written through delegates, or through static accessors on a context object.</summary>
internal sealed class ValueTween<T, M> : Tween where T : struct where M : struct, ITweenMath<T>
{
    readonly Func<T>? get;
    readonly Action<T>? set;
    // Context-based accessors let the transform helpers use cached static lambdas instead of closures.
    readonly object? ctx;
    readonly Func<object, T>? getC;
    readonly Action<object, T>? setC;
    readonly T to;
    T start, end;
    bool hasFrom;
    internal bool shortestAngles;

    public ValueTween(Func<T> get, Action<T> set, T to, float duration) : base(duration)
    {
        this.get = get ?? throw new ArgumentNullException(nameof(get));
        this.set = set ?? throw new ArgumentNullException(nameof(set));
        this.to = to;
    }

    public ValueTween(object ctx, Func<object, T> get, Action<object, T> set, T to, float duration) : base(duration)
    {
        this.ctx = ctx;
        getC = get;
        setC = set;
        this.to = to;
        target = ctx;
    }

    ValueTween(T from, T to, float duration, Action<T> onValue) : base(duration)
    {
        set = onValue ?? throw new ArgumentNullException(nameof(onValue));
        this.to = to;
        start = from;
        hasFrom = true;
    }

    public static ValueTween<T, M> FromTo(T from, T to, float duration, Action<T> onValue) => new(from, to, duration, onValue);

    internal override void Startup()
    {
        if (!hasFrom) start = get is not null ? get() : getC!(ctx!);
        end = relative ? M.Add(start, to) : to;
        if (shortestAngles && !relative) end = M.ShortestAngles(start, end);
    }

    internal override void Apply(float eased, int loop)
    {
        var v = eased == 0f ? start : M.Lerp(start, end, eased);
        if (loopType == LoopType.Incremental && loop > 0) v = M.Add(v, M.Mul(M.Sub(end, start), loop));
        if (set is not null) set(v); else setC!(ctx!, v);
    }
}

/// <summary>A vibration around the start value that dies out and ends exactly on it (punch), or random jolts (shake).</summary>
internal sealed class ShakeTween : Tween
{
    readonly object ctx;
    readonly Func<object, Vector3> get;
    readonly Action<object, Vector3> set;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    readonly bool random;
    Vector3 start, from, to;
    int segment = -1;

    public ShakeTween(object ctx, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity, bool random)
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
