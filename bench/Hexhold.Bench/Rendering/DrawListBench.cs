/*
 * Times the rendering update over a battle's drawables. Setup builds sprites, particle effects and
 * a looping voice, then runs Frame 120 times; each Frame flips the enabled flag of TogglesPerFrame
 * sprites, updates the rendering and returns the draw list's length. The flips stay in the
 * sprites, so a frame starts from the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench.Rendering;

/// <summary>
/// A battle-sized world: 2,000 soldier sprites with pooled ones switching on and off every frame,
/// eight effects, and a few voices. One operation is one frame of the drawables' work.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DrawListBench
{
    HeadlessHost host = null!;
    readonly List<SpriteRenderer> sprites = new();
    int frame;

    [Params(0, 10)]
    public int TogglesPerFrame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions());
        var sprite = Sprite.CreateSolid("soldier", 16, 16, Color.white);
        for (int i = 0; i < 2000; i++)
        {
            var r = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 4;
            sprites.Add(r);
        }
        for (int i = 0; i < 8; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.main.maxParticles = 300;
            ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 1.5f);
            ps.emission.rateOverTime = 150;
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
        }
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.clip = new AudioClip("bed", 300, 44100, 2);
        src.loop = true;
        src.Play();
        // Two seconds at 60 frames, longer than the 1.5 second upper lifetime, so the effects are
        // past their build-up; 150 a second for 1.5 seconds is about 225 particles, under the cap
        // of 300.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        var rt = host.Runtime;
        frame++;
        // Steps of 101 keep one frame's ten picks apart: frame 1 flips sprites 37, 138, 239 and so
        // on.
        for (int k = 0; k < TogglesPerFrame; k++) sprites[(frame * 37 + k * 101) % sprites.Count].enabled ^= true;
        rt.Rendering.Update(1 / 60f, 1 / 60f);
        return rt.Rendering.DrawList.Length;
    }
}
