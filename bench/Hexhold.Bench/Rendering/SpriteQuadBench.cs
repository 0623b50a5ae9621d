using BenchmarkDotNet.Attributes;
using Hexhold.Desktop.Rendering;
using Hexhold.Engine;

namespace Hexhold.Bench.Rendering;

/// <summary>
/// The window-free part of drawing 4,000 walking soldiers, as the renderer's world pass does it for each: the draw
/// matrix of a moved transform, the sprite's cached fit (its visible box on a 64 px picture of an atlas, 32 pictures
/// in turn), and the corners placed and culled. The vertices written after that and the driver's share are measured
/// by <c>hexhold bench-render --scene battle --towers 30 --soldiers 4000</c>.
/// Goal: no allocation, and a small part of a 16.7 ms frame (measured: about 0.24 ms with the moves, 0 B).
/// <see cref="FirstSight"/> is the one-off work of a picture seen for the first time (measured: about 4 µs).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SpriteQuadBench
{
    const int Soldiers = 4000, Pictures = 32, Side = 64;
    HeadlessHost host = null!;
    readonly List<SpriteRenderer> sprites = new(Soldiers);
    Sprite[] pictures = [];
    readonly SpriteFits fits = new();
    readonly Rect cull = new(-12, -7, 24, 14);
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions());
        // An atlas of soldier-sized pictures: a figure in the middle columns, transparent round it, as the real ones.
        var atlas = new Texture2D(Side * 8, Side * 4);
        pictures = new Sprite[Pictures];
        for (int p = 0; p < Pictures; p++)
        {
            int ox = p % 8 * Side, oy = p / 8 * Side;
            for (int y = 2 + p % 5; y < Side; y++)
                for (int x = 13; x <= 50; x++)
                    if ((x + y + p) % 7 != 0) atlas.SetPixel(ox + x, oy + y, new Color(0.8f, 0.2f, 0.2f, 1));
            pictures[p] = Sprite.Create(atlas, new Rect(ox, oy, Side, Side), new Vector2(0.5f, 0.5f), 100f);
        }
        var rng = new System.Random(1);
        for (int i = 0; i < Soldiers; i++)
        {
            var r = new GameObject("soldier" + i).AddComponent<SpriteRenderer>();
            r.sprite = pictures[i % Pictures];
            r.sortingOrder = 20;
            r.transform.position = new Vector3(rng.NextSingle() * 24 - 12, rng.NextSingle() * 14 - 7, 0);
            r.transform.localScale = new Vector3(0.6f, 0.6f, 1);
            sprites.Add(r);
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float Frame()
    {
        frame++;
        float step = (frame & 1) == 0 ? 0.01f : -0.01f;
        float sum = 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            // Every soldier steps and turns to its next picture, as the walk does.
            sr.transform.position += new Vector3(step, 0, 0);
            var s = pictures[(i + frame) % Pictures];
            sr.sprite = s;
            var m = sr.drawMatrix;
            ref readonly var f = ref fits.Get(s, s.texture.width, s.texture.height);
            if (SpriteFits.Place(m, f, cull, out var a, out _, out var d, out _)) sum += a.X + d.Y + f.U0;
        }
        return sum;
    }

    [Benchmark]
    public int FirstSight()
    {
        var f = SpriteFits.Work(pictures[frame++ % Pictures], Side * 8, Side * 4, trim: true);
        return f.Trimmed ? 1 : 0;
    }
}
