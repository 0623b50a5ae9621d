/*
 * Opens four fonts, a Latin and an Arabic one in regular and bold, and holds them until the set is
 * disposed. Loading tries the content folder first and falls back to an installed family, failing
 * if neither is there. Each font is opened from the same data in both HarfBuzz and Skia, because
 * glyph numbers found by shaping are later drawn through the Skia typeface. A system font has no
 * path here, so its bytes reach HarfBuzz through the stream adapter at the end.
 */
using SkiaSharp;
using Hb = HarfBuzzSharp;

namespace Hexhold.Desktop.Text;

/// <summary>One font file opened twice: for HarfBuzz shaping and for Skia drawing.</summary>
internal sealed class LoadedFont : IDisposable
{
    public readonly string Name;
    public readonly SKTypeface Typeface;
    public readonly Hb.Font Shaper;
    public readonly int UnitsPerEm;
    readonly Hb.Blob blob;
    readonly Hb.Face face;

    public LoadedFont(string name, string file)
    {
        Name = name;
        Typeface = SKTypeface.FromFile(file) ?? throw new InvalidDataException($"font '{file}' does not load");
        blob = Hb.Blob.FromFile(file);
        face = new Hb.Face(blob, 0);
        UnitsPerEm = face.UnitsPerEm;
        // Scaling to the em size makes HarfBuzz report positions in font units, independent of
        // pixel size. With 1000 units per em, an advance of 500 is half the pixel size: 10 pixels
        // at size 20.
        Shaper = new Hb.Font(face);
        Shaper.SetFunctionsOpenType();
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
    }

    /// <summary>
    /// Takes ownership of the typeface, which Dispose releases. The index picks the face inside a
    /// font collection; with another one, glyph numbers would not match the typeface.
    /// </summary>
    public LoadedFont(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
        using var stream = typeface.OpenStream(out int index);
        using var managed = new SKManagedStreamAdapter(stream);
        blob = Hb.Blob.FromStream(managed);
        face = new Hb.Face(blob, index);
        UnitsPerEm = face.UnitsPerEm;
        Shaper = new Hb.Font(face);
        Shaper.SetFunctionsOpenType();
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
    }

    /// <summary>
    /// Glyph 0 is the font's missing-character glyph, so it counts as not covered.
    /// </summary>
    public bool Has(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    /// <summary>
    /// Releases in reverse order of creation: the shaper is built on the face, and the face on the
    /// blob.
    /// </summary>
    public void Dispose()
    {
        Shaper.Dispose();
        face.Dispose();
        blob.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>
/// The game's fonts: Noto Sans for Latin and everything it covers, Noto Sans Arabic for Persian.
/// Read from content/Fonts so the game does not depend on the system's fonts; the system's are only a last resort.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>
    /// Positions in the inner arrays, so Load must list the Latin font before the Arabic one.
    /// </summary>
    public const int Latin = 0, Arabic = 1;
    /// <summary>Indexed by [bold ? 1 : 0][Latin|Arabic].</summary>
    readonly LoadedFont[][] fonts;

    FontSet(LoadedFont[][] fonts) => this.fonts = fonts;

    public LoadedFont Get(int script, bool bold) => fonts[bold ? 1 : 0][script];

    public static FontSet Load(string fontDir)
    {
        var regular = new[] { Open(fontDir, "NotoSans-Regular.ttf", "Noto Sans", false), Open(fontDir, "NotoSansArabic-Regular.ttf", "Noto Sans Arabic", false) };
        var bold = new[] { Open(fontDir, "NotoSans-Bold.ttf", "Noto Sans", true), Open(fontDir, "NotoSansArabic-Bold.ttf", "Noto Sans Arabic", true) };
        return new FontSet([regular, bold]);
    }

    static LoadedFont Open(string dir, string file, string family, bool bold)
    {
        var path = Path.Combine(dir, file);
        if (File.Exists(path)) return new LoadedFont(file, path);
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var tf = SKFontManager.Default.MatchFamily(family, style);
        if (tf is null) throw new FileNotFoundException($"font '{file}' is missing from {dir} and '{family}' is not installed");
        Hexhold.Engine.Log.Write($"text: {file} not in the content folder, using the system's '{family}'");
        // The name stays the content file's, even though the typeface is the system's.
        return new LoadedFont(file, tf);
    }

    public void Dispose()
    {
        foreach (var set in fonts)
            foreach (var f in set) f.Dispose();
    }
}

/// <summary>Reads a Skia stream as a .NET stream, for handing a system font to HarfBuzz.</summary>
sealed class SKManagedStreamAdapter(SKStreamAsset source) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => source.Length;
    public override long Position { get => source.Position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override unsafe int Read(byte[] buffer, int offset, int count)
    {
        fixed (byte* p = buffer) return source.Read((IntPtr)(p + offset), count);
    }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
