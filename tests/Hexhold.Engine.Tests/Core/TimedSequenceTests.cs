/*
 * Checks how sequences started on a behaviour run: when they begin, where in the frame each kind
 * of wait resumes, and what ends them. xUnit builds a new instance of the class for each test
 * case, so the host field starts a headless engine before the test body makes any object, and
 * Dispose ends it. The tests move time on by stepping the host, then compare logs or counters that
 * local iterators fill. Several set Time.timeScale partway to tell scaled time from real time.
 */
using System.Collections;

namespace Hexhold.Engine.Tests.Core;

public sealed class TimedSequenceTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Host : Behaviour { }

    static Host Make(string name = "host") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void Starting_runs_up_to_the_first_wait_within_the_callers_frame()
    {
        var h = Make();
        var log = new List<string>();
        IEnumerator Seq()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
        }
        // The call itself runs the body to its first yield, so "a" is in the log before any frame
        // is stepped.
        h.StartCoroutine(Seq());
        Assert.Equal(["a"], log);
        host.Step();
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void Scaled_waits_stop_while_time_scale_is_zero()
    {
        var h = Make();
        bool done = false;
        IEnumerator Seq() { yield return new WaitForSeconds(0.5f); done = true; }
        h.StartCoroutine(Seq());
        // Scaled time reaches 0.25, gains nothing in two seconds at scale zero, then gains 0.2 and
        // 0.1: 0.45 is still short of 0.5, and 0.55 is past it.
        host.StepSeconds(0.25f);
        Time.timeScale = 0;
        host.StepSeconds(2f);
        Assert.False(done);
        Time.timeScale = 1;
        host.StepSeconds(0.2f);
        Assert.False(done);
        host.StepSeconds(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void Realtime_waits_ignore_time_scale()
    {
        var h = Make();
        bool done = false;
        IEnumerator Seq() { yield return new WaitForSecondsRealtime(0.5f); done = true; }
        h.StartCoroutine(Seq());
        // With scaled time stopped, real time is what can end the wait; stepping 0.55 seconds
        // leaves a little to spare over 0.5.
        Time.timeScale = 0;
        host.StepSeconds(0.55f);
        Assert.True(done);
    }

    sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void FixedUpdate() => log.Add("fixed");
        protected internal override void Update() => log.Add("update");
        protected internal override void LateUpdate() => log.Add("late");
    }

    [Fact]
    public void Each_wait_resumes_at_its_own_point_of_the_frame()
    {
        var p = new GameObject("probe").AddComponent<Probe>();
        host.Step(); // Start
        // Entries from the first frame are dropped so that each list compared below holds exactly
        // one frame.
        p.log.Clear();
        bool flag = false;
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; p.log.Add("end-of-frame"); }
        IEnumerator Physics() { yield return WaitForFixedUpdate.Instance; p.log.Add("after-physics"); }
        // The condition is polled after Update, so the wait holds through the first frame while
        // flag is false and resumes between "update" and "late" in the second.
        IEnumerator Until() { yield return new WaitUntil(() => flag); p.log.Add("until"); }
        p.StartCoroutine(EndOfFrame());
        p.StartCoroutine(Physics());
        p.StartCoroutine(Until());
        host.FrameStep = 0.02f; // exactly one physics step a frame
        host.Step();
        Assert.Equal(["fixed", "after-physics", "update", "late", "end-of-frame"], p.log);
        p.log.Clear();
        flag = true;
        host.Step();
        Assert.Equal(["fixed", "update", "until", "late"], p.log);
    }

    [Fact]
    public void Physics_wait_holds_while_no_physics_step_runs()
    {
        var h = Make();
        bool done = false;
        IEnumerator Seq() { yield return WaitForFixedUpdate.Instance; done = true; }
        h.StartCoroutine(Seq());
        Time.timeScale = 0;
        // No scaled time passes in these ten frames, so no physics step falls due and the wait has
        // nothing to resume it.
        host.Step(10);
        Assert.False(done);
        Time.timeScale = 1;
        host.StepSeconds(0.05f);
        Assert.True(done);
    }

    /// <summary>
    /// Each name needs its own case in the switch below; a name without one would leave the
    /// sequence ticking and fail the count.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "disable", "deactivate", "destroy", "deactivate-parent", "stop-all" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Stopping_or_deactivating_the_host_ends_its_sequences(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform);
        var h = go.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Seq() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Seq());
        host.Step(2);
        // One tick comes from the start itself and one from each of the two frames.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "disable": h.enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "destroy": EngineObject.Destroy(go); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "stop-all": h.StopAllCoroutines(); break;
        }
        host.Step(3);
        // A destroyed host goes at the end of the frame, after its sequences' turn in that frame.
        int expected = how == "destroy" ? 4 : 3;
        // For "destroy" the first of the three frames still ticks, 3 + 1 = 4, and the other two
        // add nothing.
        Assert.Equal(expected, ticks);
        // Coming back does not revive the old sequence.
        if (how is "disable") h.enabled = true;
        if (how is "deactivate") go.SetActive(true);
        if (how is "deactivate-parent") parent.SetActive(true);
        host.Step(2);
        Assert.Equal(expected, ticks);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_to_finish()
    {
        var h = Make();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner-start"); yield return new WaitForSeconds(0.1f); log.Add("inner-end"); }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Inner logs its start inside this StartCoroutine call, before Outer yields the handle
            // it gets back.
            yield return h.StartCoroutine(Inner());
            log.Add("outer-after-handle");
            yield return Inner(); // a nested iterator is waited on as well
            log.Add("outer-end");
        }
        var c = h.StartCoroutine(Outer());
        // The two waits of 0.1 seconds run one after the other, so half a second leaves room for
        // both.
        host.StepSeconds(0.5f);
        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-after-handle", "inner-start", "inner-end", "outer-end"], log);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void A_failing_sequence_ends_and_is_reported()
    {
        // Made before the object, so that stepping this host drives its sequence. With rethrowing
        // off, the exception ends up in Runtime.Errors instead of coming out of Step.
        using var quiet = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        var h = new GameObject("x").AddComponent<Host>();
        // Yielding first makes the throw happen in a stepped frame and not inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var c = h.StartCoroutine(Bad());
        quiet.Step(2);
        Assert.True(c.IsDone);
        Assert.Contains(quiet.Runtime.Errors, e => e.Message == "boom");
    }

    [Fact]
    public void Delayed_calls_run_on_scaled_time_and_can_be_cancelled()
    {
        var h = Make();
        int calls = 0, kept = 0;
        h.Invoke(() => calls++, 0.5f);
        h.Invoke(() => kept++, 0.2f);
        // After 0.3 seconds the 0.2 call has run and the 0.5 call has 0.2 left, which the second
        // at scale zero must not use up.
        host.StepSeconds(0.3f);
        Assert.Equal(1, kept);
        Time.timeScale = 0;
        host.StepSeconds(1f);
        Assert.Equal(0, calls);
        // Without the cancel, the next second at normal scale would be long enough to run the
        // waiting call.
        h.CancelInvoke();
        Time.timeScale = 1;
        host.StepSeconds(1f);
        Assert.Equal(0, calls);
    }
}
