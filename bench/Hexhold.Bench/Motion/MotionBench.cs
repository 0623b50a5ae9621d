using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench.Motion;

/// <summary>
/// Per-frame cost of the tween manager with a battle's worth of running tweens (2,000 soldier tints and moves),
/// of one animator frame, and of mapping points to hexagon cells.
/// Run: dotnet run -c Release --project bench/Hexhold.Bench -- --filter *MotionBench*
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    HeadlessHost host = null!;
    Animator animator = null!;
    Grid grid = null!;
    Vector3[] points = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < 2000; i++)
        {
            var t = new GameObject("s" + i).transform;
            float v = 0;
            if (i % 2 == 0) t.TweenMove(new Vector3(i, 1, 0), 1000).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
            else Tween.To(() => v, x => v = x, 1, 0.7f).SetLoops(-1, LoopType.Yoyo);
        }
        var clip = new AnimationClip("Spin", 1f, loop: true)
            .AddTrack("", "localEulerAngles.z", new Keyframe(0, 0), new Keyframe(1, 360))
            .AddTrack("", "localScale", new Keyframe(0, 1), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1))
            .AddEvent(0.5f, "Nothing");
        animator = new GameObject("tornado").AddComponent<Animator>();
        animator.AddState(clip);
        animator.Play("Spin");
        grid = new GameObject("Grid").AddComponent<Grid>();
        var rnd = new Random(1);
        points = new Vector3[1000];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(rnd.NextSingle() * 60 - 30, rnd.NextSingle() * 40 - 20, 0);
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Tweens2000Frame() => host.Runtime.Tweens.Update(1 / 60f, 1 / 60f);

    [Benchmark]
    public void AnimatorFrame() => animator.Advance(1 / 60f);

    [Benchmark]
    public int WorldToCell1000()
    {
        int s = 0;
        for (int i = 0; i < points.Length; i++) s += grid.WorldToCell(points[i]).x;
        return s;
    }
}
