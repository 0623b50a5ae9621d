using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Text;

/// <summary>
/// The Unicode bidirectional algorithm from libfribidi: embedding levels per code point and the visual order of a line.
/// HarfBuzz shapes one direction at a time, so mixed Persian, digits and Latin need these levels first.
/// </summary>
internal static partial class FriBidi
{
    const string Lib = "libfribidi.so.0";

    // FriBidiParType values (fribidi-bidi-types.h).
    public const uint ParLtr = 0x00000110;
    public const uint ParRtl = 0x00000111;
    public const uint ParOn = 0x00000040;

    [LibraryImport(Lib, EntryPoint = "fribidi_get_bidi_types")]
    private static unsafe partial void GetBidiTypes(uint* str, int len, uint* types);

    [LibraryImport(Lib, EntryPoint = "fribidi_get_bracket_types")]
    private static unsafe partial void GetBracketTypes(uint* str, int len, uint* types, uint* brackets);

    [LibraryImport(Lib, EntryPoint = "fribidi_get_par_embedding_levels_ex")]
    private static unsafe partial sbyte GetParEmbeddingLevelsEx(uint* types, uint* brackets, int len, uint* baseDir, sbyte* levels);

    [LibraryImport(Lib, EntryPoint = "fribidi_reorder_line")]
    private static unsafe partial sbyte ReorderLine(uint flags, uint* types, int len, int off, uint baseDir, sbyte* levels, uint* visual, int* map);

    static bool? available;

    /// <summary>Whether libfribidi loads; the text layer says so once when it does not.</summary>
    public static bool Available
    {
        get
        {
            if (available is { } a) return a;
            try
            {
                Span<sbyte> lv = stackalloc sbyte[1];
                Span<uint> one = [0x41];
                Span<uint> types = stackalloc uint[1];
                ResolveLevels(one, types, lv, ParOn);
                available = true;
            }
            catch (DllNotFoundException) { available = false; }
            catch (EntryPointNotFoundException) { available = false; }
            return available.Value;
        }
    }

    /// <summary>
    /// Resolves embedding levels of one paragraph. <paramref name="baseDir"/> is ParLtr, ParRtl or ParOn (first strong letter);
    /// returns the resolved paragraph direction. <paramref name="types"/> receives each code point's bidi type.
    /// </summary>
    public static unsafe uint ResolveLevels(ReadOnlySpan<uint> text, Span<uint> types, Span<sbyte> levels, uint baseDir)
    {
        int n = text.Length;
        if (types.Length < n || levels.Length < n) throw new ArgumentException("buffers shorter than the text");
        if (n == 0) return baseDir == ParOn ? ParLtr : baseDir;
        var brackets = n <= 512 ? stackalloc uint[n] : new uint[n];
        uint dir = baseDir;
        fixed (uint* s = text, t = types, b = brackets)
        fixed (sbyte* l = levels)
        {
            GetBidiTypes(s, n, t);
            GetBracketTypes(s, n, t, b);
            if (GetParEmbeddingLevelsEx(t, b, n, &dir, l) == 0)
                throw new InvalidOperationException("fribidi could not resolve embedding levels");
        }
        // The resolved direction comes back as a strong type; keep only LTR or RTL.
        return (dir & 1) != 0 ? ParRtl : ParLtr;
    }

    /// <summary>
    /// Visual order of the line [off, off+len): afterwards map[off+v] is the logical index shown at visual slot v.
    /// Also applies rule L1 to the line's levels (trailing white space takes the paragraph level).
    /// </summary>
    public static unsafe void Reorder(ReadOnlySpan<uint> types, Span<sbyte> levels, Span<int> map, int off, int len, uint parDir)
    {
        if (len == 0) return;
        for (int i = off; i < off + len; i++) map[i] = i;
        fixed (uint* t = types)
        fixed (sbyte* l = levels)
        fixed (int* m = map)
        {
            if (ReorderLine(0, t, len, off, parDir, l, null, m) == 0)
                throw new InvalidOperationException("fribidi could not reorder a line");
        }
    }
}
