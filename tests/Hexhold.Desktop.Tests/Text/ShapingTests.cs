/*
 * Checks TextShaper on Persian, English and mixed text by reading back the glyphs it places. Each
 * test lays out a string with a TextStyle and finds glyphs through their Cluster, the index in the
 * source string they came from, then compares X, Y or glyph ids. Most checks are relative (left
 * of, same as the isolated form), so they don't depend on exact font metrics. The tests share one
 * shaper, held by the fixture; the last one also sends a layout through TextRasterizer and counts
 * inked pixels.
 */
using Hexhold.Desktop.Text;

namespace Hexhold.Desktop.Tests.Text;

/// <summary>
/// xUnit builds one fixture for each test class that asks for it and disposes it after that class's
/// last test, so the shaper is loaded once and must outlive every layout call.
/// </summary>
public sealed class ShaperFixture : IDisposable
{
    public TextShaper Shaper { get; } = TextShaper.FromContent(EnginePaths.ContentRoot);
    public void Dispose() => Shaper.Dispose();
}

public class ShapingTests(ShaperFixture f) : IClassFixture<ShaperFixture>
{
    /// <summary>
    /// Indices: the first word is 0-3, the digits 5-7, "az" 9-10 and Hexhold 12-18, with spaces at
    /// 4, 8 and 11.
    /// </summary>
    const string Sample = "نسخه ۱۲۳ از Hexhold";
    static readonly TextStyle Style = new(32);

    /// <summary>
    /// Single throws unless exactly one glyph came from the character, so this only suits text
    /// without ligatures or split characters.
    /// </summary>
    static PlacedGlyph At(TextLayout l, int cluster) => l.Glyphs.Single(g => g.Cluster == cluster);

    /// <summary>
    /// Left edge of the characters in the half-open range from..to; Min throws if none of them
    /// produced a glyph.
    /// </summary>
    static float Left(TextLayout l, int from, int to) => l.Glyphs.Where(g => g.Cluster >= from && g.Cluster < to).Min(g => g.X);

    /// <summary>
    /// A letter laid out alone has no neighbour to join, which gives the reference shape for the
    /// joining tests.
    /// </summary>
    ushort Isolated(string letter) => f.Shaper.Layout(letter, Style).Glyphs.Single().Glyph;

    [Fact]
    public void Persian_sample_runs_read_right_to_left_with_digits_and_latin_in_reading_order()
    {
        var l = f.Shaper.Layout(Sample, Style);
        Assert.True(l.RightToLeft);
        int word = 0, digits = Sample.IndexOf('۱'), az = Sample.IndexOf("از", StringComparison.Ordinal), latin = Sample.IndexOf('H');

        // Reading right to left: the first word, then the number, then "az", then the Latin name at the far left.
        Assert.True(Left(l, latin, Sample.Length) < Left(l, az, az + 2));
        Assert.True(Left(l, az, az + 2) < Left(l, digits, digits + 3));
        Assert.True(Left(l, digits, digits + 3) < Left(l, word, 4));

        // Digits and Latin letters go left to right inside the right-to-left line.
        Assert.True(At(l, digits).X < At(l, digits + 1).X && At(l, digits + 1).X < At(l, digits + 2).X);
        for (int i = latin; i < Sample.Length - 1; i++) Assert.True(At(l, i).X < At(l, i + 1).X);
        // The Persian word itself runs right to left.
        for (int i = 0; i < 3; i++) Assert.True(At(l, i).X > At(l, i + 1).X);
    }

    [Fact]
    public void Persian_letters_take_joined_forms()
    {
        var l = f.Shaper.Layout(Sample, Style);
        // Medial seen and initial noon differ from their isolated shapes.
        Assert.NotEqual(Isolated("س"), At(l, 1).Glyph);
        Assert.NotEqual(Isolated("ن"), At(l, 0).Glyph);
        // One glyph for each of the 19 characters, spaces included; a ligature would make the
        // count smaller.
        Assert.Equal(4 + 1 + 3 + 1 + 2 + 1 + 7, l.Glyphs.Length);
    }

    [Fact]
    public void Zero_width_non_joiner_breaks_the_join()
    {
        var withZwnj = f.Shaper.Layout("می\u200Cروم", Style);
        var joined = f.Shaper.Layout("میروم", Style);
        // Nothing follows the yeh in this two-letter text, so its glyph here is the word-final
        // form.
        var finalYeh = f.Shaper.Layout("می", Style).Glyphs.Single(g => g.Cluster == 1).Glyph;
        // Before the non-joiner the yeh ends its word; without it the yeh joins on (medial).
        Assert.Equal(finalYeh, At(withZwnj, 1).Glyph);
        Assert.NotEqual(finalYeh, At(joined, 1).Glyph);
        // After it the reh stands alone.
        Assert.Equal(Isolated("ر"), At(withZwnj, 3).Glyph);
        // The non-joiner is character 2; it may leave a glyph, but one that takes no room.
        Assert.DoesNotContain(withZwnj.Glyphs, g => g.Cluster == 2 && g.Advance > 0);
    }

    [Theory]
    [InlineData("۱۲۳", TextDirection.Auto)]
    [InlineData("۱۲۳", TextDirection.RightToLeft)]
    [InlineData("سال ۲۰۲۴", TextDirection.Auto)]
    public void Digit_runs_keep_their_order(string text, TextDirection dir)
    {
        var l = f.Shaper.Layout(text, Style with { Direction = dir });
        // IsDigit accepts Persian digits too. Sorting by X gives the clusters as seen from left to
        // right, which must already be ascending: 4, 5, 6, 7 for the year in the third case.
        var digits = l.Glyphs.Where(g => char.IsDigit(text[g.Cluster])).OrderBy(g => g.X).Select(g => g.Cluster).ToArray();
        Assert.Equal(digits.OrderBy(c => c), digits);
    }

    [Fact]
    public void English_is_left_to_right()
    {
        var l = f.Shaper.Layout("Play now", Style);
        Assert.False(l.RightToLeft);
        var order = l.Glyphs.OrderBy(g => g.X).Select(g => g.Cluster).ToArray();
        Assert.Equal(order.OrderBy(c => c), order);
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog again and again")]
    [InlineData("این یک جمله‌ی بلند فارسی است که باید در چند خط شکسته شود")]
    public void Wrap_breaks_at_spaces_within_the_width(string text)
    {
        var one = f.Shaper.Layout(text, Style);
        var wrapped = f.Shaper.Layout(text, Style with { WrapWidth = 200 });
        Assert.Equal(1, one.LineCount);
        Assert.True(wrapped.LineCount >= 3);
        Assert.True(wrapped.Width <= 200.5f, $"width {wrapped.Width}");
        // Only the spaces where lines break are dropped.
        Assert.Equal(one.Glyphs.Count(g => text[g.Cluster] != ' '), wrapped.Glyphs.Count(g => text[g.Cluster] != ' '));
        // Glyphs of one line share a Y, so each group is a line and its right end is checked by
        // itself; the extra unit allows for rounding.
        foreach (var line in wrapped.Glyphs.GroupBy(g => g.Y))
            Assert.True(line.Max(g => g.X + g.Advance) <= 201f);
    }

    [Fact]
    public void Truncation_drops_whole_lines_that_do_not_fit()
    {
        const string text = "one two three four five six seven eight nine ten eleven twelve";
        var all = f.Shaper.Layout(text, Style with { WrapWidth = 150 });
        float line = all.Height / all.LineCount;
        // Room for two and a half lines must give two, because a line is shown whole or not at
        // all.
        var cut = f.Shaper.Layout(text, Style with { WrapWidth = 150, MaxHeight = line * 2.5f });
        Assert.True(all.LineCount >= 4);
        Assert.Equal(2, cut.LineCount);
        Assert.True(cut.Height <= line * 2.5f);
        // The cutoff lies one and a half lines below the first baseline, between the second and
        // the third, so it counts the glyphs of exactly two lines.
        Assert.Equal(all.Glyphs.Where(g => g.Y <= all.Glyphs.Min(x => x.Y) + line * 1.5f).Count(), cut.Glyphs.Length);
        // Too little height still shows the first line.
        Assert.Equal(1, f.Shaper.Layout(text, Style with { WrapWidth = 150, MaxHeight = 3 }).LineCount);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Short_lines_align_inside_the_block(TextAlign align)
    {
        var l = f.Shaper.Layout("a long first line here\nab", Style with { Align = align });
        // Y grows downward, so whatever lies below the smallest Y belongs to the short line "ab".
        var second = l.Glyphs.Where(g => g.Y > l.Glyphs.Min(x => x.Y)).ToArray();
        float left = second.Min(g => g.X), right = second.Max(g => g.X + g.Advance);
        switch (align)
        {
            case TextAlign.Left: Assert.Equal(0, left, 0.5f); break;
            case TextAlign.Right: Assert.Equal(l.Width, right, 0.5f); break;
            default: Assert.Equal(l.Width / 2, (left + right) / 2, 0.5f); break;
        }
    }

    [Fact]
    public void Reverse_glyph_order_reverses_drawing_not_positions()
    {
        var normal = f.Shaper.Layout(Sample, Style);
        var reversed = f.Shaper.Layout(Sample, Style with { ReverseGlyphOrder = true });
        // Each glyph must keep its X while the list runs backwards; comparing ids alone would miss
        // a moved glyph.
        Assert.Equal(normal.Glyphs.Reverse().Select(g => (g.Glyph, g.X)), reversed.Glyphs.Select(g => (g.Glyph, g.X)));
    }

    [Fact]
    public void Rasterized_sample_has_ink_and_transparent_margins()
    {
        using var r = new TextRasterizer(f.Shaper);
        var bmp = r.Rasterize(f.Shaper.Layout(Sample, Style));
        Assert.Equal(bmp.Width * bmp.Height * 4, bmp.Pixels.Length);
        int ink = 0;
        // Pixels take four bytes and the loop reads the fourth, the alpha. Index 3 below is thus
        // the alpha of the top-left pixel, which lies in the margin.
        for (int i = 3; i < bmp.Pixels.Length; i += 4) if (bmp.Pixels[i] > 128) ink++;
        Assert.True(ink > 300, $"only {ink} inked pixels");
        Assert.Equal(0, bmp.Pixels[3]);
    }
}
