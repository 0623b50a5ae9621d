/*
 * Checks single tweens: easing curves, loops, delays, time scale, callbacks, killing, rotation,
 * punch and shake, and what they allocate. A test creates tweens through the static Tween calls or
 * the transform extensions, which attach to the current runtime, then steps the host at 60 frames
 * a second and reads the target. Tests that build a second host must make the first one current
 * again before they end.
 */
namespace Hexhold.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no tween or clock carries
    /// over from one to the next.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static Transform Obj(string name = "o") => new GameObject(name).transform;

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_and_ends_exactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float v = 0;
        // Runs 0.3 s for a 0.25 s tween, so the last frame overshoots. The value must still be
        // exactly 7.3, even for eases that swing past their end, here with an overshoot of 3.
        var t = Tween.To(() => v, x => v = x, 7.3f, 0.25f).SetEase(ease, 3f);
        host.StepSeconds(0.3f);
        Assert.Equal(7.3f, v);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// OutBack is 1 + (s + 1)(t - 1)^3 + s(t - 1)^2. At t = 0.5 with s = 5 that is 1 - 0.75 + 1.25
    /// = 1.5, and with s = 1.70158 it is 1.0877. The rows with overshoot 0 are eases whose curve
    /// has no such term.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 1.70158f, 0.5f, 1.0877f)]
    [InlineData(Ease.OutBack, 5f, 0.5f, 1.5f)]
    [InlineData(Ease.InQuad, 0, 0.5f, 0.25f)]
    [InlineData(Ease.OutBounce, 0, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutSine, 0, 0.25f, 0.146447f)]
    public void Easings_follow_their_curves(Ease ease, float overshoot, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t, overshoot), 3);

    [Fact]
    public void Move_reaches_the_target_and_calls_back_once()
    {
        var tr = Obj();
        int done = 0, updates = 0;
        tr.TweenMove(new Vector3(4, 2, 0), 1f).OnComplete(() => done++).OnUpdate(() => updates++);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, tr.position.X, 1);
        Assert.Equal(0, done);
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(4, 2, 0), tr.position);
        Assert.Equal(1, done);
        // One second is 60 frames. Summed float steps may fall just short of 1, which costs one
        // more frame. The host runs 66 frames, so a tween that kept updating after its end would
        // be caught.
        Assert.InRange(updates, 60, 61);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Loops_end_where_their_kind_says(LoopType type, int loops, float endX)
    {
        // OutQuad gives 1 - 0.5^2 = 0.75 halfway through the first loop. The second step leaves
        // 0.25 s to spare. An even number of yoyo loops ends at the start, an odd one at the
        // target, and Incremental adds the distance each loop: 3 x 1 = 3.
        var tr = Obj();
        tr.TweenMoveX(1f, 0.5f).SetLoops(loops, type).SetEase(Ease.OutQuad);
        host.StepSeconds(0.25f);
        Assert.InRange(tr.position.X, 0.5f, 1f);
        host.StepSeconds(0.5f * loops);
        Assert.Equal(endX, tr.position.X);
        Assert.False(Tween.IsTweening(tr));
    }

    [Fact]
    public void Yoyo_comes_back_through_the_same_values()
    {
        var tr = Obj();
        tr.TweenMoveX(1f, 1f).SetLoops(-1, LoopType.Yoyo);
        host.Step(15);
        float forward = tr.position.X;
        host.Step(90); // 1.75 s: a quarter before the end of the way back
        Assert.Equal(forward, tr.position.X, 3);
        // 120 frames make 2 s, one full trip there and back, and the endless tween must go on from
        // there.
        host.Step(15);
        Assert.Equal(0f, tr.position.X, 3);
        Assert.True(Tween.IsTweening(tr));
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_of_that_target_only()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenMoveX(5, 1);
        a.TweenScale(3, 1);
        // One sequence holds members for both targets, so killing a's tweens has to take out the
        // rotation alone and leave the sequence running for b.
        var seq = Tween.Sequence().Append(b.TweenMoveY(5, 1)).Join(a.TweenLocalRotate(new Vector3(0, 0, 90), 1));
        var bx = b.TweenMoveX(5, 1);
        host.Step(10);
        var aPos = a.position; var aScale = a.localScale; var aRot = a.localEulerAngles;
        // The count is the move, the scale and the rotation inside the sequence.
        Assert.Equal(3, a.KillTweens());
        Assert.False(Tween.IsTweening(a));
        host.Step(30);
        Assert.Equal(aPos, a.position);
        Assert.Equal(aScale, a.localScale);
        Assert.Equal(aRot, a.localEulerAngles);
        Assert.True(seq.IsActive);
        Assert.True(bx.IsActive);
        // After 40 frames b has covered about two thirds of the way to 5.
        Assert.True(b.position.Y > 1);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end()
    {
        var a = Obj();
        int done = 0;
        a.TweenMoveX(5, 1).OnComplete(() => done++);
        host.Step(3);
        Tween.Kill(a, complete: true);
        Assert.Equal(5f, a.position.X);
        Assert.Equal(1, done);
        // Further frames show that the finished tween is really gone and does not call back again.
        host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Completing_an_endless_tween_stops_it_at_the_end_of_its_loop()
    {
        var a = Obj();
        int done = 0;
        var t = a.TweenMoveX(2, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // At 0.6 s the tween is in its second loop, which runs from 2 back to 0. Complete
        // therefore lands on 0, the end of that loop, and not on the target value 2.
        host.StepSeconds(0.6f); // on the way back
        t.Complete();
        Assert.Equal(0f, a.position.X);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delay_waits_on_scaled_time_and_a_zero_time_scale_holds_it()
    {
        var a = Obj();
        var b = Obj();
        bool started = false;
        a.TweenMoveX(1, 0.5f).SetDelay(0.5f).OnStart(() => started = true);
        // SetUpdate(true) puts b on unscaled time, so 2 s of zero time scale is enough for its
        // delay and its move, while a does not even start.
        b.TweenMoveX(1, 0.5f).SetDelay(0.5f).SetUpdate(true);
        Time.timeScale = 0;
        host.StepSeconds(2f);
        Assert.False(started);
        Assert.Equal(0f, a.position.X);
        Assert.Equal(1f, b.position.X); // unscaled tweens play through a pause
        Time.timeScale = 1;
        // Scaled time starts counting here: 0.45 s is still inside the 0.5 s delay, and 0.75 s is
        // halfway through the move.
        host.StepSeconds(0.45f);
        Assert.False(started);
        host.StepSeconds(0.3f);
        Assert.True(started);
        Assert.InRange(a.position.X, 0.3f, 0.7f);
        Time.timeScale = 0.5f;
        // At half speed 0.25 s adds 0.125, so a is 0.375 s into its 0.5 s move. The next 0.5 s
        // adds 0.25 and finishes it.
        host.StepSeconds(0.25f);
        Assert.True(Tween.IsTweening(a)); // half speed: not done yet
        host.StepSeconds(0.5f);
        Assert.Equal(1f, a.position.X);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var a = Obj();
        a.TweenMoveX(10, 1).SetDelay(0.5f);
        host.StepSeconds(0.25f);
        // Moved during the delay, so the tween must start from 8: half of its 1 s later it is at
        // 9. A start read at creation would give 5.
        a.position = new Vector3(8, 0, 0);
        host.StepSeconds(0.25f + 0.5f);
        Assert.Equal(9f, a.position.X, 1);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        var a = Obj();
        bool killed = false, completed = false;
        a.TweenMove(new Vector3(3, 3, 0), 1).OnKill(() => killed = true).OnComplete(() => completed = true);
        // The scale member loses its target, but the sequence still has its interval to play and
        // must end by itself at 1 s.
        var seq = Tween.Sequence().Append(a.TweenScale(2, 0.5f)).AppendInterval(0.5f);
        host.Step(5);
        EngineObject.Destroy(a.gameObject);
        host.Step(5); // the host rethrows any exception from the frame
        Assert.True(killed);
        Assert.False(completed);
        Assert.False(Tween.IsTweening(a));
        Assert.Empty(host.Runtime.Errors);
        host.StepSeconds(1.1f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_their_own_tween_and_start_new_ones()
    {
        var a = Obj();
        float v = 0;
        Tween? self = null;
        int updates = 0;
        // The lambda captures the variable, not its value. It is null here but assigned before the
        // first frame runs the callback.
        self = Tween.To(() => v, x => v = x, 10, 1).OnUpdate(() => { if (++updates == 3) self!.Kill(); });
        var chained = new List<Tween>();
        // Nested on purpose: completing X starts Y from inside the tween update, and completing Y
        // kills everything from the same place. Both must leave the update loop intact.
        a.TweenMoveX(1, 0.1f).OnComplete(() => chained.Add(a.TweenMoveY(1, 0.1f).OnComplete(() => Tween.KillAll())));
        host.StepSeconds(0.5f);
        Assert.Equal(3, updates);
        Assert.False(self.IsActive);
        Assert.Equal(new Vector3(1, 1, 0), a.position);
        Assert.Single(chained);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Setter_that_throws_is_reported_once_and_dropped()
    {
        // With RethrowExceptions off, the host records the error in Runtime.Errors instead of
        // throwing it out of Step. Creating it also makes its runtime the current one, which is
        // where Tween.To below registers.
        using var quiet = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        int calls = 0;
        var t = Tween.To(() => 0f, _ => { calls++; throw new InvalidOperationException("boom"); }, 1, 1);
        quiet.Step(10);
        Assert.Equal(1, calls);
        Assert.False(t.IsActive);
        Assert.Single(quiet.Runtime.Errors);
        // Gives the current runtime back to the class's host.
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void Pause_and_play_hold_progress()
    {
        var a = Obj();
        var t = a.TweenMoveX(1, 1);
        host.StepSeconds(0.25f);
        t.Pause();
        float x = a.position.X;
        // Long enough to finish the tween if the pause did not hold. After Play, 0.25 + 0.8 s
        // passes the 1 s duration.
        host.StepSeconds(1);
        Assert.Equal(x, a.position.X);
        Assert.False(t.IsPlaying);
        t.Play();
        host.StepSeconds(0.8f);
        Assert.Equal(1f, a.position.X);
    }

    [Fact]
    public void Relative_and_value_tweens()
    {
        var a = Obj();
        a.position = new Vector3(2, 0, 0);
        // The 3 becomes a distance, so the move ends at 2 + 3 = 5.
        a.TweenMoveX(3, 0.5f).SetRelative();
        var seen = new List<float>();
        Tween.Value(10f, 20f, 0.5f, seen.Add);
        int fired = 0;
        Tween.Delay(0.4f, () => fired++);
        host.StepSeconds(0.6f);
        Assert.Equal(5f, a.position.X);
        Assert.Equal(20f, seen[^1]);
        // The first value comes after time has moved on, not at creation: one frame is 1/30 of 0.5
        // s, about 10.3.
        Assert.True(seen[0] > 10f && seen[0] < 11f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Rotation_turns_the_short_way_unless_told_otherwise()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.localEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 10 the short way is 20 degrees through 360, so the middle is 0. Plain
        // interpolation would pass through 180.
        a.TweenLocalRotate(new Vector3(0, 0, 10), 1);
        // The short way from 0 to 360 would be no turn at all. FastBeyond360 makes the full turn,
        // with 180 in the middle.
        b.TweenLocalRotate(new Vector3(0, 0, 360), 1, RotateMode.FastBeyond360);
        host.StepSeconds(0.5f);
        // DeltaAngle treats 359.9 and 0.1 alike, both close to 0.
        Assert.True(Mathf.DeltaAngle(a.localEulerAngles.Z, 0) is > -1f and < 1f, $"{a.localEulerAngles.Z}");
        Assert.Equal(180f, b.localEulerAngles.Z, 0);
        host.StepSeconds(0.6f);
        Assert.Equal(10f, a.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Rect_transform_tweens_move_anchors_and_sizes()
    {
        var rt = new GameObject("ui", true).rectTransform;
        rt.TweenAnchorPos(new Vector2(100, -50), 0.5f);
        rt.TweenSizeDelta(new Vector2(300, 20), 0.5f);
        host.StepSeconds(0.6f);
        // Compared without tolerance: the last frame must write the exact target.
        Assert.Equal(new Vector2(100, -50), rt.anchoredPosition);
        Assert.Equal(new Vector2(300, 20), rt.sizeDelta);
    }

    [Fact]
    public void Punch_and_shake_wobble_and_settle_where_they_began()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.localScale = new Vector3(1, 1, 1);
        b.localPosition = new Vector3(0, 0, -11);
        a.TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f, 6, 0.5f);
        b.TweenShakePosition(0.5f, 0.4f, 8);
        // The starting extremes lie outside what can occur, so the first frame replaces them.
        float maxScale = 0, minScale = 2, maxOff = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            maxScale = Math.Max(maxScale, a.localScale.X);
            minScale = Math.Min(minScale, a.localScale.X);
            maxOff = Math.Max(maxOff, b.localPosition.XY().Length());
            // The shake may move x and y only; depth has to stay at -11 on every frame.
            Assert.Equal(-11f, b.localPosition.Z);
        }
        // The loop covers the 0.5 s exactly. Two more frames let both effects finish despite
        // rounding, and then the start values must be back exactly.
        host.Step(2);
        Assert.InRange(maxScale, 1.2f, 1.3f);
        Assert.InRange(minScale, 0.85f, 0.99f); // elasticity 0.5: the swing back is smaller
        // The lower bound proves that it moved at all, the upper one that it stayed within the
        // strength of 0.4.
        Assert.InRange(maxOff, 0.05f, 0.4f);
        Assert.Equal(Vector3.One, a.localScale);
        Assert.Equal(new Vector3(0, 0, -11), b.localPosition);
    }

    [Fact]
    public void Shake_draws_from_the_runtime_random_source()
    {
        Vector3 Run(int seed)
        {
            using var h = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true, Seed = seed });
            var t = new GameObject("cam").transform;
            t.TweenShakePosition(1, 1, 10);
            // Stops a third of the way through. After its end the shake would be back at zero for
            // any seed, and the comparison would prove nothing.
            h.Step(20);
            return t.localPosition;
        }
        var first = Run(3);
        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
        // Run made its own hosts current, so this restores the one the class owns.
        host.Runtime.MakeCurrent();
    }

    /// <summary>
    /// A component with a float and a Color field, which Tween.To can reach only through the getter
    /// and setter it is given.
    /// </summary>
    sealed class Gauge : Component
    {
        public float fill;
        public Color tint = Color.white;
    }

    [Fact]
    public void Target_tweens_of_other_components_follow_their_target()
    {
        var gauge = new GameObject("g").AddComponent<Gauge>();
        // The static lambdas capture nothing and get the component as an argument, so the compiler
        // can cache their delegates. Passing the target is also what lets IsTweening and
        // destruction find the tween.
        Tween.To(gauge, static g => g.fill, static (g, v) => g.fill = v, 1f, 0.5f);
        Tween.To(gauge, static g => g.tint, static (g, v) => g.tint = v, Color.red, 0.5f).SetLoops(-1, LoopType.Yoyo);
        Assert.True(Tween.IsTweening(gauge));
        long bare = 0;
        for (int i = 0; i < 2; i++) // the second round runs with the lambdas cached
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Tween.To(gauge, static g => g.fill, static (g, v) => g.fill = v, 1f, 0.5f).Kill();
            bare = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        float local = 0;
        long closure = GC.GetAllocatedBytesForCurrentThread();
        // These lambdas capture local, so new delegates are made for the call.
        Tween.To(() => local, v => local = v, 1f, 0.5f).Kill();
        closure = GC.GetAllocatedBytesForCurrentThread() - closure;
        Assert.True(bare > 0 && bare < closure, $"{bare} vs {closure}"); // the tween itself, no closure or delegates
        // The fill tween is done by now. The endless tint tween keeps the target busy until it is
        // destroyed.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, gauge.fill);
        Assert.True(Tween.IsTweening(gauge));
        EngineObject.Destroy(gauge.gameObject);
        host.Step(2);
        Assert.False(Tween.IsTweening(gauge));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var objs = new Transform[100];
        for (int i = 0; i < objs.Length; i++)
        {
            objs[i] = Obj();
            // At 100 s a leg, none of these ends or turns round while memory is measured.
            objs[i].TweenMove(new Vector3(i, 1, 0), 100).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
        }
        var seq = Tween.Sequence().Append(objs[0].TweenScale(2, 50)).AppendCallback(() => { }).SetLoops(-1);
        // Warm-up: the tweens start and read their first values here, so that one-time cost stays
        // out of the count.
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween update directly, leaving the rest of the host's frame out. The counter
        // covers this thread only, so tests running beside it do not disturb it.
        for (int i = 0; i < 20; i++) host.Runtime.Tweens.Update(1 / 60f, 1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seq.IsActive);
    }
}
