namespace Hexhold.Engine.Tests.Physics;

public sealed class ShapeTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameStep = Clock.FixedStep };
    public void Dispose() => host.Dispose();

    static readonly Vector2[] Triangle = [new(0, 0), new(2, 0), new(0, 2)];
    // An L: the square (1..2, 1..2) is the notch.
    static readonly Vector2[] ElShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    static Collider2D MakeShape(string shape, float rotZ, float sx, float sy)
    {
        var go = new GameObject(shape);
        go.transform.localRotation = Rotation.Euler(0, 0, rotZ);
        go.transform.localScale = new Vector3(sx, sy, 1);
        switch (shape)
        {
            case "box2x1": go.AddComponent<BoxCollider2D>().size = new Vector2(2, 1); return go.GetComponent<BoxCollider2D>()!;
            case "box1x1": return go.AddComponent<BoxCollider2D>();
            case "tri": { var p = go.AddComponent<PolygonCollider2D>(); p.points = Triangle; return p; }
            case "triCw": { var p = go.AddComponent<PolygonCollider2D>(); p.points = [.. Triangle.Reverse()]; return p; }
            case "L": { var p = go.AddComponent<PolygonCollider2D>(); p.points = ElShape; return p; }
            case "triOffset": { var p = go.AddComponent<PolygonCollider2D>(); p.points = Triangle; p.offset = new Vector2(5, 0); return p; }
            case "childBox":
            {
                // Rotation comes from the parent.
                var parent = new GameObject("parent");
                parent.transform.localRotation = go.transform.localRotation;
                go.transform.localRotation = Quaternion.Identity;
                go.transform.SetParent(parent.transform, false);
                go.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.5f);
                return go.GetComponent<BoxCollider2D>()!;
            }
            default: throw new ArgumentException(shape);
        }
    }

    [Theory]
    // Rotation matters: the same point is inside the plain box and outside the turned one.
    [InlineData("box2x1", 0, 1, 1, 1f, 0f, 0.1f, true)]
    [InlineData("box2x1", 45, 1, 1, 1f, 0f, 0.1f, false)]   // 0.207 from the nearest edge
    [InlineData("box2x1", 45, 1, 1, 1f, 0f, 0.25f, true)]
    [InlineData("box2x1", 45, 1, 1, 0.9f, 0.9f, 0.25f, false)] // 0.273 beyond the end
    [InlineData("box2x1", 45, 1, 1, 0.9f, 0.9f, 0.3f, true)]
    [InlineData("box2x1", 0, 1, 1, 0.9f, 0.9f, 0.3f, false)]
    [InlineData("box2x1", 0, 1, 1, 0.9f, 0.9f, 0.5f, true)]
    [InlineData("box2x1", 90, 1, 1, 0f, 0.9f, 0.05f, true)]
    [InlineData("box2x1", 90, 1, 1, 0.9f, 0f, 0.05f, false)]
    [InlineData("box2x1", 30, 1, 1, 0f, 0f, 0.01f, true)]   // centre inside
    // Scale stretches the shape; a mirrored box (negative scale) still contains its inside.
    [InlineData("box1x1", 0, 3, 1, 1.4f, 0f, 0.05f, true)]
    [InlineData("box1x1", 0, 3, 1, 1.7f, 0f, 0.1f, false)]
    [InlineData("box1x1", 0, -1, 1, 0.2f, 0.2f, 0.05f, true)]
    // Rotation inherited from a parent.
    [InlineData("childBox", 90, 1, 1, 0f, 0.9f, 0.05f, true)]
    [InlineData("childBox", 90, 1, 1, 0.9f, 0f, 0.05f, false)]
    // Polygons: turned half a circle the triangle points the other way; either winding works.
    [InlineData("tri", 0, 1, 1, 0.5f, 0.5f, 0.1f, true)]
    [InlineData("tri", 180, 1, 1, 0.5f, 0.5f, 0.1f, false)]
    [InlineData("tri", 180, 1, 1, -0.5f, -0.5f, 0.1f, true)]
    [InlineData("triCw", 0, 1, 1, 0.5f, 0.5f, 0.1f, true)]
    [InlineData("tri", 0, 1, 1, 1.2f, 1.2f, 0.2f, false)]   // 0.283 off the slanted edge
    [InlineData("tri", 0, 1, 1, 1.2f, 1.2f, 0.3f, true)]
    [InlineData("tri", 0, 2, 2, 1.2f, 1.2f, 0.05f, true)]   // scaled up it covers the point
    [InlineData("tri", 0, -1, 1, -1.2f, 1.2f, 0.2f, false)] // mirrored: the slant still keeps its distance
    [InlineData("tri", 0, -1, 1, -1.2f, 1.2f, 0.3f, true)]
    [InlineData("tri", 0, -1, 1, 0.5f, 0.5f, 0.1f, false)]
    [InlineData("triOffset", 0, 1, 1, 5.3f, 0.3f, 0.05f, true)]
    [InlineData("triOffset", 0, 1, 1, 0.3f, 0.3f, 0.05f, false)]
    // A concave path: the notch is empty, its hull would not be.
    [InlineData("L", 0, 1, 1, 1.5f, 1.5f, 0.45f, false)]
    [InlineData("L", 0, 1, 1, 1.5f, 1.5f, 0.55f, true)]
    [InlineData("L", 0, 1, 1, 0.5f, 1.5f, 0.05f, true)]
    [InlineData("L", 0, 1, 1, 1.5f, 0.5f, 0.05f, true)]
    [InlineData("L", 90, 1, 1, -1.5f, 1.5f, 0.45f, false)]
    public void Circles_meet_turned_and_scaled_boxes_and_polygons(string shape, float rotZ, float sx, float sy, float cx, float cy, float r, bool expected)
    {
        var target = MakeShape(shape, rotZ, sx, sy);
        var circleGo = new GameObject("circle");
        circleGo.transform.position = new Vector3(cx, cy, 0);
        var circle = circleGo.AddComponent<CircleCollider2D>();
        circle.radius = r;
        host.Step();
        Assert.Equal(expected, circle.IsTouching(target));
        Assert.Equal(expected, target.IsTouching(circle));
        // The query sees the same shape; the circle itself is on another layer.
        circleGo.layer = 3;
        Assert.Equal(expected, Physics2D.OverlapCircle(new Vector2(cx, cy), r, ~(1 << 3)) == target);
        // A circle's centre inside means its point is inside.
        if (Physics2D.OverlapPoint(new Vector2(cx, cy), ~(1 << 3)) == target) Assert.True(expected);
    }

    [Theory]
    [InlineData("box1x1", 0, 1.2f, 0f, 0f, false)]
    [InlineData("box1x1", 45, 1.2f, 0f, 0f, true)]   // the turned corner reaches 0.493
    [InlineData("box1x1", 45, 1.25f, 0f, 0f, false)] // ... and 0.543 from here
    [InlineData("box1x1", 45, 1.2f, 0f, 45f, true)]  // both turned: corners 0.707 and 0.493 cross
    [InlineData("box1x1", 45, 1.5f, 0f, 45f, false)] // corners 0.707 and 0.793
    [InlineData("box1x1", 45, 1.1f, 0.3f, 45f, true)]
    [InlineData("L", 0, 1.5f, 1.5f, 0f, false)]      // a small box inside the notch
    [InlineData("L", 0, 1.5f, 1.5f, 45f, false)]
    [InlineData("L", 0, 1.2f, 1.2f, 45f, true)]      // its turned corner pokes into the L
    [InlineData("tri", 0, 1.2f, 1.2f, 0f, true)]     // the box corner (0.95, 0.95) is inside the slant
    [InlineData("tri", 0, 1.5f, 1.5f, 0f, false)]
    public void Polygons_meet_small_boxes(string shape, float rotZ, float bx, float by, float boxRot, bool expected)
    {
        var target = MakeShape(shape, rotZ, 1, 1);
        if (shape == "box1x1") target.transform.position = Vector3.Zero;
        var go = new GameObject("small");
        go.transform.position = new Vector3(bx, by, 0);
        go.transform.localRotation = Rotation.Euler(0, 0, boxRot);
        var small = go.AddComponent<BoxCollider2D>();
        small.size = shape == "box1x1" ? Vector2.One : new Vector2(0.5f, 0.5f);
        host.Step();
        Assert.Equal(expected, small.IsTouching(target));
    }

    [Fact]
    public void Bounds_and_point_tests_follow_the_transform_at_once()
    {
        var box = MakeShape("box2x1", 90, 1, 1);
        box.transform.position = new Vector3(10, 0, 0);
        var b = box.bounds;
        Assert.Equal(9.5f, b.xMin, 4);
        Assert.Equal(10.5f, b.xMax, 4);
        Assert.Equal(-1f, b.yMin, 4);
        Assert.Equal(1f, b.yMax, 4);
        Assert.True(box.OverlapPoint(new Vector2(10, 0.9f)));
        Assert.False(box.OverlapPoint(new Vector2(10.9f, 0)));
        // No step in between: the query sees the move.
        box.transform.position = new Vector3(-10, 0, 0);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(-10, 0.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 0.9f)));
    }

    [Fact]
    public void Several_paths_add_up_and_degenerate_paths_are_empty()
    {
        var p = new GameObject("p").AddComponent<PolygonCollider2D>();
        p.SetPath(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        p.SetPath(2, [new(5, 5), new(6, 5), new(6, 6)]);
        p.SetPath(3, [new(9, 9), new(10, 10), new(11, 11)]); // collinear: no area
        Assert.Equal(4, p.pathCount);
        Assert.Equal(10, p.GetTotalPointCount());
        Assert.True(p.OverlapPoint(new(0.5f, 0.5f)));
        Assert.True(p.OverlapPoint(new(5.9f, 5.1f)));
        Assert.False(p.OverlapPoint(new(3, 3)));
        Assert.False(p.OverlapPoint(new(10, 10)));
        var before = p.points;
        before[0] = new(-50, -50); // a copy: editing it changes nothing
        Assert.False(p.OverlapPoint(new(-49, -49)));
        p.pathCount = 1;
        Assert.False(p.OverlapPoint(new(5.9f, 5.1f)));
        var empty = new GameObject("e").AddComponent<PolygonCollider2D>();
        Assert.False(empty.OverlapPoint(Vector2.Zero));
        host.Step();
        Assert.False(empty.IsTouching(p));
    }
}
