/*
 * Animates swaying plants, waving flags and spinning parts, and gathers a placed building's
 * pictures and particle systems. The foliage does not run itself: its owner calls Inst once, which
 * builds the mesh arrays, and then Loop each frame, which advances the clock, bends the vertices
 * from their rest positions and hands the arrays to the mesh. The spinner is driven by its own
 * Start and Update. The building fills its lists in a single call to Initall, which adds the dust
 * copies on the way.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Menu;

public enum KovarFoliageBendType { Foilage = 0, Flag = 1 }

/// <summary>
/// A plant or a flag that sways: a quad of (W+1)×(H+1) vertices rewritten every frame. Plants bend along a centre
/// line that keeps each segment's length (the top folds down instead of stretching); flags wave.
/// </summary>
public sealed class KovarFoliage : Behaviour
{
    public KovarFoliageBendType bendType;
    public MeshRenderer? renderer;
    public Vector2[] centerLinePoints = [];
    public Mesh? mesh;
    public Vector3[] vertices = [], initialVertexPos = [];
    public Vector2[] uves = [];
    public int[] triangles = [];
    public int widthSegments = 3;
    public int heightSegments = 2;
    public float width = 100, height = 100;
    public float[] anglesInDeg = [];
    /// <summary>
    /// One weight per vertex row, bottom first: the share of offset that the row's centre point
    /// steps sideways from the row below.
    /// </summary>
    public List<float> offsetFactor = new();
    public float offset;
    public float flagMulx = 1, flagMulY = 1;
    public float t;
    public float rndValue = 1;
    public float wind = 2;

    // Each plant its own pace; kept apart from the battle's seeded draws.
    static readonly GameRandom Sway = new(Environment.TickCount);

    public void Inst()
    {
        renderer = GetComponent<MeshRenderer>();
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = filter.mesh;
        rndValue = Sway.Range(0.5f, 1.5f);
        MakeMeshData();
    }

    public void MakeMeshData()
    {
        // Both segment counts must be at least 1, since they divide below. The bending code
        // indexes these arrays by the same counts, so changing a count means calling this again
        // before the next Loop.
        int W = widthSegments, H = heightSegments;
        // Weights already set are kept when their count fits; otherwise they become an even ramp,
        // 0, 0.5, 1 for two segments, which leaves the root still.
        if (offsetFactor.Count != H + 1)
        {
            offsetFactor.Clear();
            for (int i = 0; i <= H; i++) offsetFactor.Add((float)i / H);
        }
        int n = (W + 1) * (H + 1);
        vertices = new Vector3[n];
        initialVertexPos = new Vector3[n];
        uves = new Vector2[n];
        centerLinePoints = new Vector2[H + 1];
        anglesInDeg = new float[H + 1];
        for (int i = 0; i <= H; i++)
            for (int j = 0; j <= W; j++)
            {
                int k = j + i * (W + 1);
                // X is centred on zero, so a row can later be turned about its middle.
                initialVertexPos[k] = new Vector3((float)j / W * width - width / 2, height * i / H, 0);
                vertices[k] = initialVertexPos[k];
                uves[k] = new Vector2((float)j / W, (float)i / H);
            }
        triangles = new int[H * W * 6];
        for (int i = 0; i < H; i++)
            for (int j = 0; j < W; j++)
            {
                int o = 6 * (j + i * W);
                // Corners of one cell: a and b below, c and d above. With W = 3, cell j = 1, i = 0
                // gives 1, 2, 5, 6, and both triangles wind the same way.
                int a = j + i * (W + 1), b = a + 1, c = j + (i + 1) * (W + 1), d = c + 1;
                triangles[o] = a; triangles[o + 1] = c; triangles[o + 2] = b;
                triangles[o + 3] = b; triangles[o + 4] = c; triangles[o + 5] = d;
            }
        WriteMesh();
    }

    // PERF: every decoration every menu frame; the arrays are rewritten in place.
    public void Loop()
    {
        // Scaling the time step by rndValue makes plants drift out of phase even under the same
        // wind.
        t += Time.deltaTime * rndValue;
        offset = MathF.Sin(t) * wind;
        if (bendType == KovarFoliageBendType.Flag) FlagMeshBending(t);
        else SmartMeshBending();
        WriteMesh();
    }

    void WriteMesh()
    {
        if (mesh is null) return;
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uves;
    }

    public void SmartMeshBending()
    {
        int W = widthSegments, H = heightSegments;
        float s = height / H;
        centerLinePoints[0] = new Vector2(offset * offsetFactor[0], initialVertexPos[0].Y);
        for (int k = 0; k < H; k++)
        {
            // Steps add up from row to row: with offset 2 and weights 0, 0.5, 1 the centre line's
            // X runs 0, 1, 3. The root term supplies the rise that keeps the segment s long.
            float b = offset * offsetFactor[k + 1];
            var p = centerLinePoints[k];
            if (s > MathF.Abs(b)) centerLinePoints[k + 1] = new Vector2(p.X + b, p.Y + MathF.Sqrt(s * s - b * b));
            else
            {
                // A sideways push of s or more leaves no rise, so the excess e turns the segment
                // downwards. For s = 1 and b = 1.5, it goes 0.87 sideways and 0.5 down. Max keeps
                // the root real once e exceeds s.
                float e = MathF.Abs(b) - s;
                float sign = offset < 0 ? -1 : 1;
                centerLinePoints[k + 1] = new Vector2(p.X + sign * MathF.Sqrt(MathF.Max(0, s * s - e * e)), p.Y - e);
            }
        }
        for (int j = 0; j <= W; j++) vertices[j] = initialVertexPos[j];
        for (int row = 1; row <= H; row++)
        {
            var a = centerLinePoints[row - 1];
            var p = centerLinePoints[row];
            // Atan2 gives 90° for an upright segment, so subtracting 90 leaves an unbent row
            // unrotated.
            float deg = MathF.Atan2(p.Y - a.Y, p.X - a.X) * (180f / MathF.PI) - 90f;
            anglesInDeg[row] = deg;
            float rad = deg * (MathF.PI / 180f), cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            for (int j = 0; j <= W; j++)
            {
                int k = j + row * (W + 1);
                float x = initialVertexPos[k].X + p.X, y = p.Y;
                // Since y equals p.Y, only the X terms count: the row stays straight and turns
                // about its centre point, square to the segment below it.
                vertices[k] = new Vector3((x - p.X) * cos - (y - p.Y) * sin + p.X, (x - p.X) * sin + (y - p.Y) * cos + p.Y, 0);
            }
        }
    }

    /// <summary>The flag's wave at <paramref name="time"/> seconds.</summary>
    public void FlagMeshBending(float time)
    {
        // The sideways wave is phased by row and paced by flagMulY, the upright one is phased by
        // column and paced by flagMulx. Both grow with i / H, so row 0 keeps its rest position.
        int W = widthSegments, H = heightSegments;
        for (int i = 0; i <= H; i++)
            for (int j = 0; j <= W; j++)
            {
                int k = j + i * (W + 1);
                var r = initialVertexPos[k];
                // The cloth hangs from the pole along its bottom row (the mesh is laid on its side).
                vertices[k] = new Vector3(r.X + wind * MathF.Sin(time * flagMulY + i) * i / H, r.Y + wind * MathF.Cos(time * flagMulx + j) * i / H, 0);
            }
    }
}

/// <summary>Spins about its axis, 100° a second.</summary>
public sealed class Rotate : Behaviour
{
    public float Speed = 100f;
    /// <summary>The axis: 2 turns in the picture's plane (sails, wheels); 1 is the spin about the upright.</summary>
    public int Axis = 2;
    /// <summary>
    /// The running angles, read once at Start. Update rewrites the whole local rotation from them,
    /// so a rotation set elsewhere is overwritten.
    /// </summary>
    Vector3 euler;

    protected override void Start() => euler = transform.localEulerAngles;

    protected override void Update()
    {
        if (Axis == 1) euler.Y += Speed * Time.deltaTime;
        else euler.Z += Speed * Time.deltaTime;
        transform.localRotation = Rotation.Euler(euler);
    }
}

/// <summary>A building the story places: its pictures, and the dust that bursts from each when it is built.</summary>
public sealed class ObjectData : Behaviour
{
    public const string CreationPath = "Prefabs/Particle/HouseCreation";

    /// <summary>
    /// Must be set before Initall: when true, the pictures are listed but get no dust.
    /// </summary>
    public bool IsHand;
    public List<SpriteRenderer> spriteRenderers = new();
    public List<ParticleSystem> particles = new();
    public GameObject? PSCreate;

    public void Initall()
    {
        // Loaded first because Add reads it; if it is null, the pictures are still collected.
        PSCreate = Resources.Load<GameObject>(CreationPath);
        spriteRenderers.Clear();
        particles.Clear();
        Add(GetComponent<SpriteRenderer>());
        foreach (var child in transform) Add(child.GetComponent<SpriteRenderer>());
        if (GetComponent<ParticleSystem>() is { } own) particles.Add(own);
        // The dust made for the object's own picture is now a direct child and already listed, so
        // Contains keeps it from being added twice.
        foreach (var child in transform)
            if (child.GetComponent<ParticleSystem>() is { } ps && !particles.Contains(ps)) particles.Add(ps);
    }

    void Add(SpriteRenderer? sr)
    {
        if (sr is null) return;
        spriteRenderers.Add(sr);
        if (IsHand || PSCreate is null) return;
        var copy = Instantiate(PSCreate, sr.transform);
        copy.transform.localPosition = Vector3.Zero;
        if (copy.GetComponent<ParticleSystem>() is { } ps) particles.Add(ps);
    }
}
