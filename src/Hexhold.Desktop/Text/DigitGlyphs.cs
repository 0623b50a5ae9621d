namespace Hexhold.Desktop.Text;

/// <summary>
/// Numbers drawn from pre-rendered glyphs: garrison counts, timers and coin counts change many times a second, and
/// shaping and rasterising every new string would allocate and fill the text page. For each size and weight the
/// Latin, Persian and Arabic-Indic digits and the signs counts use are rasterised once, a set at a time when first needed; a number is then laid out
/// by the bidirectional algorithm (so Persian digits and signs in a right-to-left field keep their reading order)
/// and placed glyph by glyph with the fonts' own advances. Anything else goes through the shaper.
/// </summary>
public sealed class DigitGlyphs<T> where T : class
{
    /// <summary>
    /// The characters numbers are made of; a string of only these draws from the glyphs. The Arabic thousands
    /// separator is left out: the fonts space it by its neighbours, so it is shaped with them.
    /// </summary>
    public const string Charset = "0123456789\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9"
        + "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669+-\u2212/:.,%\u066A\u066B\u00D7";
    public const int MaxLength = 32;
    /// <summary>Larger numbers (the opening countdown) are few and are shaped whole, rather than filling the page with big glyphs.</summary>
    public const int MaxPixelSize = 96;

    /// <summary>One size and weight: a rasterised glyph per character of <see cref="Charset"/>.</summary>
    public sealed class Face
    {
        public const int Groups = 4;
        public int Size;
        public bool Bold;
        /// <summary>Which sets are rasterised: each is made the first time a number needs one of its characters.</summary>
        public readonly bool[] Built = new bool[Groups];
        public readonly T[] Slots = new T[Charset.Length];
        public readonly TextBitmap[] Bitmaps = new TextBitmap[Charset.Length];
        public readonly float[] Advance = new float[Charset.Length];
        /// <summary>Line height as the shaper gives it (ascent and descent of both scripts' fonts).</summary>
        public float Height;
    }

    readonly Dictionary<(int Size, bool Bold), Face> faces = new();
    readonly Func<TextKey, TextBitmap> make;
    readonly Func<TextBitmap, T> upload;
    readonly bool bidi;
    int generation;

    /// <param name="make">Shapes and rasterises one character (the renderer's text path).</param>
    /// <param name="upload">Puts a glyph's bitmap on the GPU.</param>
    /// <param name="bidi">Whether the bidirectional algorithm is there; without it every number takes the shaper's path.</param>
    public DigitGlyphs(Func<TextKey, TextBitmap> make, Func<TextBitmap, T> upload, bool bidi)
    {
        this.make = make;
        this.upload = upload;
        this.bidi = bidi;
    }

    /// <summary>Faces rasterised so far.</summary>
    public int FacesBuilt { get; private set; }

    /// <summary>Whether the string is a number this draws (only characters of <see cref="Charset"/>, not too long).</summary>
    public static bool Covers(string s)
    {
        if (s.Length == 0 || s.Length > MaxLength) return false;
        foreach (var c in s)
            if (Charset.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>
    /// Lays out a number: for each glyph in drawing order (left to right) the index of its character in the string,
    /// its glyph in the face and its pen position. False when the string or style is not one this draws.
    /// </summary>
    // PERF: per label per frame; a built face makes this a few span writes and two calls into FriBidi.
    public bool TryLayout(string s, in TextStyle style, Span<int> logical, Span<int> glyph, Span<float> pen,
        out int count, out float width, out Face? face)
    {
        count = 0; width = 0; face = null;
        if (!bidi || style.ReverseGlyphOrder || !Covers(s)) return false;
        int n = s.Length;
        if (logical.Length < n || glyph.Length < n || pen.Length < n) return false;
        int size = (int)MathF.Round(style.PixelSize);
        if (size < 1 || size > MaxPixelSize) return false;
        face = FaceFor(size, style.Bold);
        // Uploading may start the page over, which forgets the faces; the second try has an empty page.
        if (!Ensure(face, s))
        {
            face = FaceFor(size, style.Bold);
            Ensure(face, s);
        }

        Span<uint> cp = stackalloc uint[MaxLength];
        Span<uint> types = stackalloc uint[MaxLength];
        Span<sbyte> levels = stackalloc sbyte[MaxLength];
        Span<int> map = stackalloc int[MaxLength];
        for (int i = 0; i < n; i++) cp[i] = s[i];
        uint want = style.Direction switch
        {
            TextDirection.LeftToRight => FriBidi.ParLtr,
            TextDirection.RightToLeft => FriBidi.ParRtl,
            _ => FriBidi.ParOn,
        };
        uint par = FriBidi.ResolveLevels(cp[..n], types, levels, want);
        FriBidi.Reorder(types, levels, map, 0, n, par);
        float x = 0;
        for (int v = 0; v < n; v++)
        {
            int l = map[v];
            int g = Charset.IndexOf(s[l]);
            logical[v] = l;
            glyph[v] = g;
            pen[v] = x;
            x += face.Advance[g];
        }
        count = n;
        width = x;
        return true;
    }

    Face FaceFor(int size, bool bold)
    {
        if (faces.TryGetValue((size, bold), out var f)) return f;
        f = new Face { Size = size, Bold = bold };
        faces[(size, bold)] = f;
        FacesBuilt++;
        return f;
    }

    /// <summary>The set a character belongs to: Latin, Persian or Arabic-Indic digits, or the signs.</summary>
    static int Group(int glyph) => Math.Min(glyph / 10, Face.Groups - 1);

    /// <summary>Rasterises the sets the string needs that the face lacks; false when the page started over meanwhile.</summary>
    bool Ensure(Face f, string s)
    {
        int gen = generation;
        foreach (var c in s)
        {
            int grp = Group(Charset.IndexOf(c));
            if (f.Built[grp]) continue;
            var style = new TextStyle(f.Size, Bold: f.Bold);
            int from = grp * 10, to = grp == Face.Groups - 1 ? Charset.Length : from + 10;
            for (int i = from; i < to; i++)
            {
                var bmp = make(new TextKey(Charset[i].ToString(), style));
                f.Bitmaps[i] = bmp;
                f.Advance[i] = bmp.Layout.Width;
                f.Height = bmp.Layout.Height;
                f.Slots[i] = upload(bmp);
            }
            f.Built[grp] = true;
        }
        return gen == generation;
    }

    /// <summary>Forgets every face (their slots are void once the page starts over).</summary>
    public void Clear()
    {
        faces.Clear();
        generation++;
    }
}
