/*
 * Checks TextCache without a shaper or a graphics device: the cache gets three delegates that make
 * a blank bitmap, wrap it in a Gpu object and record its release. Tests ask for keys in a chosen
 * order, then read Shaped, Count, Bytes and the released list to see what was reused or evicted.
 */
using Hexhold.Desktop.Text;

namespace Hexhold.Desktop.Tests.Text;

public class TextCacheTests
{
    /// <summary>
    /// A plain class compares by reference, so Assert.Same proves that the cached object itself
    /// came back.
    /// </summary>
    sealed class Gpu(string text) { public readonly string Text = text; public bool Released; }

    /// <summary>
    /// A picture costs side * side * 4 bytes, 400 for the default side of 10; the byte budgets
    /// below are reckoned from that.
    /// </summary>
    static TextBitmap Bitmap(TextKey k, int side) => new()
    {
        Width = side, Height = side, Pixels = new byte[side * side * 4], Pad = 0,
        Layout = new TextLayout { Text = k.Text, Style = k.Style, Glyphs = [] },
    };

    /// <summary>
    /// Filled by the release delegate in order of eviction. xUnit creates the test class anew for
    /// each test, so it starts empty.
    /// </summary>
    readonly List<Gpu> released = new();

    TextCache<Gpu> Make(int maxEntries, long maxBytes, int side = 10) =>
        new(k => Bitmap(k, side), b => new Gpu(b.Layout.Text), g => { g.Released = true; released.Add(g); }, maxEntries, maxBytes);

    static TextKey Key(string s, float size = 20) => new(s, new TextStyle(size));

    [Fact]
    public void Each_distinct_string_and_style_is_shaped_once()
    {
        var cache = Make(16, 1 << 20);
        var a = cache.Get(Key("سلام"), out _);
        for (int i = 0; i < 10; i++) Assert.Same(a, cache.Get(Key("سلام"), out _));
        cache.Get(Key("سلام", 24), out _);                                   // another size is another picture
        cache.Get(new TextKey("سلام", new TextStyle(20, ReverseGlyphOrder: true)), out _);
        Assert.Equal(3, cache.Shaped);
        Assert.Empty(released);
    }

    [Fact]
    public void Least_recently_used_goes_first_when_the_count_is_full()
    {
        // 1 << 20 bytes is far more than four pictures of 400, so only the entry limit can evict
        // here.
        var cache = Make(3, 1 << 20);
        cache.Get(Key("a"), out _); cache.Get(Key("b"), out _); cache.Get(Key("c"), out _);
        cache.Get(Key("a"), out _);                    // a is fresh again; b is now the oldest
        cache.Get(Key("d"), out _);
        Assert.Equal(["b"], released.Select(g => g.Text));
        Assert.Equal(3, cache.Count);
        cache.Get(Key("a"), out _);
        // a, b, c and d make four; a fifth would mean that reading a had not refreshed its place.
        Assert.Equal(4, cache.Shaped);                 // a survived, so it was not shaped again
    }

    [Fact]
    public void Pixel_budget_bounds_the_cache_but_keeps_the_newest()
    {
        var cache = Make(1000, 3 * 400, side: 10);     // room for three 10x10 pictures
        for (int i = 0; i < 10; i++) cache.Get(Key("s" + i), out _);
        Assert.Equal(3, cache.Count);
        Assert.True(cache.Bytes <= 3 * 400);
        var huge = Make(1000, 100, side: 10);          // a picture over the whole budget is still drawn
        Assert.NotNull(huge.Get(Key("big"), out var bmp));
        Assert.Equal(10, bmp.Width);
    }

    [Fact]
    public void Clear_releases_everything()
    {
        var cache = Make(16, 1 << 20);
        cache.Get(Key("a"), out _); cache.Get(Key("b"), out _);
        cache.Clear();
        Assert.Equal(2, released.Count);
        Assert.True(released.All(g => g.Released));
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.Bytes);
    }
}
