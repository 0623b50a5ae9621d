/*
 * Compares DigitGlyphs, which lays out short numbers from glyphs made once, with the full shaper's
 * layout of the same string. Make() supplies callbacks that shape each requested glyph for real
 * and note it in the made list, so the tests can check positions and also count how often glyphs
 * are produced. TryLayout fills buffers owned by the caller and returns false for text it leaves
 * to the shaper. Faces are kept between calls, so the counts depend on the order of the calls
 * within a test.
 */
using Hexhold.Desktop.Text;

namespace Hexhold.Desktop.Tests.Text;

/// <summary>Numbers drawn from single glyphs must stand where the shaped string would put them, in both directions.</summary>
public class DigitGlyphsTests(ShaperFixture f) : IClassFixture<ShaperFixture>
{
    /// <summary>
    /// Takes the place of a drawable glyph and keeps only the text it was made from.
    /// </summary>
    sealed class Slot(string text) { public readonly string Text = text; }

    readonly List<string> made = new();

    /// <summary>
    /// The first callback records the request and returns a one-pixel bitmap, because only the
    /// layout inside it matters here. The second turns the bitmap into a Slot, and the last
    /// argument says whether the bidi library can be used.
    /// </summary>
    DigitGlyphs<Slot> Make() => new(k =>
    {
        made.Add(k.Text);
        var layout = f.Shaper.Layout(k.Text, k.Style);
        return new TextBitmap { Width = 1, Height = 1, Pixels = new byte[4], Pad = 0, Layout = layout };
    }, b => new Slot(b.Layout.Text), FriBidi.Available);

    [Theory]
    [InlineData("1234", TextDirection.Auto)]
    [InlineData("1234", TextDirection.RightToLeft)]
    [InlineData("۱۲۳۴", TextDirection.RightToLeft)]
    [InlineData("۱۲۳۴", TextDirection.Auto)]
    [InlineData("۱۹:۵۹", TextDirection.RightToLeft)]
    [InlineData("19:59", TextDirection.RightToLeft)]
    [InlineData("+150", TextDirection.Auto)]
    [InlineData("+۱۵۰", TextDirection.RightToLeft)]
    [InlineData("-7", TextDirection.RightToLeft)]
    [InlineData("۵۰٪", TextDirection.RightToLeft)]
    [InlineData("3/10", TextDirection.Auto)]
    [InlineData("۳/۱۰", TextDirection.RightToLeft)]
    [InlineData("١٢٣", TextDirection.RightToLeft)]
    [InlineData("۱٫۵", TextDirection.RightToLeft)]
    [InlineData("2×", TextDirection.Auto)]
    public void Each_glyph_stands_where_the_shaper_puts_it(string text, TextDirection direction)
    {
        Assert.True(FriBidi.Available, "libfribidi is needed for numbers in right-to-left fields");
        var style = new TextStyle(30, Direction: direction, Bold: true);
        var shaped = f.Shaper.Layout(text, style);
        var digits = Make();
        // The three buffers are indexed by place on screen from the left: the character's index in
        // the string, its index in Charset, and its x position.
        var logical = new int[DigitGlyphs<Slot>.MaxLength];
        var glyph = new int[DigitGlyphs<Slot>.MaxLength];
        var pen = new float[DigitGlyphs<Slot>.MaxLength];
        Assert.True(digits.TryLayout(text, style, logical, glyph, pen, out int n, out float width, out var face));
        Assert.Equal(text.Length, n);
        Assert.Equal(shaped.Width, width, 0.75f);
        Assert.Equal(shaped.Height, face!.Height, 0.01f);
        for (int v = 0; v < n; v++)
        {
            // Goes from screen place to string index. "-7" in a right-to-left field is drawn with
            // the 7 on the left, so logical is 1, 0. Single also demands exactly one shaped glyph
            // for each character.
            int at = logical[v];
            var g = shaped.Glyphs.Single(x => x.Cluster == at);
            Assert.Equal(g.X, pen[v], 0.75f);
            Assert.Equal(text[logical[v]], DigitGlyphs<Slot>.Charset[glyph[v]]);
        }
    }

    /// <summary>
    /// Refused are a letter, a thousands separator, a space, a word, the empty string and a run of
    /// 33 digits.
    /// </summary>
    [Theory]
    [InlineData("x3")]
    [InlineData("۱٬۲۵۰")]
    [InlineData("12 30")]
    [InlineData("مرحلهٔ ۱")]
    [InlineData("")]
    [InlineData("123456789012345678901234567890123")]
    public void Anything_but_a_short_number_is_left_to_the_shaper(string text)
    {
        var digits = Make();
        // Longer than any of the texts, so a refusal comes from the text and not from a buffer
        // that is too small.
        Span<int> a = stackalloc int[64], b = stackalloc int[64];
        Span<float> p = stackalloc float[64];
        Assert.False(digits.TryLayout(text, new TextStyle(30), a, b, p, out _, out _, out _));
        // The refusal has to come before any glyph is made, or text bound for the shaper would
        // still cost a set.
        Assert.Empty(made);
    }

    [Fact]
    public void Big_numbers_and_reversed_glyph_order_are_shaped_whole()
    {
        var digits = Make();
        Span<int> a = stackalloc int[32], b = stackalloc int[32];
        Span<float> p = stackalloc float[32];
        // The digits themselves are acceptable in both calls; the size of 150 and the reversed
        // order are what rule them out.
        Assert.False(digits.TryLayout("3", new TextStyle(150), a, b, p, out _, out _, out _));
        Assert.False(digits.TryLayout("12", new TextStyle(30, ReverseGlyphOrder: true), a, b, p, out _, out _, out _));
        Assert.Empty(made);
    }

    [Fact]
    public void A_set_is_rasterised_once_per_size_and_later_numbers_allocate_nothing()
    {
        var digits = Make();
        var style = new TextStyle(28, Bold: true);
        // Allocated up front so that the buffers stay out of the measurement below.
        var logical = new int[32]; var glyph = new int[32]; var pen = new float[32];
        Assert.True(digits.TryLayout("17", style, logical, glyph, pen, out _, out _, out _));
        // The text needs only 1 and 7, but the ten digits are made together, so later numbers find
        // theirs ready.
        Assert.Equal(10, made.Count);                       // the Latin digits only
        Assert.True(digits.TryLayout("۱۷", style, logical, glyph, pen, out _, out _, out _));
        Assert.Equal(20, made.Count);                       // and now the Persian ones
        digits.TryLayout("+5", style, logical, glyph, pen, out _, out _, out _);
        // Noted instead of fixed, since this test does not say how many signs there are. The plus
        // must have brought the colon along, as the loop uses one and the count may not grow.
        int afterSigns = made.Count;

        // Taken after the sets in use have been made, and per thread, so allocations by tests on
        // other threads do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            digits.TryLayout("9045", style, logical, glyph, pen, out _, out _, out _);
            digits.TryLayout("۹۰:۴۵", style, logical, glyph, pen, out _, out _, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(afterSigns, made.Count);

        digits.TryLayout("17", style with { PixelSize = 20 }, logical, glyph, pen, out _, out _, out _);
        Assert.Equal(afterSigns + 10, made.Count);          // another size is another face
        // One face for size 28 and one for 20: the Persian digits and the signs joined the first
        // face and did not start their own.
        Assert.Equal(2, digits.FacesBuilt);
    }

    [Fact]
    public void Forgetting_the_faces_makes_the_glyphs_again()
    {
        var digits = Make();
        var style = new TextStyle(28);
        var logical = new int[32]; var glyph = new int[32]; var pen = new float[32];
        digits.TryLayout("42", style, logical, glyph, pen, out _, out _, out var first);
        digits.Clear();
        digits.TryLayout("42", style, logical, glyph, pen, out _, out _, out var second);
        Assert.NotSame(first, second);
        // Ten digits before Clear and ten again after it.
        Assert.Equal(20, made.Count);
    }
}
