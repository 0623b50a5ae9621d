using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>
/// Fits the battle to the window: the interface scalers match height on screens wider than 16:9 and width
/// otherwise, and the camera frames every tower between the top bar and the booster bar in any window shape.
/// Also the two camera shakes, which move and roll the camera about that framing.
/// </summary>
public sealed class CanvesFix : Behaviour
{
    public const float WideRatio = 16f / 9f;

    public Vector2 ratio;
    public List<CanvasScaler> scalers = new();
    /// <summary>Parts of the screen height the interface covers at the top and the bottom (the booster bar).</summary>
    public float TopReserve = 96f / 720f, BottomReserve = 112f / 720f;
    /// <summary>World units around a tower's foot that must stay in view: its picture, its count above and its ring.</summary>
    public float TowerLeft = 1.0f, TowerRight = 1.0f, TowerBelow = 0.8f, TowerAbove = 2.3f;

    static CanvesFix? instance;
    // PERF: the shakes draw from their own source, so the battle's seeded draws (and replays) never see them.
    readonly GameRandom random = new(7919);
    Camera? cam;
    int fittedWidth, fittedHeight, fittedTowers;
    Rect map;
    bool hasMap;
    Vector3 rest = new(0, 0, -10);
    Vector2 offset;
    float roll;
    float levelSize = -1;

    /// <summary>Where the camera sits when nothing shakes it.</summary>
    public Vector3 Rest => rest;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        ratio = new Vector2(16, 9);
        FitScalers();
    }

    /// <summary>Height match (1) above 16:9, width match (0) at or below it.</summary>
    public static float MatchFor(int width, int height) => height > 0 && (float)width / height > 1.7777778f ? 1f : 0f;

    void FitScalers()
    {
        float m = MatchFor(Runtime.Current.Screen.width, Runtime.Current.Screen.height);
        for (int i = 0; i < scalers.Count; i++)
            if (scalers[i] is { } s && s.matchWidthOrHeight != m) s.matchWidthOrHeight = m;
    }

    // PERF: the fit runs only when the window or the tower count changes; the rest is two assignments.
    protected override void LateUpdate()
    {
        cam ??= Camera.main;
        if (cam is null) return;
        var towers = GameController.Instace?.tower;
        int n = towers?.Length ?? 0;
        if (Runtime.Current.Screen.width != fittedWidth || Runtime.Current.Screen.height != fittedHeight || n != fittedTowers)
        {
            fittedWidth = Runtime.Current.Screen.width; fittedHeight = Runtime.Current.Screen.height; fittedTowers = n;
            FitScalers();
            if (n > 0) Fit(towers!);
        }
        cam.transform.position = new Vector3(rest.X + offset.X, rest.Y + offset.Y, rest.Z);
        cam.transform.rotation = roll == 0 ? Quaternion.Identity : Rotation.Euler(0, 0, roll);
    }

    void Fit(Tower[] towers)
    {
        if (levelSize < 0) levelSize = cam!.orthographicSize;
        if (!hasMap) hasMap = MapBounds(out map);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < towers.Length; i++)
        {
            if (towers[i] is null) continue;
            var p = towers[i].transform.position;
            minX = MathF.Min(minX, p.X - TowerLeft); maxX = MathF.Max(maxX, p.X + TowerRight);
            minY = MathF.Min(minY, p.Y - TowerBelow); maxY = MathF.Max(maxY, p.Y + TowerAbove);
        }
        if (minX > maxX) return;
        var r = Frame(new Rect(minX, minY, maxX - minX, maxY - minY), hasMap ? map : (Rect?)null, levelSize, cam!.aspect, TopReserve, BottomReserve);
        cam.orthographicSize = r.size;
        rest = new Vector3(r.center.X, r.center.Y, rest.Z);
        float halfW = r.size * cam.aspect;
        FillSurround(new Rect(r.center.X - halfW, r.center.Y - r.size, 2 * halfW, 2 * r.size));
    }

    Tilemap? surround;

    /// <summary>
    /// Where a window shape shows more than the level's ground (tall, very wide), the level's commonest ground runs
    /// on past its edge, a shade darker, so the battle sits on land rather than on a ragged hexagon border.
    /// </summary>
    void FillSurround(Rect view)
    {
        var ground = GameObject.Find("Ground")?.GetComponent<Tilemap>();
        if (ground is null || ground.cellCount == 0) return;
        if (surround is null)
        {
            var go = new GameObject("Surround", true, ground.transform.parent);
            surround = go.AddComponent<Tilemap>();
            surround.color = new Color(0.82f, 0.86f, 0.82f, 1f);
            go.AddComponent<TilemapRenderer>().sortingOrder = -1;
        }
        TileBase? common = null;
        var counts = new Dictionary<TileBase, int>();
        foreach (var cell in ground.GetTiles())
        {
            if (cell.tile is null) continue;
            counts[cell.tile] = counts.TryGetValue(cell.tile, out int c) ? c + 1 : 1;
            if (common is null || counts[cell.tile] > counts[common]) common = cell.tile;
        }
        if (common is null) return;
        var a = ground.WorldToCell(new Vector3(view.xMin - 2, view.yMin - 2, 0));
        var b = ground.WorldToCell(new Vector3(view.xMax + 2, view.yMax + 2, 0));
        for (int x = Math.Min(a.x, b.x); x <= Math.Max(a.x, b.x); x++)
            for (int y = Math.Min(a.y, b.y); y <= Math.Max(a.y, b.y); y++)
            {
                var cell = new Vector3Int(x, y, 0);
                if (!ground.HasTile(cell) && !surround.HasTile(cell)) surround.SetTile(cell, common);
            }
    }

    /// <summary>
    /// The camera's centre and half-height for towers within <paramref name="need"/>: the level's own framing when it
    /// already shows them clear of the bars; otherwise as close as they fit. Where the map would leave the view, the
    /// camera comes closer, but never so close that a tower leaves it.
    /// </summary>
    public static (Vector2 center, float size) Frame(Rect need, Rect? map, float levelSize, float aspect, float top, float bottom)
    {
        float usable = MathF.Max(0.2f, 1f - top - bottom);
        // Half-height that fits the towers' box into the free band of the screen.
        float required = MathF.Max(need.height / (2f * usable), need.width / (2f * MathF.Max(0.1f, aspect)));
        // The free band's middle sits (bottom - top) / 2 of the screen height above the screen's middle.
        float shift = (bottom - top);
        Vector2 Center(float size) => new(need.center.X, need.center.Y - shift * size);
        if (Fits(Vector2.Zero, levelSize)) return (Vector2.Zero, levelSize);
        float s = MathF.Max(required, levelSize);
        if (map is { } m)
        {
            float mapFit = MathF.Min(m.height / 2f, m.width / (2f * MathF.Max(0.1f, aspect)));
            s = MathF.Max(required, MathF.Min(s, mapFit));
        }
        return (Center(s), s);

        bool Fits(Vector2 c, float size)
        {
            float halfW = size * aspect;
            return need.xMin >= c.X - halfW && need.xMax <= c.X + halfW
                && need.yMin >= c.Y - size + 2 * size * bottom && need.yMax <= c.Y + size - 2 * size * top;
        }
    }

    static bool MapBounds(out Rect r)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var map in FindObjectsOfType<Tilemap>())
            foreach (var cell in map.GetTiles())
            {
                var w = map.CellToWorld(cell.position);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            }
        r = minX > maxX ? default : new Rect(minX, minY, maxX - minX, maxY - minY);
        return minX <= maxX;
    }

    /// <summary>Shakes the camera's position; the sequence runs on the battle's interface and is returned.</summary>
    public static IEnumerator? Shake(float duration, float magnitude)
    {
        if (instance is not { } fix || !Alive(fix)) return null;
        var seq = fix.ShakeSequence(duration, magnitude);
        fix.StartCoroutine(seq);
        return seq;
    }

    /// <summary>Rolls the camera back and forth; runs beside a position shake without disturbing it.</summary>
    public static IEnumerator? ShakeRotate(float duration, float magnitude)
    {
        if (instance is not { } fix || !Alive(fix)) return null;
        var seq = fix.RollSequence(duration, magnitude);
        fix.StartCoroutine(seq);
        return seq;
    }

    IEnumerator ShakeSequence(float duration, float magnitude)
    {
        float shaking = duration * 0.75f, easing = duration * 0.25f, t = 0;
        while (t < shaking)
        {
            // Jumps between the rest column and one magnitude to the left, with a small vertical jitter.
            offset = new Vector2(random.Range(-1, 1) * magnitude, random.Range(-0.25f, 0.25f) * magnitude);
            t += Time.deltaTime;
            yield return null;
        }
        var from = offset;
        for (t = 0; t < easing; t += Time.deltaTime)
        {
            offset = Vector2.Lerp(from, Vector2.Zero, Mathf.Clamp01(t / easing));
            yield return null;
        }
        offset = Vector2.Zero;
    }

    IEnumerator RollSequence(float duration, float magnitude)
    {
        float shaking = duration * 0.75f, easing = duration * 0.25f, t = 0;
        while (t < shaking)
        {
            roll = random.Range(-1, 1) * magnitude;
            t += Time.deltaTime;
            yield return null;
        }
        float from = roll;
        for (t = 0; t < easing; t += Time.deltaTime)
        {
            roll = from + (0 - from) * Mathf.Clamp01(t / easing);
            yield return null;
        }
        roll = 0;
    }

    /// <summary>The shake's current offset and roll, for tests.</summary>
    public Vector2 ShakeOffset => offset;
    public float ShakeRoll => roll;
}
