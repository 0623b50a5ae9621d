/*
 * Checks how a tween sequence places its members in time, loops, completes and is killed. Tests
 * build a sequence from transform tweens, intervals and callbacks, then advance the headless host,
 * whose frames drive both the clock and the tweens. Positions are mostly sampled halfway through a
 * member, where the expected value is the mean of its two ends.
 */
namespace Hexhold.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Members_follow_each_other_and_read_their_start_when_reached()
    {
        var t = new GameObject("popup").transform;
        t.localScale = Vector3.Zero;
        var log = new List<string>();
        // The steps run 0 to 0.2, 0.2 to 0.3 and 0.3 to 0.4 s. Had the second read its start when
        // built, it would begin at 0 and stand at 0.49 at 0.25 s, not 1.0.
        var seq = Tween.Sequence()
            .Append(t.TweenScale(1.02f, 0.2f))
            .Append(t.TweenScale(0.98f, 0.1f))
            .Append(t.TweenScale(1f, 0.1f))
            .AppendCallback(() => log.Add($"end {Time.time:0.00}"))
            .OnComplete(() => log.Add("complete"));
        host.StepSeconds(0.1f);
        Assert.Equal(0.51f, t.localScale.X, 2);
        host.StepSeconds(0.15f); // 0.25 s: halfway down from 1.02 to 0.98
        Assert.Equal(1.0f, t.localScale.X, 2);
        host.StepSeconds(0.1f); // 0.35 s: halfway from 0.98 to 1
        Assert.Equal(0.99f, t.localScale.X, 2);
        host.StepSeconds(0.1f);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(["end 0.40", "complete"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Join_insert_and_intervals_place_members_on_the_timeline()
    {
        var a = new GameObject("a").transform;
        var times = new List<(string, float)>();
        // Before the prepend, x and y start at 0.5 and scale at 0.2. PrependInterval moves them to
        // 0.6 and 0.3, and x then ends at 1.1, the full duration. The callback is inserted after
        // that shift, so it stays at 0.9.
        var seq = Tween.Sequence()
            .AppendInterval(0.5f)
            .Append(a.TweenMoveX(1, 0.5f).OnStart(() => times.Add(("x", Time.time))))
            .Join(a.TweenMoveY(1, 0.25f).OnStart(() => times.Add(("y", Time.time))))
            .Insert(0.2f, a.TweenScale(2, 0.1f).OnStart(() => times.Add(("scale", Time.time))))
            .PrependInterval(0.1f)
            .InsertCallback(0.9f, () => times.Add(("cb", Time.time)));
        Assert.Equal(1.1f, seq.Duration, 4);
        host.StepSeconds(1.2f);
        Assert.Equal(["scale", "x", "y", "cb"], times.Select(x => x.Item1));
        Assert.Equal(0.3f, times[0].Item2, 1);
        Assert.Equal(0.6f, times[1].Item2, 1);
        Assert.Equal(0.6f, times[2].Item2, 1);
        Assert.Equal(0.9f, times[3].Item2, 1);
        Assert.Equal(new Vector3(1, 1, 0), a.position);
        Assert.Equal(new Vector3(2, 2, 2), a.localScale);
    }

    [Fact]
    public void Looping_sequences_rewind_and_fire_callbacks_every_loop()
    {
        var a = new GameObject("a").transform;
        int calls = 0, done = 0;
        var values = new List<float>();
        Tween.Sequence()
            .Append(a.TweenMoveX(1, 0.5f))
            .AppendCallback(() => { calls++; values.Add(a.position.X); })
            .SetLoops(3)
            .OnComplete(() => done++);
        host.StepSeconds(0.75f);
        Assert.InRange(a.position.X, 0.4f, 0.6f); // second loop restarted from 0
        host.StepSeconds(1f);
        Assert.Equal(3, calls);
        Assert.Equal(1, done);
        // The callback sits at the loop's end and must run before the rewind, or it would see 0.
        Assert.All(values, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start()
    {
        var a = new GameObject("a").transform;
        // Forward, x goes 0 to 1 to 3 in 1 s. The way back mirrors it: 1.25 s is halfway from 3 to
        // 1, and 1.75 s halfway from 1 to 0.
        Tween.Sequence().Append(a.TweenMoveX(1, 0.5f)).Append(a.TweenMoveX(3, 0.5f)).SetLoops(2, LoopType.Yoyo);
        host.StepSeconds(1f);
        Assert.Equal(3f, a.position.X, 2);
        host.StepSeconds(0.25f);
        Assert.Equal(2f, a.position.X, 1);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, a.position.X, 1);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, a.position.X);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_members_and_misuse_is_refused()
    {
        var a = new GameObject("a").transform;
        var member = a.TweenMoveX(1, 1);
        var seq = Tween.Sequence().Append(member);
        // A tween can belong to one sequence only.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(member));
        host.Step(10);
        // Once it has started, a sequence takes no more members.
        Assert.Throws<InvalidOperationException>(() => seq.Append(a.TweenMoveY(1, 1)));
        var x = a.position.X;
        seq.Kill();
        Assert.False(member.IsActive);
        host.Step(10);
        Assert.Equal(x, a.position.X);
    }

    [Fact]
    public void Member_delays_shift_it_on_the_timeline_even_when_set_after_adding()
    {
        var a = new GameObject("a").transform;
        var move = a.TweenMoveX(1, 0.5f);
        var seq = Tween.Sequence().Append(move);
        // Set after Append, the delay must still count: the move runs from 0.5 to 1.0 s, so 0.75 s
        // is its middle.
        move.SetDelay(0.5f);
        host.StepSeconds(0.4f);
        Assert.Equal(0f, a.position.X);
        host.StepSeconds(0.35f);
        Assert.Equal(0.5f, a.position.X, 1);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, a.position.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_every_member_and_callback()
    {
        var a = new GameObject("a").transform;
        int cb = 0;
        var seq = Tween.Sequence().Append(a.TweenMoveX(1, 1)).AppendCallback(() => cb++).Append(a.TweenScale(3, 1));
        // No frame has run yet, so Complete has to start the members as well as finish them.
        seq.Complete();
        Assert.Equal(1f, a.position.X);
        Assert.Equal(new Vector3(3), a.localScale);
        Assert.Equal(1, cb);
        Assert.False(seq.IsActive);
    }
}
