/*
 * Checks the object model: lifecycle order, the transform tree, copying of templates, scene
 * loading, search, random draws, batches, coroutines on inactive objects and the main camera. Each
 * test builds objects under its own HeadlessHost and steps it whenever work waits for a frame,
 * such as Start, Destroy or a scene load. Templates are made inside BeginAsset, which keeps them
 * out of the scene and asleep until Instantiate copies them. Recorder writes its callbacks to one
 * static list, so the expected logs hold only if that list starts empty.
 */
namespace Hexhold.Engine.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that the callbacks of several objects land in one list in the order they ran.
        /// </summary>
        public static readonly List<string> Log = new();
        public string id = "";
        public Recorder? peer;
        public GameObject? child;
        public List<Transform> marks = new();
        /// <summary>
        /// Adds the child's name to show whether references were already in place when Awake ran.
        /// </summary>
        protected internal override void Awake() => Log.Add($"{id}:awake:{(child is null ? "-" : child.name)}");
        protected internal override void OnEnable() => Log.Add($"{id}:enable");
        protected internal override void Start() => Log.Add($"{id}:start");
        protected internal override void OnDisable() => Log.Add($"{id}:disable");
        protected internal override void OnDestroy() => Log.Add($"{id}:destroy");
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so this drops what the previous one logged.
    /// </summary>
    public SceneGraphTests() => Recorder.Log.Clear();

    // Unturned transforms skip the rotation matrix; their world matrix must still match the full
    // scale * rotation * translation composition bit for bit, signs of zero included.
    [Theory]
    [InlineData(1f, 2f, 1f, 1f, 0f)]
    [InlineData(-3.5f, 0.25f, -1f, 2f, 0f)]
    [InlineData(1e6f, -7f, 0.5f, -0.5f, 0f)]
    [InlineData(0f, 0f, -2f, -3f, 0f)]
    [InlineData(4f, 5f, 1f, 1f, -0f)] // a negative-zero quaternion part takes the full path
    public void Unturned_world_matrix_matches_full_composition(float x, float y, float sx, float sy, float qx)
    {
        var parent = new GameObject("p");
        // The zero in Z and the negative scale in Y make signed zeros likely, which is where a
        // shortcut would differ from the full product.
        parent.transform.localPosition = new Vector3(1, -2, 0);
        parent.transform.localScale = new Vector3(2, -1, 1);
        var rot = new Quaternion(qx, 0, 0, 1);
        parent.transform.localRotation = rot;
        var go = new GameObject("c");
        go.transform.SetParent(parent.transform, false);
        go.transform.localRotation = rot;
        go.transform.localScale = new Vector3(sx, sy, 1);
        go.transform.localPosition = new Vector3(x, y, 0);

        // Scales the rows of the rotation matrix, which equals scale * rotation for row vectors,
        // and then sets the translation row.
        static Matrix4x4 Full(Quaternion r, Vector3 s, Vector3 p)
        {
            var m = Matrix4x4.CreateFromQuaternion(r);
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = p;
            return m;
        }
        var expectRoot = Full(rot, new Vector3(2, -1, 1), new Vector3(1, -2, 0));
        // With row vectors the child's matrix stands on the left and the parent's on the right;
        // swapping them would move the child wrongly.
        var expect = Full(rot, new Vector3(sx, sy, 1), new Vector3(x, y, 0)) * expectRoot;
        Assert.Equal(Bits(expectRoot), Bits(parent.transform.localToWorldMatrix));
        Assert.Equal(Bits(expect), Bits(go.transform.localToWorldMatrix));
    }

    /// <summary>
    /// Compares raw bits because 0f == -0f holds for floats and would hide a difference in sign.
    /// </summary>
    static uint[] Bits(Matrix4x4 m)
    {
        var r = new uint[16];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) r[i * 4 + j] = BitConverter.SingleToUInt32Bits(m[i, j]);
        return r;
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_start_then_disable_destroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.id = "late-id"; // Awake already ran with the default id
        host.Step();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // removal waits for the end of the frame
        host.Step();
        Assert.True(go.IsDestroyed);
        // Awake and OnEnable ran inside AddComponent, before the id was set, hence the empty
        // names. Start waits for the first step, and switching the object off and on repeats
        // neither Awake nor Start. Destroying an active object disables it first.
        Assert.Equal([":awake:-", ":enable", "late-id:start", "late-id:disable", "late-id:enable", "late-id:disable", "late-id:destroy"], Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        // Awake has not run yet on the inactive object, so this id does show up in its log entry.
        go.AddComponent<Recorder>().id = "x";
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        Assert.Equal(["x:awake:-", "x:enable"], Recorder.Log);
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_is_settable()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a", false, p).transform;
        var b = new GameObject("b", false, p).transform;
        var c = new GameObject("c", false, p).transform;
        Assert.Equal([a, b, c], Enumerable.Range(0, p.childCount).Select(p.GetChild));
        // Moving c to the front turns a, b, c into c, a, b, which puts b at index 2; a then goes
        // last, giving c, b, a.
        c.SetSiblingIndex(0);
        Assert.Equal([c, a, b], Enumerable.Range(0, p.childCount).Select(p.GetChild));
        Assert.Equal(2, b.GetSiblingIndex());
        a.SetAsLastSibling();
        Assert.Equal([c, b, a], Enumerable.Range(0, p.childCount).Select(p.GetChild));
        Assert.Same(b, p.Find("b"));
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.localRotation = Rotation.Euler(0, 0, 90);
        p.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c", false, p).transform;
        c.localPosition = new Vector3(1, 0, 0);
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // shifted by the parent to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), c.position);
        c.position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, 0), c.position);
        Assert.Equal(90f, c.eulerAngles.Z, 3);
        // Passing true keeps the world pose, so the parent's scale of 2 moves into the child's own
        // localScale.
        c.SetParent(null, true);
        AssertNear(new Vector3(0, 0, 0), c.position);
        Assert.Equal(2f, c.localScale.X, 4);
    }

    /// <summary>
    /// Angles come back in the range from 0 up to 360: 270 must return as 270 and not as -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 40, 0)]
    [InlineData(10, 20, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    /// <summary>
    /// Allows a distance below 0.0001, since rotations leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Template_copies_redirect_internal_references_and_share_outside_ones()
    {
        var outside = new GameObject("outside");
        GameObject template;
        // Inside this scope new objects stay out of the scene and do not wake, which the empty log
        // below confirms.
        using (host.Runtime.BeginAsset())
        {
            template = new GameObject("T");
            var kid = new GameObject("kid", false, template.transform);
            var r = template.AddComponent<Recorder>();
            r.id = "t";
            r.child = kid;
            r.peer = r;
            r.marks.Add(kid.transform);
            // This object lies outside the template, so copies must keep pointing at it, while
            // references to kid must move to the copied kid.
            r.marks.Add(outside.transform);
        }
        Assert.Null(GameObject.Find("T")); // templates live outside the scene
        Assert.Empty(Recorder.Log);
        var parent = new GameObject("parent").transform;
        var copy = EngineObject.Instantiate(template, parent);
        var rc = copy.GetComponent<Recorder>()!;
        var kidCopy = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(template, copy);
        Assert.Same(kidCopy, rc.child);
        Assert.Same(rc, rc.peer);
        Assert.Same(kidCopy.transform, rc.marks[0]);
        Assert.Same(outside.transform, rc.marks[1]);
        // The list must be a new one, or redirecting its entries for the copy would change the
        // template as well.
        Assert.NotSame(template.GetComponent<Recorder>()!.marks, rc.marks);
        Assert.Same(parent, copy.transform.parent);
        // Awake of the copy sees its children already in place.
        Assert.Equal(["t:awake:kid", "t:enable"], Recorder.Log);
    }

    /// <summary>
    /// A value type that holds a reference: copying it as it is would leave target pointing into
    /// the template.
    /// </summary>
    struct Link { public GameObject? target; public int weight; }

    [Serializable]
    public sealed class Note { public GameObject? about; public string text = ""; }

    /// <summary>
    /// Puts a reference in a base class, so copying has to cover inherited fields as well as those
    /// Holder declares.
    /// </summary>
    class BaseHolder : Behaviour { public GameObject? baseRef; public float speed; }

    sealed class Holder : BaseHolder
    {
        public Link link;
        public Link? maybe;
        public Vector3 spot;
        public string label = "";
        public Note note = new();
        public Link[] links = [];
        /// <summary>
        /// Marked as not serialized, so the copy receives this reference as it stands, still
        /// pointing at the template's kid.
        /// </summary>
        [NonSerialized] public GameObject? cache;
    }

    [Fact]
    public void Template_copies_remap_references_held_in_structs_records_and_base_fields()
    {
        GameObject template;
        using (host.Runtime.BeginAsset())
        {
            template = new GameObject("H");
            var kid = new GameObject("kid", false, template.transform);
            var h = template.AddComponent<Holder>();
            h.baseRef = kid;
            h.speed = 2.5f;
            h.link = new Link { target = kid, weight = 7 };
            // A nullable struct is a case of its own: the value inside has to be taken out,
            // redirected and put back.
            h.maybe = new Link { target = kid, weight = 3 };
            h.spot = new Vector3(1, 2, 3);
            h.label = "tag";
            h.note = new Note { about = kid, text = "n" };
            h.links = [new Link { target = kid, weight = 1 }];
            h.cache = kid;
        }
        var copy = EngineObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        var kidCopy = copy.transform.GetChild(0).gameObject;
        Assert.Same(kidCopy, hc.baseRef);
        Assert.Equal(2.5f, hc.speed);
        Assert.Same(kidCopy, hc.link.target);
        Assert.Equal(7, hc.link.weight);
        Assert.Same(kidCopy, hc.maybe!.Value.target);
        Assert.Equal(3, hc.maybe.Value.weight);
        Assert.Equal(new Vector3(1, 2, 3), hc.spot);
        Assert.Equal("tag", hc.label);
        // The note is duplicated, since copy and template would otherwise share one object and its
        // about field could not differ.
        Assert.NotSame(template.GetComponent<Holder>()!.note, hc.note);
        Assert.Same(kidCopy, hc.note.about);
        Assert.Equal("n", hc.note.text);
        Assert.Same(kidCopy, hc.links[0].target);
        // Engine state is not remapped.
        Assert.Same(template.transform.GetChild(0).gameObject, hc.cache);
        // The template keeps its own references.
        Assert.Same(template.transform.GetChild(0).gameObject, template.GetComponent<Holder>()!.link.target);
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_persistent_ones()
    {
        var rt = host.Runtime;
        rt.Scenes.Register(0, "menu", _ =>
        {
            var g = new GameObject("menuThing") { tag = "thing" };
            g.AddComponent<Recorder>().id = "m";
        });
        rt.Scenes.Register(1, "battle", _ => new GameObject("battleThing"));
        host.LoadScene(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        Assert.NotNull(GameObject.FindWithTag("thing"));
        host.Step();
        // Only requests the load; the old scene stays until the step below finishes.
        SceneManager.LoadScene(1);
        host.Step(); // loads at the end of the frame
        Assert.Null(GameObject.Find("menuThing"));
        Assert.NotNull(GameObject.Find("battleThing"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        // Objects dropped by a scene load still get OnDestroy, just like those destroyed directly.
        Assert.Contains("m:destroy", Recorder.Log);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_accepts_paths()
    {
        var a = new GameObject("A");
        var b = new GameObject("B", false, a.transform);
        Assert.Same(b, GameObject.Find("A/B"));
        // Hides b from the global search only; the object stays in the tree under A.
        b.SetActive(false);
        Assert.Null(GameObject.Find("B"));
        Assert.Same(b.transform, a.transform.Find("B")); // a transform search still sees it
    }

    [Fact]
    public void Random_draws_respect_bounds_and_repeat_per_seed()
    {
        var r1 = new GameRandom(42);
        var r2 = new GameRandom(42);
        for (int i = 0; i < 10_000; i++)
        {
            int v = r1.Range(3, 7);
            // The upper bound is exclusive for integers, so Range(3, 7) gives 3 to 6.
            Assert.InRange(v, 3, 6);
            Assert.Equal(v, r2.Range(3, 7));
            float f = r1.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            // Draws a float and discards it to keep r2 level with r1; without it the two sequences
            // would drift apart after one round.
            r2.Range(-1f, 1f);
        }
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, r1.Range(5, 5));
        var seen = new HashSet<int>();
        var r3 = new GameRandom(7);
        // The seed is fixed, so the outcome does not vary between runs; 1000 draws are ample to
        // hit all four values, including both ends.
        for (int i = 0; i < 1000; i++) seen.Add(r3.Range(0, 4));
        Assert.Equal(4, seen.Count);
    }
}

public sealed class BatchTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Counter : Behaviour
    {
        public int awakes, enables;
        public Counter? sibling;
        /// <summary>
        /// Stays -1 until Awake runs, then becomes 0 if sibling was still null and 1 if it was set.
        /// </summary>
        public int siblingSeenAtAwake = -1;
        protected internal override void Awake() { awakes++; siblingSeenAtAwake = sibling is null ? 0 : 1; }
        protected internal override void OnEnable() => enables++;
    }

    [Fact]
    public void A_batch_wakes_what_it_made_once_and_leaves_older_objects_alone()
    {
        var old = new GameObject("old").AddComponent<Counter>();
        Counter a, b;
        using (host.Runtime.BeginBatch())
        {
            a = new GameObject("a").AddComponent<Counter>();
            b = new GameObject("b", false, a.transform).AddComponent<Counter>();
            // Set after both components exist, yet Awake must see it, because waking waits until
            // the batch is disposed.
            a.sibling = b;
            Assert.Equal(0, a.awakes);
        }
        Assert.Equal((1, 1), (a.awakes, a.enables));
        Assert.Equal((1, 1), (b.awakes, b.enables));
        Assert.Equal(1, a.siblingSeenAtAwake);
        // The older object woke once when it was made, outside the batch; a second wake here would
        // make its counts 2.
        Assert.Equal((1, 1), (old.awakes, old.enables));
    }

    [Fact]
    public void Copying_a_template_many_times_wakes_each_copy_once()
    {
        GameObject t;
        using (host.Runtime.BeginAsset())
        {
            t = new GameObject("t");
            t.AddComponent<Counter>();
        }
        var copies = new List<Counter>();
        for (int i = 0; i < 50; i++) copies.Add(EngineObject.Instantiate(t).GetComponent<Counter>()!);
        // One wake per copy: 2 would mean that copying and activation both woke it, and 0 that
        // neither did.
        Assert.All(copies, c => Assert.Equal((1, 1), (c.awakes, c.enables)));
        Assert.Equal(0, t.GetComponent<Counter>()!.awakes);
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_object_gives_a_finished_one()
    {
        var go = new GameObject("off");
        var c = go.AddComponent<Counter>();
        go.SetActive(false);
        static System.Collections.IEnumerator Seq() { yield return null; }
        // No step has run, so the sequence counts as done at once; code that waits on it would not
        // hang.
        Assert.True(c.StartCoroutine(Seq()).IsDone);
    }
}

public sealed class CameraRegistrationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_camera_added_to_an_active_object_becomes_main_and_maps_points_both_ways()
    {
        // The tag is set before the camera is added, and the object is already active at that
        // point.
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(3, 1, -10);
        Assert.Same(cam, Camera.main);
        var screen = cam.WorldToScreenPoint(new Vector3(3, 1, 0));
        // The point lies straight ahead of the camera, so it lands in the middle of the 1280 x 720
        // view.
        Assert.Equal(640f, screen.X, 3);
        Assert.Equal(360f, screen.Y, 3);
        var world = cam.ScreenToWorldPoint(new Vector3(1280, 720, 0));
        // orthographicSize is half the view height, so the top right corner lies 5 up and 5 * 16 /
        // 9, about 8.889, to the right of the camera: x is about 11.889 and y is 6.
        Assert.Equal(3 + 5 * 16f / 9f, world.X, 3);
        Assert.Equal(6f, world.Y, 3);
        // A camera on an inactive object no longer counts as main, and with no other camera the
        // result is null.
        cam.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
