/*
 * Measures that a steady frame with changing sprites, running particle systems and playing audio
 * allocates no managed memory. One local function plays a frame: it alters some sprites, updates
 * rendering and walks the results. It runs first to let pools and buffers grow, and then again
 * between two readings of the thread's allocation counter.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class FrameAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Stepping_drawables_particles_and_voices_allocates_nothing()
    {
        var rt = host.Runtime;
        var sprite = Sprite.CreateSolid("s", 8, 8, Color.white);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 300; i++)
        {
            var r = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 7;
            sprites.Add(r);
        }
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 4; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.2f, 0.6f);
            ps.main.maxParticles = 200;
            ps.emission.rateOverTime = 120;
            ps.emission.SetBursts([new(0f, 30, 0, 0.5f)]);
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            systems.Add(ps);
        }
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.clip = new AudioClip("bed", 100, 44100, 2);
        src.loop = true;
        src.Play();
        var blip = new AudioClip("blip", 0.05f, 44100, 1);

        // Called directly and not turned into a delegate, so its captured variables need no
        // closure object on the heap.
        void Frame(int f)
        {
            // Flips five different sprites, 17 apart: frame 1 takes 31, 48, 65, 82 and 99.
            for (int k = 0; k < 5; k++) sprites[(f * 31 + k * 17) % sprites.Count].enabled ^= true;
            sprites[f % sprites.Count].sortingOrder = f % 5;
            if (f % 3 == 0) src.PlayOneShot(blip);
            rt.Rendering.Update(1 / 60f, 1 / 60f);
            var list = rt.Rendering.DrawList;
            float sum = 0;
            for (int i = 0; i < list.Length; i++) sum += list[i].sortingOrder;
            foreach (var ps in systems)
                foreach (ref readonly var p in ps.particles) sum += p.size;
            Assert.True(sum >= 0);
        }

        for (int f = 0; f < 120; f++) Frame(f); // warm up pools and buffers
        // This counter only grows, whatever the collector does, and covers this thread alone; work
        // moved to another thread would escape the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 420; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without live particles and a voice, zero bytes would prove little.
        Assert.True(systems[0].particleCount > 0);
        Assert.True(rt.Audio.VoiceCount >= 1);
    }
}
