/*
 * Checks which colliders the point and circle queries return for boxes on chosen layers, and how
 * layer names map to indices and masks. xUnit builds a new instance for each test, so the host
 * exists before BoxOn creates anything and is disposed afterwards. Results follow collider id,
 * which here is creation order, so the order of BoxOn calls decides the expected arrays.
 */
namespace Hexhold.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameStep = Clock.FixedStep };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The size stays at the default 1 by 1, so a box at x = 0 ends at x = 0.5; the distances in
    /// the circle queries build on that.
    /// </summary>
    static BoxCollider2D BoxOn(string name, int layer, float x = 0, float y = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        return go.AddComponent<BoxCollider2D>();
    }

    [Fact]
    public void Point_queries_find_only_the_masked_layers_in_id_order()
    {
        var ground = BoxOn("ground", 0);
        var select = BoxOn("select", 6);
        var other = BoxOn("other", 7);
        BoxOn("far", 6, 10, 10);
        var p = new Vector2(0.1f, 0.1f);

        Assert.Same(select, Physics2D.OverlapPoint(p, 64));
        Assert.Same(ground, Physics2D.OverlapPoint(p)); // all layers: lowest id
        Assert.Null(Physics2D.OverlapPoint(p, 1 << 9));
        Assert.Equal([select, other], Physics2D.OverlapPointAll(p, (1 << 6) | (1 << 7)));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(5, 5)));

        // Three boxes cover the point but the buffer holds one: the count is capped at the buffer
        // length and the lowest id is kept.
        var one = new Collider2D[1];
        Assert.Equal(1, Physics2D.OverlapPointNonAlloc(p, one, ~0));
        Assert.Same(ground, one[0]);
        var many = new Collider2D[8];
        Assert.Equal(2, Physics2D.OverlapPointNonAlloc(p, many, ~(1 << 7)));
        Assert.Equal([ground, select], many.Take(2));
        Assert.Null(many[2]);
    }

    [Fact]
    public void Circle_queries_honour_masks_and_see_what_changed_since_the_step()
    {
        var a = BoxOn("a", 0, 0, 0);
        var b = BoxOn("b", 1, 3, 0);
        host.Step();
        // The circle reaches left to 0.4, past a's edge at 0.5; with radius 0.8 it stops at 0.6
        // and misses.
        Assert.Same(a, Physics2D.OverlapCircle(new Vector2(1.4f, 0), 1f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.4f, 0), 0.8f));
        var hits = new Collider2D[4];
        // It spans 0.45 to 2.55, so it overlaps a's edge at 0.5 and b's at 2.5 by 0.05 each.
        Assert.Equal(2, Physics2D.OverlapCircleNonAlloc(new Vector2(1.5f, 0), 1.05f, hits));
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(new Vector2(1.5f, 0), 1.05f, hits, 1 << 1));
        Assert.Same(b, hits[0]);

        a.enabled = false;
        var c = BoxOn("c", 0, 1.5f, 0);
        Assert.Equal([b, c], Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.05f)); // no step since
        b.gameObject.SetActive(false);
        Assert.Equal([c], Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.05f));
    }

    [Fact]
    public void Layer_names_have_defaults_and_the_game_can_name_more()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Select"));
        Assert.Equal("", LayerMask.LayerToName(6));
        Assert.Equal("", LayerMask.LayerToName(40));
        LayerMask.SetName(6, "Select");
        Assert.Equal(6, LayerMask.NameToLayer("Select"));
        Assert.Equal("Select", LayerMask.LayerToName(6));
        // An unknown name adds no bit, so the mask is 97.
        Assert.Equal(64 | 1 | 32, LayerMask.GetMask("Select", "Default", "UI", "Nope"));
        LayerMask mask = LayerMask.GetMask("Select");
        var s = BoxOn("s", 6);
        BoxOn("d", 0);
        Assert.Same(s, Physics2D.OverlapPoint(Vector2.Zero, mask));
        // A null name clears the entry, and the lookup falls back to -1.
        LayerMask.SetName(6, null);
        Assert.Equal(-1, LayerMask.NameToLayer("Select"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetName(32, "x"));
    }

    [Fact]
    public void Layer_names_belong_to_their_runtime()
    {
        LayerMask.SetName(9, "Hazard");
        using (var other = new HeadlessHost())
            Assert.Equal(-1, LayerMask.NameToLayer("Hazard"));
        // The second host had made its own runtime current, so this one must be selected again
        // before its names can be read.
        host.Runtime.MakeCurrent();
        Assert.Equal(9, LayerMask.NameToLayer("Hazard"));
    }
}
