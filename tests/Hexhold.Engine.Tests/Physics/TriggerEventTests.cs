/*
 * Checks the enter, stay and exit callbacks that a physics step sends to both objects of an
 * overlapping collider pair. Circle and Box attach a Recorder to each object, and the recorders
 * write to one shared log, so a test can compare the order of events across objects as well as
 * their number. Contacts are worked out during host.Step, so tests change the scene between steps,
 * or inside a callback, and then read the log. Pairs are reported by collider id, which makes
 * creation order part of each expected list.
 */
namespace Hexhold.Engine.Tests.Physics;

public sealed class TriggerEventTests : IDisposable
{
    // One physics step per frame keeps the counts readable.
    readonly HeadlessHost host = new() { FrameStep = Clock.FixedStep };
    readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes one entry per callback, receiver first: "a+b" is a hearing its enter with b, "a=b" a
    /// stay and "a-b" an exit.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public List<string>? log;
        public Action<Collider2D>? onEnter;
        /// <summary>
        /// The entry is logged before the hook runs, so it is kept even when the hook destroys the
        /// other object.
        /// </summary>
        protected internal override void OnTriggerEnter2D(Collider2D other) { log?.Add($"{name}+{other.name}"); onEnter?.Invoke(other); }
        protected internal override void OnTriggerStay2D(Collider2D other) => log?.Add($"{name}={other.name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => log?.Add($"{name}-{other.name}");
    }

    CircleCollider2D Circle(string name, float x, float y, float r = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = r;
        go.AddComponent<Recorder>().log = log;
        return c;
    }

    BoxCollider2D Box(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        go.AddComponent<Recorder>().log = log;
        return c;
    }

    int Count(string entry) => log.Count(e => e == entry);

    [Fact]
    public void Enter_once_stay_every_step_exit_once()
    {
        var a = Circle("a", 0, 0);
        Circle("b", 5, 0);
        host.Step(2);
        Assert.Empty(log);

        a.transform.position = new Vector3(4.5f, 0, 0);
        // The centres are now 0.5 apart, less than the radius sum of 1: the first step gives the
        // enter, the other three a stay each.
        host.Step(4);
        a.transform.position = new Vector3(-5, 0, 0);
        host.Step(3);

        Assert.Equal(1, Count("a+b"));
        Assert.Equal(1, Count("b+a"));
        Assert.Equal(3, Count("a=b")); // steps 2..4 of the contact
        Assert.Equal(3, Count("b=a"));
        Assert.Equal(1, Count("a-b"));
        Assert.Equal(1, Count("b-a"));
        Assert.Equal(["a+b", "b+a", "a=b", "b=a"], log.Take(4));
        Assert.Equal(["a-b", "b-a"], log.TakeLast(2));
    }

    [Fact]
    public void Disabling_gives_exit_and_enabling_while_overlapping_gives_enter_again()
    {
        var a = Circle("a", 0, 0);
        Circle("b", 0.5f, 0);
        host.Step();
        a.enabled = false;
        // Three steps, yet one exit per side: a contact that has ended is not reported again. The
        // object a stays active, so its recorder hears the exit too.
        host.Step(3);
        a.enabled = true;
        host.Step();
        Assert.Equal(["a+b", "b+a", "a-b", "b-a", "a+b", "b+a"], log);
    }

    [Fact]
    public void Switching_off_and_on_between_two_steps_still_leaves_and_reenters()
    {
        var a = Circle("a", 0, 0);
        Circle("b", 0.5f, 0);
        host.Step();
        // Both switches fall before the next step, so the state at the step equals the state
        // before. The old contact must still end, and the exit and the new enter arrive in the
        // same step.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(["a+b", "b+a", "a-b", "b-a", "a+b", "b+a"], log);
    }

    [Fact]
    public void Deactivating_an_object_gives_exit_and_inactive_objects_take_no_part()
    {
        var a = Circle("a", 0, 0);
        var b = Circle("b", 0.5f, 0);
        host.Step();
        b.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(["a+b", "b+a", "a-b", "b-a"], log);

        log.Clear();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var c = Circle("c", 0, 0);
        // c was created active and becomes inactive only through its parent, before any step has
        // seen it.
        c.transform.SetParent(parent.transform);
        host.Step(3);
        Assert.Empty(log);
        // The point lies inside all three circles, but b is inactive itself and c through its
        // parent.
        Assert.Equal([a], Physics2D.OverlapPointAll(new Vector2(0.2f, 0)));
        Assert.Equal(1, Runtime.Current.Physics.ColliderCount);
    }

    [Fact]
    public void Destroying_gives_exit_to_the_survivor_only()
    {
        var a = Circle("a", 0, 0);
        Circle("b", 0.5f, 0);
        host.Step();
        EngineObject.Destroy(a.gameObject);
        host.Step(); // destroyed at the end of this frame; its contact still stays in this step
        host.Step();
        // One more step shows that the exit is not repeated and that no contact is left behind.
        host.Step();
        Assert.Equal(["a+b", "b+a", "a=b", "b=a", "b-a"], log);
        Assert.Equal(0, Runtime.Current.Physics.ContactCount);
    }

    [Fact]
    public void Destroying_the_collider_component_alone_gives_exit()
    {
        var a = Circle("a", 0, 0);
        Circle("b", 0.5f, 0);
        host.Step();
        EngineObject.DestroyImmediate(a);
        host.Step();
        Assert.Equal(["a+b", "b+a", "a-b", "b-a"], log); // a's object lives on and hears its exit
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_that_destroy_the_other_collider_do_not_crash_or_fire_twice(bool immediate)
    {
        // The two prey are 0.8 apart and overlap each other as well, so the step finds three
        // pairs: hunter with each prey, then prey with prey.
        var hunter = Circle("hunter", 0, 0);
        var preyA = Circle("preyA", 0.4f, 0);
        var preyB = Circle("preyB", -0.4f, 0);
        // The hook runs while the step is still reporting its pairs, so later pairs may name a
        // collider that has just been destroyed.
        hunter.GetComponent<Recorder>()!.onEnter = other =>
        {
            if (immediate) EngineObject.DestroyImmediate(other.gameObject);
            else EngineObject.Destroy(other.gameObject);
        };
        host.Step(3);
        Assert.True(preyA.IsDestroyed && preyB.IsDestroyed);
        string[] expected = immediate
            // Gone at once: the prey never hear anything, their own pair is never reported.
            ? ["hunter+preyA", "hunter+preyB", "hunter-preyA", "hunter-preyB"]
            // Gone at the end of the frame: the step finishes for everyone, then only the hunter hears the exits.
            : ["hunter+preyA", "preyA+hunter", "hunter+preyB", "preyB+hunter", "preyA+preyB", "preyB+preyA", "hunter-preyA", "hunter-preyB"];
        Assert.Equal(expected, log);
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void Callbacks_may_disable_move_and_create_colliders()
    {
        var a = Circle("a", 0, 0);
        var b = Circle("b", 0.5f, 0);
        var c = Circle("c", -0.5f, 0);
        CircleCollider2D? made = null;
        a.GetComponent<Recorder>()!.onEnter = other =>
        {
            // Ids put the pair a, b ahead of a, c, so c is off before its own pair is due. The ??=
            // keeps a later call from making a second circle.
            if (other == b) { c.enabled = false; made ??= Circle("made", 0, 0.3f); }
            if (other == c) throw new InvalidOperationException("c was switched off before its enter");
        };
        host.Step();
        // a's enter with b came first (lower ids); c was switched off before its pairs were reported.
        Assert.Contains("a+b", log);
        Assert.DoesNotContain(log, e => e.Contains('c'));
        Assert.NotNull(made);
        log.Clear();
        host.Step();
        // The new circle overlaps a from the start, but its enter comes only in the step after the
        // one that created it.
        Assert.Contains("made+a", log);
        Assert.Contains("a+made", log);
        Assert.DoesNotContain(log, e => e.Contains('c')); // never entered, so never exits
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void Events_come_in_collider_id_order_whatever_the_positions()
    {
        // Created in an order unrelated to their positions.
        var names = new[] { "e", "c", "a", "d", "b" };
        float[] xs = [3.2f, 0.8f, -2f, 1.9f, -0.6f];
        for (int i = 0; i < names.Length; i++) Circle(names[i], xs[i], 0, 1.5f);
        host.Step();
        var enters = log.Where(e => e.Contains('+')).ToList();
        // Pairs sorted by (lower id, higher id), lower id side first.
        var expected = new List<string>();
        // The array index stands in for the id, as the circles were created in this order. With
        // radius 1.5 two circles meet up to 3 apart: e and c (2.4) do, e and a (5.2) do not. Seven
        // pairs remain, giving 14 entries.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                if (MathF.Abs(xs[i] - xs[j]) <= 3f) { expected.Add($"{names[i]}+{names[j]}"); expected.Add($"{names[j]}+{names[i]}"); }
        Assert.Equal(expected, enters);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_meet_and_other_pairs_do()
    {
        var a = Circle("a", 0, 0);
        var b = Circle("b", 0.5f, 0);
        var c = Circle("c", -0.5f, 0);
        a.gameObject.layer = 8;
        b.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the order of the two layers does not matter.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        host.Step();
        Assert.DoesNotContain("a+b", log);
        Assert.Contains("a+c", log);
        Physics2D.IgnoreLayerCollision(8, 9, false);
        host.Step();
        Assert.Contains("a+b", log);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Still_shapes_meet_once_their_layers_stop_ignoring_each_other()
    {
        var a = Box("a", 0, 0, 1, 1);
        var b = Box("b", 0.5f, 0, 1, 1);
        a.gameObject.layer = 8;
        b.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(8, 9);
        host.Step(2);
        Assert.Empty(log);
        // Neither box moves or changes here, so the step must look at resting pairs again when
        // only the layer rules have changed.
        Physics2D.IgnoreLayerCollision(8, 9, false);
        host.Step();
        Assert.Equal(["a+b", "b+a"], log);
        log.Clear();
        b.gameObject.layer = 8; // same layer: still meets
        // A layer can ignore itself too, and a contact that already exists then ends with an exit.
        Physics2D.IgnoreLayerCollision(8, 8);
        host.Step();
        Assert.Equal(["a-b", "b-a"], log);
    }

    [Fact]
    public void Disabled_behaviours_still_hear_contacts_and_colliders_on_one_object_do_not_touch()
    {
        var a = Circle("a", 0, 0);
        a.gameObject.AddComponent<BoxCollider2D>(); // second shape on the same object
        // The contact depends on the collider, not on the recorder, so switching the recorder off
        // silences nothing.
        a.GetComponent<Recorder>()!.enabled = false;
        Circle("b", 0.5f, 0);
        host.Step();
        // b meets each of a's two shapes; a's shapes never meet each other.
        Assert.Equal(["a+b", "b+a", "a+b", "b+a"], log);
    }

    [Fact]
    public void Copies_of_a_template_take_part_on_their_own()
    {
        GameObject template;
        // Objects created inside this scope stay out of the physics world: the collider count
        // below is 3, the tower and the two copies, without the template.
        using (host.Runtime.BeginAsset())
        {
            template = new GameObject("soldier");
            template.AddComponent<CircleCollider2D>().radius = 0.25f;
            template.AddComponent<Recorder>();
        }
        var target = Box("tower", 0, 0, 1, 1);
        var s1 = EngineObject.Instantiate(template, new Vector3(0.2f, 0, 0), Quaternion.Identity);
        var s2 = EngineObject.Instantiate(template, new Vector3(5f, 0, 0), Quaternion.Identity);
        // The template's recorder has no log, so each copy gets one here, before the first step
        // can report anything.
        s1.GetComponent<Recorder>()!.log = log;
        s2.GetComponent<Recorder>()!.log = log;
        host.Step();
        // The tower comes first because it was created before the copies, though after the
        // template. The second copy, 5 away, meets nothing.
        Assert.Equal(["tower+soldier", "soldier+tower"], log);
        Assert.NotSame(s1.GetComponent<CircleCollider2D>(), s2.GetComponent<CircleCollider2D>());
        Assert.Equal(3, host.Runtime.Physics.ColliderCount);
        Assert.False(template.GetComponent<CircleCollider2D>()!.IsTouching(target));
        Assert.True(s1.GetComponent<CircleCollider2D>()!.IsTouching(target));
    }

    [Fact]
    public void Changing_a_shape_value_takes_effect_without_moving()
    {
        var a = Circle("a", 0, 0, 0.5f);
        var box = Box("box", 3, 0, 1, 1);
        host.Step();
        Assert.Empty(log);
        // The box's left edge is at 2.5, so a radius of 2.6 just reaches it.
        a.radius = 2.6f;
        host.Step();
        Assert.Contains("a+box", log);
        log.Clear();
        // The offset moves the box's centre to 5 and its left edge to 4.5, out of reach.
        box.offset = new Vector2(2, 0);
        host.Step();
        Assert.Contains("a-box", log);
        log.Clear();
        // A width of 5 around the centre at 5 brings the left edge back to 2.5, inside the radius
        // of 2.6.
        box.size = new Vector2(5, 1);
        host.Step();
        Assert.Contains("a+box", log);
    }
}
