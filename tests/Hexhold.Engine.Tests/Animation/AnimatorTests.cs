/*
 * Tests the animator by stepping a headless host through game time and looking at what clips did
 * to objects. Make builds an object with an Animator and a Receiver, the Receiver logging each
 * event as text so that order, count and parameters can be compared at once. Clips are built in
 * code with short round lengths, which lets expected values be worked out by hand. Other tests
 * cover state transitions, clocks, copies of a template, loading from JSON and allocation.
 */
namespace Hexhold.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a host of its own
    /// and logged times count from its start.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Clip events reach these private methods by name, so renaming one means changing the strings
    /// in the clips. The parameter's type matches the kind of value the event carries.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> calls = new();
        public Animator? switchTo;
        void Hit() => calls.Add($"hit {Time.time:0.00}");
        void Named(string s) => calls.Add($"name {s}");
        void Amount(float f) => calls.Add($"amount {f}");
        void Count(int i) => calls.Add($"count {i}");
        /// <summary>
        /// Logs before it switches, so the log shows the event even though the clip is left during
        /// the call.
        /// </summary>
        void Change() { calls.Add("change"); switchTo?.Play("Idle"); }
    }

    /// <summary>
    /// A component the animator can reach only through a binding, which the test registers itself.
    /// </summary>
    sealed class Fader : Component
    {
        public float alpha = 1;
    }

    /// <summary>
    /// Puts the Receiver on the animator's own object, where its events are delivered, and adds one
    /// state per clip, played by the clip's name.
    /// </summary>
    static (Animator anim, Receiver rec) Make(params AnimationClip[] clips)
    {
        var go = new GameObject("anim");
        var rec = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        foreach (var c in clips) anim.AddState(c);
        return (anim, rec);
    }

    [Fact]
    public void Event_fires_once_per_loop_at_its_time()
    {
        var clip = new AnimationClip("Spin", 1f, loop: true).AddEvent(0.25f, "Hit");
        var (anim, rec) = Make(clip);
        anim.Play("Spin");
        // 3.1 seconds cover three full loops; the fourth event would come at 3.25. The normalized
        // time keeps counting across loops instead of wrapping to 0.1.
        host.StepSeconds(3.1f);
        Assert.Equal(["hit 0.25", "hit 1.25", "hit 2.25"], rec.calls);
        Assert.Equal(3.1f, anim.GetCurrentState().normalizedTime, 1);
    }

    [Fact]
    public void Events_at_the_start_and_end_of_a_clip_fire_once_and_the_state_ends_once()
    {
        // The events are added out of order, at 0, 0.5 and 0.3, but must fire in order of time.
        // Those at 0 and 0.5 sit on the clip's ends, where an event is easily skipped or fired
        // twice.
        var clip = new AnimationClip("Open", 0.5f).AddEvent(0f, "Named", "start").AddEvent(0.5f, "Amount", floatParameter: 2.5f).AddEvent(0.3f, "Count", intParameter: 7);
        var (anim, rec) = Make(clip);
        var ended = new List<string>();
        anim.OnStateEnd += ended.Add;
        anim.Play("Open");
        // Runs a full second past the end, so an event or end notice that repeated every frame
        // would show in the lists.
        host.StepSeconds(1.5f);
        Assert.Equal(["name start", "count 7", "amount 2.5"], rec.calls);
        Assert.Equal(["Open"], ended);
        Assert.True(anim.GetCurrentState().normalizedTime >= 1f);
        anim.Play("Open");
        host.StepSeconds(0.6f);
        Assert.Equal(6, rec.calls.Count); // replaying replays every event
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, Ease.Linear, 0.25f, 5f)]
    [InlineData(KeyInterpolation.Linear, Ease.InQuad, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Constant, Ease.Linear, 0.25f, 0f)]
    [InlineData(KeyInterpolation.Constant, Ease.Linear, 0.75f, 10f)]
    [InlineData(KeyInterpolation.Linear, Ease.Linear, 2f, 4f)]
    public void Tracks_step_or_interpolate_between_keys(KeyInterpolation mode, Ease ease, float at, float expected)
    {
        // At 0.25 the first segment is half done: linear gives 5, InQuad squares 0.5 to 0.25 and
        // gives 2.5, constant holds 0. At 0.75 constant holds the second key's 10, and at 2, past
        // the last key, its 4 remains.
        var track = new AnimationTrack
        {
            keys = [new(0, 0, mode, ease), new(0.5f, 10, mode), new(1, 4, mode)],
        };
        Assert.Equal(expected, track.Evaluate(at), 4);
    }

    [Fact]
    public void Clip_moves_children_scales_turns_and_switches_them()
    {
        // Paths are relative to the animator's object, and an empty path is that object itself. A
        // plain localScale track sets all three axes to one value.
        var clip = new AnimationClip("Show", 1f)
            .AddTrack("Panel/Icon", "localPosition.x", new Keyframe(0, -5), new Keyframe(1, 5))
            .AddTrack("Panel", "localScale", new Keyframe(0, 0), new Keyframe(0.5f, 1))
            .AddTrack("", "localEulerAngles.z", new Keyframe(0, 0), new Keyframe(1, 90))
            .AddTrack("Panel/Icon", "active", new Keyframe(0, 0, KeyInterpolation.Constant), new Keyframe(0.5f, 1, KeyInterpolation.Constant));
        var (anim, _) = Make(clip);
        var panel = new GameObject("Panel", false, anim.transform).transform;
        var icon = new GameObject("Icon", false, panel);
        anim.Play("Show");
        Assert.False(icon.activeSelf); // the first pose shows at once
        Assert.Equal(-5f, icon.transform.localPosition.X);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector3(0.5f), panel.localScale);
        Assert.False(icon.activeSelf);
        // Now at 0.75 seconds: x is -5 + 10 * 0.75 = 2.5, and the constant track passed its switch
        // at 0.5.
        host.StepSeconds(0.5f);
        Assert.True(icon.activeSelf);
        Assert.Equal(2.5f, icon.transform.localPosition.X, 1);
        // Past the end of a clip that doesn't loop, the last pose stays.
        host.StepSeconds(0.5f);
        Assert.Equal(5f, icon.transform.localPosition.X);
        Assert.Equal(90f, anim.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Registered_bindings_animate_other_components()
    {
        AnimationBindings.Register<Fader>("fader.alpha", static (f, v) => f.alpha = v);
        var clip = new AnimationClip("Fade", 1f).AddTrack("", "fader.alpha", new Keyframe(0, 1), new Keyframe(1, 0));
        var (anim, _) = Make(clip);
        var fader = anim.gameObject.AddComponent<Fader>();
        // Starts half-way through the clip, and that pose is applied at once, before any frame
        // runs.
        anim.Play("Fade", 0.5f);
        Assert.Equal(0.5f, fader.alpha, 3);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, fader.alpha);
    }

    [Fact]
    public void Triggers_bools_and_exit_times_drive_transitions()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var open = new AnimationClip("Open", 0.5f);
        var shown = new AnimationClip("Shown", 1f, loop: true);
        var close = new AnimationClip("Close", 0.5f);
        var (anim, _) = Make(idle, open, shown, close);
        // A trigger may open from any state and is consumed by the transition; the exit
        // transitions instead wait for their clip to finish.
        anim.AddTransition(Animator.AnyState, "Open", AnimatorCondition.Trigger("open"));
        anim.AddExitTransition("Open", "Shown");
        anim.AddTransition("Shown", "Close", AnimatorCondition.IfNot("visible"));
        anim.AddExitTransition("Close", "Idle");
        anim.defaultState = "Idle";
        anim.SetBool("visible", true);
        // The default state was set when the component was already enabled. Switching it off and
        // on makes it enter Idle without a call to Play.
        anim.enabled = false;
        anim.enabled = true;
        Assert.True(anim.IsInState("Idle"));

        anim.SetTrigger("open");
        host.Step();
        Assert.True(anim.IsInState("Open"));
        host.Step();
        Assert.True(anim.IsInState("Open")); // the trigger was used up: no restart
        Assert.True(anim.GetCurrentState().normalizedTime > 0);
        host.StepSeconds(0.5f);
        Assert.True(anim.IsInState("Shown"));
        // Shown loops and has no exit transition, so only the bool going false can end it.
        host.StepSeconds(2f);
        Assert.True(anim.IsInState("Shown"));
        anim.SetBool("visible", false);
        host.Step();
        Assert.True(anim.IsInState("Close"));
        host.StepSeconds(0.6f);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Event_may_switch_state_and_later_events_of_the_old_clip_do_not_fire()
    {
        // Both events share one moment and the first switches the state, so the second belongs to
        // a clip that is no longer playing.
        var clip = new AnimationClip("Cover", 1f).AddEvent(0.5f, "Change").AddEvent(0.5f, "Hit");
        var (anim, rec) = Make(clip, new AnimationClip("Idle", 1f, true));
        rec.switchTo = anim;
        anim.Play("Cover");
        host.StepSeconds(1f);
        Assert.Equal(["change"], rec.calls);
        Assert.True(anim.IsInState("Idle"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Update_mode_picks_the_clock(AnimatorUpdateMode mode, float expected)
    {
        var (anim, _) = Make(new AnimationClip("Move", 1f).AddTrack("", "localPosition.y", new Keyframe(0, 0), new Keyframe(1, 1)));
        anim.updateMode = mode;
        anim.Play("Move");
        // Stops scaled time only: the normal clock leaves the clip at 0, the unscaled one carries
        // it half-way.
        Time.timeScale = 0;
        host.StepSeconds(0.5f);
        Assert.Equal(expected, anim.transform.localPosition.Y, 2);
    }

    [Fact]
    public void Speed_scales_and_unknown_states_are_ignored()
    {
        var (anim, _) = Make(new AnimationClip("Move", 1f).AddTrack("", "localPosition.y", new Keyframe(0, 0), new Keyframe(1, 1)));
        // Twice the speed for 0.25 seconds covers half of the one-second clip.
        anim.speed = 2;
        anim.Play("Move");
        host.StepSeconds(0.25f);
        Assert.Equal(0.5f, anim.transform.localPosition.Y, 2);
        anim.Play("Nope");
        Assert.True(anim.IsInState("Move"));
    }

    [Fact]
    public void Template_copies_animate_their_own_children()
    {
        var clip = new AnimationClip("Grow", 1f).AddTrack("Child", "localScale.x", new Keyframe(0, 1), new Keyframe(1, 3));
        GameObject template;
        using (host.Runtime.BeginAsset())
        {
            template = new GameObject("T");
            new GameObject("Child", false, template.transform);
            template.AddComponent<Animator>().AddState(clip);
        }
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Only one copy plays. If a copy's tracks were bound to the template's child or to the
        // other copy's, one of the two scales expected to stay 1 would change.
        a.GetComponent<Animator>()!.Play("Grow");
        host.StepSeconds(1.1f);
        Assert.Equal(3f, a.transform.GetChild(0).localScale.X);
        Assert.Equal(1f, b.transform.GetChild(0).localScale.X);
        Assert.Equal(1f, template.transform.GetChild(0).localScale.X);
    }

    [Fact]
    public void Clips_load_from_json()
    {
        var sprite = new object();
        // The first track lists its keys backwards to check the sorting. The function passed in
        // turns a ref into an object, and the track must hand back that very instance.
        var clip = AnimationClip.FromJson("""
            {"name":"Trap","length":0.6,"loop":true,
             "tracks":[{"path":"","property":"localPosition.x","keys":[{"time":0.5,"value":2,"interpolation":"constant"},{"time":0,"value":1,"ease":"OutQuad"}]},
                       {"path":"","property":"frame","objectKeys":[{"time":0,"ref":"a"}]}],
             "events":[{"time":0.3,"function":"Hit"}]}
            """, r => r == "a" ? sprite : null);
        Assert.Equal("Trap", clip.name);
        Assert.True(clip.loop);
        Assert.Equal(0.6f, clip.length);
        Assert.Equal(0f, clip.tracks[0].keys[0].time); // keys are sorted
        Assert.Equal(Ease.OutQuad, clip.tracks[0].keys[0].ease);
        Assert.Same(sprite, clip.tracks[1].EvaluateObject(0.2f));
        Assert.Equal("Hit", clip.events[0].functionName);
        // Assert.Throws accepts only the exact type, so bad content and broken JSON must both
        // surface as FormatException, not as a parser's own exception.
        Assert.Throws<FormatException>(() => AnimationClip.FromJson("{\"tracks\":[{\"keys\":[]}]}"));
        Assert.Throws<FormatException>(() => AnimationClip.FromJson("{\"name\": 3"));
        Assert.Throws<FormatException>(() => AnimationClip.FromJson("{\"tracks\":[{\"property\":\"x\",\"keys\":[{\"interpolation\":\"wobbly\"}]}]}"));
    }

    [Fact]
    public void A_playing_animator_allocates_nothing_per_frame()
    {
        var clip = new AnimationClip("Loop", 1f, loop: true)
            .AddTrack("", "localPosition.x", new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0))
            .AddTrack("", "localScale", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.5f, 2, KeyInterpolation.Constant));
        var (anim, _) = Make(clip);
        anim.Play("Loop");
        // A few frames first, so one-time setup work is not counted.
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the animator directly to leave the host's own frame work out. 100 steps of 1/60
        // are about 1.67 seconds, so the loop's wrap is measured too.
        for (int i = 0; i < 100; i++) anim.Advance(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
