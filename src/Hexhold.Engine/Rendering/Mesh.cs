namespace Hexhold.Engine;

/// <summary>
/// Triangles with per-vertex colour and texture coordinates, rewritten by game code (the territory
/// outline) and drawn by the host. Arrays given to the setters are kept, not copied; the List
/// setters copy into buffers the mesh reuses.
/// </summary>
public sealed class Mesh : IAsset
{
    public string name = "Mesh";
    Vector3[] verts = [];
    int[] tris = [];
    Color[] cols = [];
    Vector2[] uvs = [];
    int vertCount, triCount, colCount, uvCount;
    int changes;
    Bounds box;

    public Mesh() { }
    public Mesh(string name) => this.name = name;

    /// <summary>Bumped by every change; the host re-uploads its buffers when it moves.</summary>
    public int version => changes;
    public int vertexCount => vertCount;
    public Bounds bounds { get => box; set => box = value; }

    public ReadOnlySpan<Vector3> VertexData => verts.AsSpan(0, vertCount);
    public ReadOnlySpan<int> TriangleData => tris.AsSpan(0, triCount);
    /// <summary>Per-vertex colours; empty means white.</summary>
    public ReadOnlySpan<Color> ColorData => cols.AsSpan(0, colCount);
    public ReadOnlySpan<Vector2> UvData => uvs.AsSpan(0, uvCount);

    public Vector3[] vertices
    {
        get => Exact(ref verts, vertCount);
        set
        {
            verts = value ?? [];
            vertCount = verts.Length;
            RecalculateBounds();
            changes++;
        }
    }

    /// <summary>Vertex indices, three per triangle, each below vertexCount.</summary>
    public int[] triangles
    {
        get => Exact(ref tris, triCount);
        set
        {
            value ??= [];
            Check(value, value.Length);
            tris = value;
            triCount = value.Length;
            changes++;
        }
    }

    public Color[] colors
    {
        get => Exact(ref cols, colCount);
        set { cols = value ?? []; colCount = cols.Length; changes++; }
    }

    public Vector2[] uv
    {
        get => Exact(ref uvs, uvCount);
        set { uvs = value ?? []; uvCount = uvs.Length; changes++; }
    }

    public void SetVertices(List<Vector3> list)
    {
        CopyIn(list, ref verts, out vertCount);
        RecalculateBounds();
        changes++;
    }

    public void SetTriangles(List<int> list, int submesh = 0)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "meshes have one submesh");
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        Check(span, span.Length);
        CopyIn(list, ref tris, out triCount);
        changes++;
    }

    public void SetColors(List<Color> list) { CopyIn(list, ref cols, out colCount); changes++; }

    public void SetUVs(int channel, List<Vector2> list)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "meshes have one texture channel");
        CopyIn(list, ref uvs, out uvCount);
        changes++;
    }

    /// <summary>Empties the mesh but keeps its buffers for the next rewrite.</summary>
    public void Clear()
    {
        vertCount = triCount = colCount = uvCount = 0;
        box = default;
        changes++;
    }

    public void RecalculateBounds()
    {
        if (vertCount == 0) { box = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < vertCount; i++) { lo = Vector3.Min(lo, verts[i]); hi = Vector3.Max(hi, verts[i]); }
        box = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Tells the host that array contents were edited in place.</summary>
    public void MarkModified() => changes++;

    internal Mesh Copy()
    {
        var m = new Mesh(name);
        m.verts = VertexData.ToArray(); m.vertCount = vertCount;
        m.tris = TriangleData.ToArray(); m.triCount = triCount;
        m.cols = ColorData.ToArray(); m.colCount = colCount;
        m.uvs = UvData.ToArray(); m.uvCount = uvCount;
        m.box = box;
        return m;
    }

    void Check(ReadOnlySpan<int> t, int length)
    {
        if (length % 3 != 0) throw new ArgumentException($"{length} indices do not make whole triangles");
        for (int i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)vertCount)
                throw new ArgumentException($"triangle index {t[i]} at {i} is outside the mesh's {vertCount} vertices");
    }

    static T[] Exact<T>(ref T[] buffer, int n)
    {
        if (buffer.Length != n) buffer = buffer.AsSpan(0, n).ToArray();
        return buffer;
    }

    static void CopyIn<T>(List<T> list, ref T[] buffer, out int n)
    {
        ArgumentNullException.ThrowIfNull(list);
        n = list.Count;
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(buffer);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? meshRef;
    [NonSerialized] bool owned;

    /// <summary>The mesh as shared with template copies.</summary>
    public Mesh? sharedMesh
    {
        get => meshRef;
        set { meshRef = value; owned = false; }
    }

    /// <summary>This object's own mesh: made on first use, and copied once if it was shared from a template.</summary>
    public Mesh mesh
    {
        get
        {
            if (meshRef is null) { meshRef = new Mesh(); owned = true; }
            else if (!owned) { meshRef = meshRef.Copy(); owned = true; }
            return meshRef;
        }
        set { meshRef = value; owned = true; }
    }

    internal override void OnEngineCloned() => owned = false;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, in the transform's space.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Multiplies the vertex colours.</summary>
    public Color color = Color.white;
    /// <summary>The picture the texture coordinates read (origin bottom-left); none draws the colours alone.</summary>
    public Texture2D? texture;
    [NonSerialized] MeshFilter? filter;

    public MeshFilter? meshFilter
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>The mesh drawn this frame, or null.</summary>
    public Mesh? mesh => meshFilter?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m is null || m.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = m.bounds;
            var lo = b.min; var hi = b.max;
            return Bounds.OfLocalRect(transform.localToWorldMatrix, lo.X, lo.Y, hi.X, hi.Y);
        }
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        filter = null;
    }
}
