using BenchmarkDotNet.Attributes;
using Hexhold.Desktop.Text;
using Hexhold.Engine;

namespace Hexhold.Bench.Rendering;

/// <summary>
/// The counts of a 30-tower battle laid out from the digit glyphs, as the renderer does each frame: 30 towers'
/// garrisons with their outline layers (150 labels), in Latin digits and in Persian digits in a right-to-left field.
/// Goal: no allocation, and under a tenth of a millisecond for the whole set (measured: about 55 µs, 0 B).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class NumberLayoutBench
{
    sealed class Slot;

    TextShaper shaper = null!;
    DigitGlyphs<Slot> digits = null!;
    readonly string[] latin = new string[30], persian = new string[30];
    readonly int[] logical = new int[DigitGlyphs<Slot>.MaxLength], glyph = new int[DigitGlyphs<Slot>.MaxLength];
    readonly float[] pen = new float[DigitGlyphs<Slot>.MaxLength];
    static readonly TextStyle Ltr = new(28, TextAlign.Center, Bold: true);
    static readonly TextStyle Rtl = new(28, TextAlign.Center, TextDirection.RightToLeft, Bold: true);

    [GlobalSetup]
    public void Setup()
    {
        shaper = TextShaper.FromContent(EnginePaths.ContentRoot);
        var rasterizer = new TextRasterizer(shaper);
        digits = new DigitGlyphs<Slot>(k => rasterizer.Rasterize(shaper.Layout(k.Text, k.Style)), _ => new Slot(), bidi: true);
        for (int i = 0; i < 30; i++)
        {
            latin[i] = (i * 37 % 250).ToString(System.Globalization.CultureInfo.InvariantCulture);
            persian[i] = new string(latin[i].Select(c => (char)('\u06F0' + (c - '0'))).ToArray());
        }
        Latin();
        Persian();
    }

    [GlobalCleanup]
    public void Cleanup() => shaper.Dispose();

    [Benchmark(Description = "150 count labels, Latin digits")]
    public float Latin() => Run(latin, Ltr);

    [Benchmark(Description = "150 count labels, Persian digits, right to left")]
    public float Persian() => Run(persian, Rtl);

    float Run(string[] counts, in TextStyle style)
    {
        float sum = 0;
        for (int layer = 0; layer < 5; layer++)
            for (int i = 0; i < counts.Length; i++)
                if (digits.TryLayout(counts[i], style, logical, glyph, pen, out _, out float w, out _)) sum += w;
        return sum;
    }
}
