namespace Hexhold.Desktop.Text;

/// <summary>A part of a laid-out string's picture, in layout pixels (y down from the layout's top).</summary>
public readonly record struct RevealSpan(float X0, float Y0, float X1, float Y1);

/// <summary>
/// Which parts of a string's picture show when only its first characters are revealed (a text being typed): the
/// glyphs of those characters, in reading order whatever the direction, cut out of the picture of the whole string,
/// so typing never shapes, wraps or rasterises anything again and the lines never re-flow. One span per stretch of
/// revealed glyphs on a line; a stretch that reaches a line's end takes the picture's padding with it, so nothing
/// of its outer glyph is cut.
/// </summary>
public sealed class TextReveal
{
    float[] lineY = new float[8], lineMin = new float[8], lineMax = new float[8];
    RevealSpan[] spans = new RevealSpan[32];

    /// <summary>The spans of the last <see cref="Compute"/>.</summary>
    public ReadOnlySpan<RevealSpan> Spans => spans.AsSpan(0, count);

    int count;

    // PERF: every frame of a text being typed; two passes over the glyphs, no allocation once the buffers fit.
    /// <summary>
    /// The spans of the layout's glyphs that come from the first <paramref name="visible"/> UTF-16 characters of its
    /// text. <paramref name="pad"/> is the picture's padding around the layout.
    /// </summary>
    public ReadOnlySpan<RevealSpan> Compute(TextLayout layout, int visible, float pad)
    {
        count = 0;
        var g = layout.Glyphs;
        if (visible <= 0 || g.Length == 0) return Spans;
        // Lines by their baselines (every glyph of a line sits on it), top to bottom, with their ink's ends.
        int lines = 0;
        for (int i = 0; i < g.Length; i++)
        {
            float y = g[i].Y;
            int at = 0;
            while (at < lines && lineY[at] < y) at++;
            if (at < lines && lineY[at] == y)
            {
                lineMin[at] = MathF.Min(lineMin[at], g[i].X);
                lineMax[at] = MathF.Max(lineMax[at], g[i].X + g[i].Advance);
                continue;
            }
            if (lines == lineY.Length) Grow(ref lineY, ref lineMin, ref lineMax);
            Array.Copy(lineY, at, lineY, at + 1, lines - at);
            Array.Copy(lineMin, at, lineMin, at + 1, lines - at);
            Array.Copy(lineMax, at, lineMax, at + 1, lines - at);
            lineY[at] = y;
            lineMin[at] = g[i].X;
            lineMax[at] = g[i].X + g[i].Advance;
            lines++;
        }
        // The first baseline is the ascent below the top; what the layout has below the last is the descent.
        float ascent = lineY[0], descent = MathF.Max(0, layout.Height - lineY[lines - 1]);

        for (int i = 0; i < g.Length;)
        {
            if (g[i].Cluster >= visible) { i++; continue; }
            float y = g[i].Y, x0 = g[i].X, x1 = g[i].X + g[i].Advance;
            int e = i + 1;
            while (e < g.Length && g[e].Y == y && g[e].Cluster < visible)
            {
                x0 = MathF.Min(x0, g[e].X);
                x1 = MathF.Max(x1, g[e].X + g[e].Advance);
                e++;
            }
            int line = 0;
            while (lineY[line] != y) line++;
            if (x0 <= lineMin[line]) x0 = -pad;
            if (x1 >= lineMax[line]) x1 = layout.Width + pad;
            float top = line == 0 ? -pad : Between(lineY[line - 1], y, ascent, descent);
            float bottom = line == lines - 1 ? layout.Height + pad : Between(y, lineY[line + 1], ascent, descent);
            if (count == spans.Length) Array.Resize(ref spans, spans.Length * 2);
            spans[count++] = new RevealSpan(x0, top, x1, bottom);
            i = e;
        }
        return Spans;
    }

    /// <summary>Where one line's band ends and the next one's starts: halfway across the gap between their ink.</summary>
    static float Between(float upper, float lower, float ascent, float descent) =>
        Math.Clamp((upper + descent + lower - ascent) / 2, upper, lower);

    static void Grow(ref float[] a, ref float[] b, ref float[] c)
    {
        Array.Resize(ref a, a.Length * 2);
        Array.Resize(ref b, b.Length * 2);
        Array.Resize(ref c, c.Length * 2);
    }
}
