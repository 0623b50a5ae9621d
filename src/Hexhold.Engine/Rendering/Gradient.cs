namespace Hexhold.Engine;

[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

public enum GradientMode { Blend, Fixed }

/// <summary>Colour over 0..1 from colour keys and alpha keys, evaluated separately and combined.</summary>
[Serializable]
public sealed class Gradient
{
    GradientColorKey[] colors = [new(Color.white, 0), new(Color.white, 1)];
    GradientAlphaKey[] alphas = [new(1, 0), new(1, 1)];
    public GradientMode mode = GradientMode.Blend;
    [NonSerialized] int changes;

    /// <summary>Bumped by every key change, so caches built from the gradient can tell.</summary>
    public int version => changes;

    /// <summary>Copies of the colour keys in time order. Setting copies and sorts them.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])colors.Clone();
        set => SetKeys(value, alphas);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => SetKeys(colors, value);
    }

    public Gradient() { }

    public Gradient(Color start, Color end)
    {
        colors = [new(start, 0), new(end, 1)];
        alphas = [new(start.a, 0), new(end.a, 1)];
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var c = (GradientColorKey[])colorKeys.Clone();
        var a = (GradientAlphaKey[])alphaKeys.Clone();
        // Stable by time, so equal-time keys keep the caller's order (a hard edge).
        for (int i = 1; i < c.Length; i++)
            for (int j = i; j > 0 && c[j - 1].time > c[j].time; j--) (c[j - 1], c[j]) = (c[j], c[j - 1]);
        for (int i = 1; i < a.Length; i++)
            for (int j = i; j > 0 && a[j - 1].time > a[j].time; j--) (a[j - 1], a[j]) = (a[j], a[j - 1]);
        colors = c.Length == 0 ? [new(Color.white, 0)] : c;
        alphas = a.Length == 0 ? [new(1, 0)] : a;
        changes++;
    }

    /// <summary>Replaces the first or last key's colour and alpha (what a line's start and end colour set).</summary>
    internal void SetEnd(bool last, Color c)
    {
        int ci = last ? colors.Length - 1 : 0, ai = last ? alphas.Length - 1 : 0;
        colors[ci].color = new Color(c.r, c.g, c.b, 1);
        alphas[ai].alpha = c.a;
        changes++;
    }

    // PERF: called per particle and per line point every frame; no allocation, linear scan over a few keys.
    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var c = EvalColor(t);
        c.a = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = colors;
        if (t <= k[0].time) return k[0].color.WithAlpha(1);
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].color.WithAlpha(1);
            float span = k[i].time - k[i - 1].time;
            float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
            return Color.LerpUnclamped(k[i - 1].color, k[i].color, u).WithAlpha(1);
        }
        return k[^1].color.WithAlpha(1);
    }

    float EvalAlpha(float t)
    {
        var k = alphas;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].alpha;
            float span = k[i].time - k[i - 1].time;
            float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
            return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * u;
        }
        return k[^1].alpha;
    }
}
