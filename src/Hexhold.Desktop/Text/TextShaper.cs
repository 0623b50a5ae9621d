using System.Globalization;
using System.Text;
using SkiaSharp;
using Hb = HarfBuzzSharp;

namespace Hexhold.Desktop.Text;

public enum TextAlign { Left, Center, Right }

public enum TextDirection { Auto, LeftToRight, RightToLeft }

/// <summary>How one string is laid out; part of the text cache key.</summary>
public readonly record struct TextStyle(
    float PixelSize,
    TextAlign Align = TextAlign.Left,
    TextDirection Direction = TextDirection.Auto,
    float WrapWidth = 0,
    bool Bold = false,
    bool ReverseGlyphOrder = false,
    float LineSpacing = 1f,
    float MaxHeight = 0);

/// <summary>One positioned glyph; x and y are pixels from the layout's top-left, y on the baseline, growing down.</summary>
public struct PlacedGlyph
{
    public ushort Glyph;
    public byte Font;
    public bool Bold;
    public bool RightToLeft;
    /// <summary>UTF-16 index in the source string of the character the glyph came from.</summary>
    public int Cluster;
    public float X, Y, Advance;
}

/// <summary>A shaped, bidi-ordered, wrapped string: glyphs in the order they are drawn.</summary>
public sealed class TextLayout
{
    public required string Text { get; init; }
    public required TextStyle Style { get; init; }
    public required PlacedGlyph[] Glyphs { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public int LineCount { get; init; }
    /// <summary>Whether the first paragraph resolved right to left.</summary>
    public bool RightToLeft { get; init; }
}

/// <summary>
/// Lays out text: paragraphs split at newlines, embedding levels from FriBidi, shaping with HarfBuzz per run of one
/// direction and one font, greedy word wrap, and per line FriBidi's visual order. Runs are shaped with the whole
/// paragraph as context, so Persian letters join across font and run changes, and a zero-width non-joiner stays one.
/// </summary>
public sealed class TextShaper : IDisposable
{
    readonly FontSet fonts;
    readonly Hb.Buffer buffer = new();
    readonly bool ownsFonts;

    readonly bool fribidi;

    internal TextShaper(FontSet fonts, bool ownsFonts = false)
    {
        this.fonts = fonts;
        this.ownsFonts = ownsFonts;
        fribidi = FriBidi.Available;
        if (!fribidi) Hexhold.Engine.Log.Write("text: libfribidi is missing (Debian package libfribidi0); numbers and Latin words inside Persian may read in the wrong order");
    }

    /// <summary>Without FriBidi: one level for the whole paragraph, from its first strong letter.</summary>
    static uint PlainLevels(ReadOnlySpan<uint> cp, Span<sbyte> levels, uint want)
    {
        bool rtl = want == FriBidi.ParRtl;
        if (want == FriBidi.ParOn)
            foreach (var c in cp)
            {
                if (IsArabicScript((int)c) || c is >= 0x0590 and <= 0x05FF) { rtl = true; break; }
                if (c < 0x10000 && char.IsLetter((char)c)) break;
            }
        levels.Fill(rtl ? (sbyte)1 : (sbyte)0);
        return rtl ? FriBidi.ParRtl : FriBidi.ParLtr;
    }

    static void PlainOrder(Span<int> map, int off, int len, uint par)
    {
        for (int i = 0; i < len; i++) map[off + i] = par == FriBidi.ParRtl ? off + len - 1 - i : off + i;
    }

    /// <summary>A shaper over the fonts in a content folder's Fonts/.</summary>
    public static TextShaper FromContent(string contentRoot) => new(FontSet.Load(Path.Combine(contentRoot, "Fonts")), ownsFonts: true);

    internal FontSet Fonts => fonts;

    public void Dispose()
    {
        buffer.Dispose();
        if (ownsFonts) fonts.Dispose();
    }

    /// <summary>Ascent and descent in pixels (both positive) over both scripts' fonts.</summary>
    public (float ascent, float descent, float lineHeight) Metrics(float pixelSize, bool bold)
    {
        float asc = 0, desc = 0, gap = 0;
        for (int s = 0; s < 2; s++)
        {
            using var f = new SKFont(fonts.Get(s, bold).Typeface, pixelSize);
            f.GetFontMetrics(out var m);
            asc = MathF.Max(asc, -m.Ascent);
            desc = MathF.Max(desc, m.Descent);
            gap = MathF.Max(gap, m.Leading);
        }
        return (asc, desc, asc + desc + gap);
    }

    public TextLayout Layout(string text, TextStyle style)
    {
        var (ascent, _, lineHeight) = Metrics(style.PixelSize, style.Bold);
        lineHeight *= style.LineSpacing <= 0 ? 1 : style.LineSpacing;
        var glyphs = new List<PlacedGlyph>(text.Length + 8);
        var lineWidths = new List<float>();
        var lineStarts = new List<int>();
        bool firstRtl = false, first = true;
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            bool rtl = LayoutParagraph(text, paraStart, paraEnd, style, glyphs, lineWidths, lineStarts);
            if (first) { firstRtl = rtl; first = false; }
            if (nl < 0) break;
            paraStart = nl + 1;
        }

        var (_, descent, _) = Metrics(style.PixelSize, style.Bold);
        if (style.MaxHeight > 0)
        {
            // Lines that do not fit the height are dropped whole; the first line always stays.
            int fit = Math.Max(1, (int)MathF.Floor((style.MaxHeight - ascent - descent) / lineHeight) + 1);
            if (fit < lineStarts.Count)
            {
                glyphs.RemoveRange(lineStarts[fit], glyphs.Count - lineStarts[fit]);
                lineStarts.RemoveRange(fit, lineStarts.Count - fit);
                lineWidths.RemoveRange(fit, lineWidths.Count - fit);
            }
        }
        float width = 0;
        foreach (var w in lineWidths) width = MathF.Max(width, w);
        float block = style.WrapWidth > 0 ? MathF.Max(style.WrapWidth, width) : width;
        var arr = glyphs.ToArray();
        for (int line = 0; line < lineStarts.Count; line++)
        {
            int from = lineStarts[line], to = line + 1 < lineStarts.Count ? lineStarts[line + 1] : arr.Length;
            float dx = style.Align switch
            {
                TextAlign.Center => (block - lineWidths[line]) / 2,
                TextAlign.Right => block - lineWidths[line],
                _ => 0,
            };
            float y = ascent + line * lineHeight;
            for (int i = from; i < to; i++) { arr[i].X += dx; arr[i].Y = y; }
        }
        if (style.ReverseGlyphOrder) Array.Reverse(arr);
        int lines = Math.Max(1, lineStarts.Count);
        return new TextLayout
        {
            Text = text, Style = style, Glyphs = arr, Width = block,
            Height = lineHeight * (lines - 1) + ascent + descent,
            LineCount = lines, RightToLeft = firstRtl,
        };
    }

    /// <summary>Lays out one paragraph [start, end) of <paramref name="text"/>; returns whether it is right to left.</summary>
    bool LayoutParagraph(string text, int start, int end, TextStyle style, List<PlacedGlyph> glyphs, List<float> lineWidths, List<int> lineStarts)
    {
        // Code points and where each came from in UTF-16.
        int n = 0;
        var cps = new uint[end - start];
        var src = new int[end - start + 1];
        for (int i = start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var r, out int used);
            src[n] = i;
            cps[n++] = (uint)r.Value;
            i += used;
        }
        src[n] = end;
        var cp = cps.AsSpan(0, n);

        if (n == 0)
        {
            lineStarts.Add(glyphs.Count);
            lineWidths.Add(0);
            return style.Direction == TextDirection.RightToLeft;
        }

        var types = new uint[n];
        var levels = new sbyte[n];
        uint want = style.Direction switch
        {
            TextDirection.LeftToRight => FriBidi.ParLtr,
            TextDirection.RightToLeft => FriBidi.ParRtl,
            _ => FriBidi.ParOn,
        };
        uint par = fribidi ? FriBidi.ResolveLevels(cp, types, levels, want) : PlainLevels(cp, levels, want);

        var font = new byte[n];
        ChooseFonts(cp, font, style.Bold);

        // Advances per code point, from shaping each same-level, same-font run in logical order.
        var adv = new float[n];
        float scale = style.PixelSize;
        for (int s = 0; s < n;)
        {
            int e = s + 1;
            while (e < n && levels[e] == levels[s] && font[e] == font[s]) e++;
            Shape(cp, s, e, (levels[s] & 1) != 0, font[s], style.Bold, scale, null, adv, 0, src);
            s = e;
        }

        // Greedy wrap at spaces; a word longer than the line overflows rather than splitting letters.
        var breaks = new List<(int s, int e)>();
        int lineStart = 0;
        if (style.WrapWidth > 0)
        {
            float w = 0;
            int lastBreak = -1;
            for (int i = 0; i < n; i++)
            {
                if (IsBreakSpace(cp[i])) lastBreak = i;
                w += adv[i];
                if (w > style.WrapWidth && !IsBreakSpace(cp[i]) && lastBreak >= lineStart)
                {
                    breaks.Add((lineStart, lastBreak));
                    lineStart = lastBreak + 1;
                    while (lineStart < n && IsBreakSpace(cp[lineStart])) lineStart++;
                    w = 0;
                    for (int k = lineStart; k <= i; k++) w += adv[k];
                    lastBreak = -1;
                }
            }
        }
        breaks.Add((lineStart, n));

        var map = new int[n];
        foreach (var (ls, le0) in breaks)
        {
            int le = le0;
            while (le > ls && IsBreakSpace(cp[le - 1])) le--;
            lineStarts.Add(glyphs.Count);
            if (fribidi) FriBidi.Reorder(types, levels, map, ls, le - ls, par);
            else PlainOrder(map, ls, le - ls, par);
            float pen = 0;
            // Visual runs: neighbours in visual order with one level, one font and consecutive logical indices.
            for (int v = ls; v < le;)
            {
                int l0 = map[v];
                bool rtl = (levels[l0] & 1) != 0;
                int lo = l0, hi = l0, w = v + 1;
                while (w < le)
                {
                    int l = map[w];
                    if (levels[l] != levels[l0] || font[l] != font[l0]) break;
                    if (rtl ? l != lo - 1 : l != hi + 1) break;
                    if (rtl) lo = l; else hi = l;
                    w++;
                }
                pen = Shape(cp, lo, hi + 1, rtl, font[l0], style.Bold, scale, glyphs, null, pen, src);
                v = w;
            }
            lineWidths.Add(pen);
        }
        return par == FriBidi.ParRtl;
    }

    /// <summary>
    /// Shapes [s, e) of the paragraph with the rest as context. Adds placed glyphs (visual order) starting at
    /// <paramref name="pen"/>, or sums advances into <paramref name="advances"/>; returns the pen after the run.
    /// </summary>
    float Shape(ReadOnlySpan<uint> cp, int s, int e, bool rtl, byte font, bool bold, float pixelSize,
        List<PlacedGlyph>? into, float[]? advances, float pen, int[] src)
    {
        var f = fonts.Get(font, bold);
        float k = pixelSize / f.UnitsPerEm;
        buffer.ClearContents();
        buffer.AddUtf32(cp, s, e - s);
        buffer.Direction = rtl ? Hb.Direction.RightToLeft : Hb.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        // Guessing may flip the direction from the script (Persian digits would come out reversed); the level decides.
        buffer.Direction = rtl ? Hb.Direction.RightToLeft : Hb.Direction.LeftToRight;
        f.Shaper.Shape(buffer);
        var info = buffer.GetGlyphInfoSpan();
        var pos = buffer.GetGlyphPositionSpan();
        for (int i = 0; i < info.Length; i++)
        {
            float a = pos[i].XAdvance * k;
            int cluster = (int)info[i].Cluster;
            if (advances is not null)
            {
                if (cluster >= 0 && cluster < advances.Length) advances[cluster] += a;
                continue;
            }
            if (info[i].Codepoint != 0 || !IsInvisible(cp[Math.Clamp(cluster, 0, cp.Length - 1)]))
            {
                into!.Add(new PlacedGlyph
                {
                    Glyph = (ushort)info[i].Codepoint, Font = font, Bold = bold, RightToLeft = rtl,
                    Cluster = src[Math.Clamp(cluster, 0, cp.Length - 1)],
                    X = pen + pos[i].XOffset * k, Y = -pos[i].YOffset * k, Advance = a,
                });
            }
            pen += a;
        }
        return pen;
    }

    void ChooseFonts(ReadOnlySpan<uint> cp, byte[] font, bool bold)
    {
        var latin = fonts.Get(FontSet.Latin, bold);
        var arabic = fonts.Get(FontSet.Arabic, bold);
        int firstDecided = -1;
        for (int i = 0; i < cp.Length; i++)
        {
            int c = (int)cp[i];
            if (IsInherit(c))
            {
                font[i] = i > 0 ? font[i - 1] : byte.MaxValue;
                continue;
            }
            font[i] = IsArabicScript(c) ? (arabic.Has(c) || !latin.Has(c) ? (byte)FontSet.Arabic : (byte)FontSet.Latin)
                : latin.Has(c) || !arabic.Has(c) ? (byte)FontSet.Latin : (byte)FontSet.Arabic;
            if (firstDecided < 0) firstDecided = i;
        }
        // Leading spaces and marks take the first real character's font.
        byte lead = firstDecided < 0 ? (byte)FontSet.Latin : font[firstDecided];
        for (int i = 0; i < cp.Length && font[i] == byte.MaxValue; i++) font[i] = lead;
    }

    static bool IsArabicScript(int c) =>
        c is (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF)
            or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF);

    /// <summary>Characters that take their neighbour's font: spaces, joiners, marks and bidi controls.</summary>
    static bool IsInherit(int c)
    {
        if (c is 0x200C or 0x200D or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069)) return true;
        if (c < 0x10000 && char.IsWhiteSpace((char)c)) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    static bool IsInvisible(uint c) => c is 0x200C or 0x200D or 0x200E or 0x200F or 0x20 or 0xA0 or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    static bool IsBreakSpace(uint c) => c is 0x20 or 0x09 or 0x200B or 0x3000;
}
