/*
 * Checks which drawables the rendering registry lists and in what order: sorting layer first, then
 * sorting order, then creation. The tests create, toggle, reorder or destroy objects in a headless
 * host and then read DrawList again, so the comparison is with the list as it stands after those
 * changes. Most comparisons go by object name, while the tests with plain drawables or many
 * sprites look at the list entries themselves. The last test covers the bounds and visibility of a
 * single sprite.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance of this class for each test, so every test starts with
    /// its own host and an empty registry.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    RenderRegistry Reg => host.Runtime.Rendering;

    /// <summary>
    /// Call order matters here: sprites with equal layer and order are expected in the order they
    /// were made, so moving a call changes the expected lists.
    /// </summary>
    static SpriteRenderer MakeSprite(string name, string layer = "Default", int order = 0)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = Sprite.CreateSolid(name, 4, 4, Color.white);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Reads the registry afresh on every call. The cast holds only while the list contains
    /// components; a plain drawable such as TileLayer would make it throw, so tests that add one
    /// must inspect the list directly.
    /// </summary>
    string[] Names()
    {
        var list = Reg.DrawList;
        var names = new string[list.Length];
        for (int i = 0; i < list.Length; i++) names[i] = ((Component)list[i]).name;
        return names;
    }

    /// <summary>
    /// A drawable that is no component and so has to be added and removed by hand. Its layer is
    /// fixed at construction, while its order can change without any notice to the registry.
    /// </summary>
    sealed class TileLayer(string name, int layer, int order) : IWorldDrawable
    {
        public string name = name;
        public int sortingLayerOrder => layer;
        public int sortingOrder { get; set; } = order;
    }

    [Fact]
    public void List_sorts_by_layer_then_order_then_creation()
    {
        SortingLayers.Define("dl-back", -10);
        SortingLayers.Define("dl-front", 10);
        MakeSprite("front0", "dl-front", 0);
        MakeSprite("defaultHigh", "Default", 5);
        MakeSprite("back5", "dl-back", 5);
        MakeSprite("defaultLowA", "Default", -1);
        MakeSprite("defaultLowB", "Default", -1);
        MakeSprite("unknownLayer", "dl-no-such-layer", 0); // draws as Default
        // Layer -10 comes first, then the Default sprites by order -1, -1, 0 and 5, then layer 10.
        // The two at -1 keep their creation order, and back5 comes first despite its order of 5
        // because the layer outranks it.
        Assert.Equal(["back5", "defaultLowA", "defaultLowB", "unknownLayer", "defaultHigh", "front0"], Names());
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_drawables_leave_and_come_back_in_place()
    {
        var a = MakeSprite("a"); var b = MakeSprite("b"); var c = MakeSprite("c");
        var line = new GameObject("line").AddComponent<LineRenderer>();
        Assert.Equal(["a", "b", "c", "line"], Names());

        // Two ways of leaving the list: b through its own enabled flag, c through its game object.
        b.enabled = false;
        c.gameObject.SetActive(false);
        Assert.Equal(["a", "line"], Names());

        // Coming back keeps its creation place among equal keys.
        c.gameObject.SetActive(true);
        // b returns after c, yet is expected before it, so the time of return must not count as
        // creation.
        b.enabled = true;
        Assert.Equal(["a", "b", "c", "line"], Names());

        var parent = new GameObject("parent");
        // Here a stays enabled and active itself; only the inactive parent takes it out of the
        // list.
        a.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.Equal(["b", "c", "line"], Names());

        EngineObject.DestroyImmediate(line.gameObject);
        // Destroys just the component, whereas the line above destroys a whole game object. Both
        // have to leave the list.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(["c"], Names());
        // The object a still exists under its inactive parent, so this count covers drawables that
        // can currently draw, not those that exist.
        Assert.Equal(1, Reg.DrawableCount);
    }

    [Fact]
    public void Changing_order_or_layer_table_resorts()
    {
        // The layer dl-late is not defined yet, so c sorts as Default until the table gains it
        // below.
        var a = MakeSprite("a"); MakeSprite("b"); var c = MakeSprite("c", "dl-late");
        Assert.Equal(["a", "b", "c"], Names());
        a.sortingOrder = 3;
        Assert.Equal(["b", "c", "a"], Names());
        SortingLayers.Define("dl-late", 1);
        // Defining the layer moves c from Default to layer 1, behind a, although c itself was not
        // touched.
        Assert.Equal(["b", "a", "c"], Names());
        c.sortingLayerName = "Default";
        c.sortingOrder = -2;
        Assert.Equal(["c", "b", "a"], Names());
    }

    [Fact]
    public void Engine_drawables_join_the_same_order()
    {
        var s = MakeSprite("sprite", "Default", 2);
        var ground = new TileLayer("ground", 0, 0);
        var roof = new TileLayer("roof", 0, 5);
        Reg.AddDrawable(roof);
        Reg.AddDrawable(ground);
        Reg.AddDrawable(ground); // twice is once
        var list = Reg.DrawList;
        Assert.Equal(3, list.Length);
        // Expected by order 0, 2, 5, even though roof was added before ground and the sprite was
        // made before both.
        Assert.Same(ground, list[0]);
        Assert.Same(s, list[1]);
        Assert.Same(roof, list[2]);

        roof.sortingOrder = -1; // seen without being told, as tile layers keep it in a field
        Assert.Same(roof, Reg.DrawList[0]);
        Reg.RemoveDrawable(ground);
        Assert.Equal(2, Reg.DrawableCount);
    }

    [Fact]
    public void Template_copies_draw_in_their_own_creation_place()
    {
        GameObject template;
        using (host.Runtime.BeginAsset()) template = new GameObject("t");
        // Added after the asset scope has closed, yet still not counted: being a template belongs
        // to the object, not to the moment a component is added.
        template.AddComponent<SpriteRenderer>();
        Assert.Equal(0, Reg.DrawableCount); // templates are not drawn
        var first = EngineObject.Instantiate(template); first.name = "first";
        MakeSprite("between");
        var second = EngineObject.Instantiate(template); second.name = "second";
        Assert.Equal(["first", "between", "second"], Names());
    }

    [Fact]
    public void Many_toggles_keep_list_consistent()
    {
        var rs = new List<SpriteRenderer>();
        // The fixed seed makes a failing sequence of toggles repeatable.
        var rng = new GameRandom(7);
        for (int i = 0; i < 200; i++) rs.Add(MakeSprite("s" + i, "Default", rng.Range(-3, 3)));
        for (int round = 0; round < 50; round++)
        {
            for (int k = 0; k < 20; k++)
            {
                var r = rs[rng.Range(0, rs.Count)];
                switch (rng.Range(0, 3))
                {
                    case 0: r.enabled = !r.enabled; break;
                    case 1: r.gameObject.SetActive(!r.gameObject.activeSelf); break;
                    default: r.sortingOrder = rng.Range(-3, 3); break;
                }
            }
            // Twenty random changes lie between two reads, and several may hit the same sprite, so
            // the list must cope with changes that cancel or overlap.
            var list = Reg.DrawList;
            int expected = 0;
            foreach (var r in rs) if (r.isActiveAndEnabled) expected++;
            Assert.Equal(expected, list.Length);
            for (int i = 1; i < list.Length; i++)
            {
                var p = (SpriteRenderer)list[i - 1]; var q = (SpriteRenderer)list[i];
                // Sprites were added to rs as they were created, so the index stands for creation
                // order. Both comparisons are strict, so a sprite listed twice in a row fails as
                // well.
                Assert.True(p.sortingOrder < q.sortingOrder ||
                            p.sortingOrder == q.sortingOrder && rs.IndexOf(p) < rs.IndexOf(q), $"{p.name} before {q.name}");
            }
        }
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_size_and_transform_and_decide_visibility()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 5; // 1280x720: view is about ±8.9 × ±5
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        // At the default 100 pixels per unit this is 2 by 1 units. Scaled by 2 it becomes 4 by 2,
        // and with the pivot at the lower left it reaches from (1, 1) to (5, 3).
        r.sprite = new Sprite("s", Texture2D.CreateSolid("t", 200, 100, Color.white), pivot: new Vector2(0, 0));
        r.transform.position = new Vector3(1, 1, 0);
        r.transform.localScale = new Vector3(2, 2, 1);
        var b = r.bounds;
        Assert.Equal(new Vector3(1, 1, 0), b.min);
        Assert.Equal(new Vector3(5, 3, 0), b.max);
        Assert.True(r.isVisible);

        r.drawMode = SpriteDrawMode.Sliced;
        r.size = new Vector2(1, 1);
        // Sliced mode takes its extent from size instead of the texture: 1 by 1, scaled by 2, from
        // (1, 1) gives (3, 3).
        Assert.Equal(new Vector3(3, 3, 0), r.bounds.max);

        r.transform.position = new Vector3(50, 0, 0);
        Assert.False(r.isVisible);
        r.enabled = false;
        r.transform.position = Vector3.Zero;
        Assert.False(r.isVisible); // not drawn at all
    }
}
