/*
 * Measures a physics step over a crowded field, together with the walk that feeds it. Setup
 * scatters towers and ground hexagons that stay put, then soldiers with a random unit heading
 * each, and runs StepOnce fifty times before timing begins. StepOnce nudges each heading, moves
 * the soldier, keeps it inside the field and then steps the physics. walkers and heading run in
 * parallel by index, and positions, headings and rng carry over from one operation to the next.
 */
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench;

/// <summary>One physics step: 2,000 walking trigger circles among 40 still boxes and 200 still polygons.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int Circles = 2000, Boxes = 40, Polygons = 200;
    const float Width = 40, Height = 24;

    HeadlessHost host = null!;
    Transform[] walkers = null!;
    Vector2[] heading = null!;
    uint rng = 12345;

    /// <summary>
    /// Added to the boxes and circles but not to the polygons; the handlers only count, so they add
    /// little to the step being timed.
    /// </summary>
    sealed class ContactCounter : Behaviour
    {
        public int enters, exits;
        protected internal override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected internal override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var rnd = new GameRandom(7);
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("tower" + i);
            go.transform.position = new Vector3(rnd.Range(0f, Width), rnd.Range(0f, Height), 0);
            go.transform.localRotation = Rotation.Euler(0, 0, rnd.Range(0f, 90f));
            go.AddComponent<BoxCollider2D>().size = new Vector2(rnd.Range(0.8f, 2f), rnd.Range(0.8f, 2f));
            go.AddComponent<ContactCounter>();
        }
        for (int i = 0; i < Polygons; i++)
        {
            var go = new GameObject("ground" + i);
            go.transform.position = new Vector3(rnd.Range(0f, Width), rnd.Range(0f, Height), 0);
            var pts = new Vector2[6];
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3;
                pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f; // a hexagon tile
            }
            go.AddComponent<PolygonCollider2D>().points = pts;
        }
        walkers = new Transform[Circles];
        heading = new Vector2[Circles];
        for (int i = 0; i < Circles; i++)
        {
            var go = new GameObject("soldier" + i);
            go.transform.position = new Vector3(rnd.Range(0f, Width), rnd.Range(0f, Height), 0);
            go.AddComponent<CircleCollider2D>().radius = 0.15f;
            go.AddComponent<ContactCounter>();
            walkers[i] = go.transform;
            float a = rnd.Range(0f, 2 * MathF.PI);
            heading[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        // Warm up: the buffers reach their steady size.
        for (int i = 0; i < 50; i++) StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// The low 16 bits are scaled to 0..1 and shifted, giving -0.5 to 0.5 with both ends possible.
    /// rng must not be zero, since xorshift would then stay at zero for good.
    /// </summary>
    float Next()
    {
        // xorshift: the walk costs next to nothing beside the step
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFF) / 65535f - 0.5f;
    }

    [Benchmark]
    public void StepOnce()
    {
        host.Runtime.MakeCurrent();
        for (int i = 0; i < walkers.Length; i++)
        {
            var t = walkers[i];
            var h = heading[i] + new Vector2(Next(), Next()) * 0.3f;
            // The nudge is at most 0.15 on each axis, about 0.21 in length, so a unit heading
            // cannot shrink to zero before it is normalized.
            h = h.Normalized();
            var p = t.localPosition;
            var np = new Vector3(p.X + h.X * 0.05f, p.Y + h.Y * 0.05f, 0);
            // A step over the edge is dropped on that axis and the heading turned: from X 39.98
            // going straight right, 40.03 is past 40, so X stays 39.98 and h.X becomes -1.
            if (np.X < 0 || np.X > Width) { h.X = -h.X; np.X = p.X; }
            if (np.Y < 0 || np.Y > Height) { h.Y = -h.Y; np.Y = p.Y; }
            heading[i] = h;
            t.localPosition = np;
        }
        host.Runtime.Physics.Step(Clock.FixedStep);
    }
}
