/*
 * Covers the data side of line renderers, gradients and meshes: how values blend along a line,
 * what raises a version number, and what copies of a template share. Version numbers are compared
 * before and after an edit, including edits made to a gradient behind the line's back. Two tests
 * instantiate a template and change one copy, then check that the template and the other copy are
 * unaffected. Mesh tests also cover rejected triangle lists and refilling after a clear.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class LineAndMeshTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sorted by time the colours run red, green, blue, while alpha falls from 1 to 0 across the
    /// whole range with keys of its own.
    /// </summary>
    static Gradient ThreeStops()
    {
        var g = new Gradient();
        g.SetKeys(
            [new(Color.red, 0f), new(Color.blue, 1f), new(Color.green, 0.5f)], // out of order on purpose
            [new(1f, 0f), new(0f, 1f)]);
        return g;
    }

    /// <summary>
    /// At 0.25 the colour is halfway from red to green, but alpha has covered only a quarter of its
    /// way and is 0.75. Times outside 0 to 1 give the nearest end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Gradient_blends_colour_and_alpha_keys(float t, float r, float g, float b, float a)
    {
        var c = ThreeStops().Evaluate(t);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// Fixed mode takes the first key whose time is not before t: 0 gives red, 0.1 and 0.5 give
    /// green, 0.6 gives blue.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 1f)]   // each key's colour holds up to its own time
    [InlineData(0.5f, 1f)]
    [InlineData(0.6f, 0f)]
    public void Fixed_gradient_steps_to_the_next_key(float t, float green)
    {
        var g = ThreeStops();
        g.mode = GradientMode.Fixed;
        Assert.Equal(green, g.Evaluate(t).g, 4);
    }

    [Fact]
    public void Line_points_widths_colours_and_version()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions([new(0, 0, 0), new(4, 0, 0), new(4, 2, 0), new(9, 9, 9)]); // extra point ignored
        Assert.Equal(new Vector3(4, 2, 0), line.GetPosition(2));
        // The surplus point passed above did not enlarge the line, so index 3 is still out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));

        line.startWidth = 0.2f;
        line.endWidth = 0.4f;
        line.widthMultiplier = 2;
        Assert.Equal(0.4f, line.startWidth, 5);
        // The multiplier doubles the ends to 0.4 and 0.8, and halfway between them is 0.6.
        Assert.Equal(0.6f, line.WidthAt(0.5f), 5);
        line.startWidth = 1; // with the multiplier at 2 the curve keeps 0.5
        Assert.Equal(1f, line.WidthAt(0), 5);

        var b = line.bounds; // the widest end (1) pads the points by half of it
        Assert.Equal(-0.5f, b.min.X, 5);
        Assert.Equal(4.5f, b.max.X, 5);
        Assert.Equal(2.5f, b.max.Y, 5);

        line.startColor = Color.red;
        line.endColor = new Color(0, 0, 1, 0);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), line.ColorAt(0.5f));

        int v = line.version;
        // Reading the version must not change it, or a user comparing versions would rebuild the
        // line each time.
        Assert.Equal(v, line.version);
        // The line is not told of this edit, so reading its version has to notice that the
        // gradient has changed.
        line.colorGradient.SetKeys([new(Color.white, 0)], [new(1, 0)]); // edited in place
        Assert.NotEqual(v, line.version);
        v = line.version;
        line.SetPosition(0, Vector3.One);
        Assert.NotEqual(v, line.version);

        line.positionCount = 5; // grown points start at the origin
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Equal(new Vector3(4, 2, 0), line.GetPosition(2));
    }

    [Fact]
    public void Pooled_line_copies_keep_their_own_points_and_gradient()
    {
        GameObject template;
        using (host.Runtime.BeginAsset()) template = new GameObject("arrow");
        var t = template.AddComponent<LineRenderer>();
        t.positionCount = 2;
        var a = EngineObject.Instantiate(template).GetComponent<LineRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<LineRenderer>()!;
        // Only a is changed. If the copies shared a point array or gradient, b or the template
        // would show it below.
        a.SetPosition(1, new Vector3(3, 3, 0));
        a.startColor = Color.red;
        Assert.Equal(Vector3.Zero, b.GetPosition(1));
        Assert.Equal(Vector3.Zero, t.GetPosition(1));
        Assert.Equal(Color.white, b.startColor);
    }

    [Fact]
    public void Local_space_line_moves_with_its_transform()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.positionCount = 1;
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.transform.position = new Vector3(10, 0, 0);
        // The stored point stays (1, 0, 0); the transform's 10 is added when the world position is
        // asked for.
        Assert.Equal(new Vector3(11, 0, 0), line.WorldPosition(0));
    }

    [Fact]
    public void Mesh_rejects_triangles_outside_its_vertices_and_reuses_buffers()
    {
        var m = new Mesh();
        m.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        // With three vertices the highest valid index is 2.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        // Indices must come in threes.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        m.triangles = [0, 1, 2];
        Assert.Equal(new Vector3(1, 1, 0), m.bounds.max);

        int v = m.version;
        m.Clear();
        Assert.True(m.version > v);
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.triangles);

        var verts = new List<Vector3> { new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0) };
        m.SetVertices(verts);
        // Two triangles sharing the diagonal from 0 to 2 form the quad. Indices are checked
        // against the vertices, so the vertices have to be set first.
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        m.SetColors([Color.red, Color.red, Color.red, Color.red]);
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(6, m.TriangleData.Length);
        Assert.Equal(4, m.vertices.Length);
    }

    [Fact]
    public void Template_mesh_is_copied_before_a_copy_rewrites_it()
    {
        GameObject template;
        using (host.Runtime.BeginAsset()) template = new GameObject("outline");
        var shared = new Mesh("shared") { vertices = [new(0, 0, 0)] };
        template.AddComponent<MeshFilter>().sharedMesh = shared;
        template.AddComponent<MeshRenderer>();

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Reading mesh gives this filter a copy of its own, whereas sharedMesh on the other filter
        // still returns the common one.
        var ma = a.GetComponent<MeshFilter>()!.mesh;
        ma.vertices = [new(5, 5, 0), new(6, 6, 0)];
        Assert.Single(shared.vertices);
        Assert.Same(shared, b.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(ma, a.GetComponent<MeshFilter>()!.mesh); // copied once only
        Assert.Same(ma, a.GetComponent<MeshRenderer>()!.mesh);
        // The renderer takes its bounds from the filter's private copy, so the rewritten vertices
        // count here.
        Assert.Equal(new Vector3(6, 6, 0), a.GetComponent<MeshRenderer>()!.bounds.max);
    }
}
