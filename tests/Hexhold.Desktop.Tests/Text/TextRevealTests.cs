/*
 * Checks TextReveal, which turns a layout and a count of characters into rectangles to cut from
 * the finished picture. The theory tries every count for each text and tests the middle of each
 * glyph against the spans, then checks that no two spans overlap. The other tests pin the exact
 * edges of the spans, padding included, and that repeated calls on one TextReveal allocate
 * nothing.
 */
using Hexhold.Desktop.Text;

namespace Hexhold.Desktop.Tests.Text;

/// <summary>
/// A text typed a character at a time shows the glyphs of its first characters cut out of the picture of the whole
/// text: in reading order in both directions, on lines that stay where they are.
/// </summary>
public class TextRevealTests(ShaperFixture f) : IClassFixture<ShaperFixture>
{
    /// <summary>
    /// Margin around the text, which the outermost spans must cover as well: they start at -Pad and
    /// end at the layout's size plus Pad.
    /// </summary>
    const float Pad = 4;

    public static TheoryData<string, TextDirection, float> Texts => new()
    {
        { "Drag from your tower to the neutral tower to send your soldiers.", TextDirection.Auto, 0 },
        { "The battle waits for you. Send this tower's soldiers on to the neutral tower and it goes on.", TextDirection.Auto, 300 },
        { "از برج خودتان تا برج بی‌طرف بکشید تا سربازهایتان راه بیفتند.", TextDirection.RightToLeft, 0 },
        { "نبرد منتظر شماست. سربازهای این برج را به برج بی‌طرف بفرستید تا نبرد ادامه پیدا کند.", TextDirection.RightToLeft, 260 },
        // Latin and digits inside Persian: the reading order jumps about on the line.
        { "مرحله 12 از Hexhold آماده است", TextDirection.RightToLeft, 0 },
        { "first line\nسطر دوم", TextDirection.Auto, 0 },
    };

    /// <summary>
    /// The bounds are strict, so a point on the border between two spans belongs to neither.
    /// </summary>
    static bool Inside(ReadOnlySpan<RevealSpan> spans, float x, float y)
    {
        foreach (var s in spans)
            if (x > s.X0 && x < s.X1 && y > s.Y0 && y < s.Y1) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_revealed_characters_glyph_shows_and_no_later_ones(string text, TextDirection direction, float wrap)
    {
        var layout = f.Shaper.Layout(text, new TextStyle(20, TextAlign.Center, direction, wrap));
        var reveal = new TextReveal();
        // Runs from nothing revealed to the whole text, both ends included; one TextReveal serves
        // all counts, so leftovers of an earlier call would show up.
        for (int n = 0; n <= text.Length; n++)
        {
            var spans = reveal.Compute(layout, n, Pad);
            foreach (var g in layout.Glyphs)
            {
                // The middle of the glyph's advance, half way up its letters.
                float x = g.X + g.Advance / 2, y = g.Y - 5;
                // A glyph without width, such as one left by a zero-width non-joiner, has no
                // middle to test.
                if (g.Advance <= 0) continue;
                // The comparison binds tighter than ==, so this reads Inside == (Cluster < n):
                // with n = 4 characters 0 to 3 must show and character 4 must not.
                Assert.True(Inside(spans, x, y) == g.Cluster < n,
                    $"{n} characters of \"{text}\": the glyph of character {g.Cluster} is {(g.Cluster < n ? "hidden" : "shown")}");
            }
            // No part of the picture is drawn twice.
            for (int a = 0; a < spans.Length; a++)
                for (int b = a + 1; b < spans.Length; b++)
                {
                    var p = spans[a]; var q = spans[b];
                    // Spans that only touch are no overlap, which matters because neighbouring
                    // lines share an edge.
                    bool overlap = p.X0 < q.X1 && q.X0 < p.X1 && p.Y0 < q.Y1 && q.Y0 < p.Y1;
                    Assert.False(overlap, $"{n} characters: spans {p} and {q} overlap");
                }
        }
    }

    [Fact]
    public void Persian_is_revealed_from_the_right_end_of_the_first_line_and_English_from_the_left()
    {
        var reveal = new TextReveal();
        var fa = f.Shaper.Layout("نبرد منتظر شماست. سربازهای این برج را به برج بی‌طرف بفرستید", new TextStyle(20, TextAlign.Right, TextDirection.RightToLeft, 300));
        Assert.True(fa.LineCount >= 2);
        // Four characters are the whole first word here, and "Drag" in the English text below.
        // They stand side by side on one line, so one span must hold them. The copy to an array is
        // needed because a span can't be passed to Assert.Single.
        var first = reveal.Compute(fa, 4, Pad).ToArray();
        var only = Assert.Single(first);
        Assert.Equal(fa.Width + Pad, only.X1);
        Assert.True(only.X0 > fa.Width / 2, $"the first word is revealed at {only.X0}..{only.X1} of {fa.Width}");
        Assert.Equal(-Pad, only.Y0);

        var en = f.Shaper.Layout("Drag from your tower to the neutral tower", new TextStyle(20, TextAlign.Left, TextDirection.Auto, 200));
        Assert.True(en.LineCount >= 2);
        var start = Assert.Single(reveal.Compute(en, 4, Pad).ToArray());
        Assert.Equal(-Pad, start.X0);
        Assert.True(start.X1 < en.Width / 2);
        // All of it: every line whole, from the picture's top to its bottom.
        var all = reveal.Compute(en, 1000, Pad).ToArray();
        // The count of 1000 is far beyond the 41 characters, so this also shows that a count past
        // the end means the whole text.
        Assert.Equal(en.LineCount, all.Length);
        Assert.All(all, s => Assert.Equal((-Pad, en.Width + Pad), (s.X0, s.X1)));
        Assert.Equal(-Pad, all[0].Y0);
        Assert.Equal(en.Height + Pad, all[^1].Y1);
        // Each line's span starts exactly where the one above ends: a gap would cut off parts of
        // letters, an overlap would draw them twice.
        for (int k = 1; k < all.Length; k++) Assert.Equal(all[k - 1].Y1, all[k].Y0);
    }

    [Fact]
    public void Revealing_allocates_nothing_once_its_buffers_fit()
    {
        var layout = f.Shaper.Layout("نبرد منتظر شماست. سربازهای این برج را به برج بی‌طرف بفرستید تا نبرد ادامه پیدا کند.", new TextStyle(20, TextAlign.Center, TextDirection.RightToLeft, 260));
        var reveal = new TextReveal();
        // This first call at full length lets the buffers grow before measuring starts.
        reveal.Compute(layout, layout.Text.Length, Pad);
        // Counts this thread only, so tests running on other threads don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n <= layout.Text.Length; n++) reveal.Compute(layout, n, Pad);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
