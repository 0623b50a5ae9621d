using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Levels;

// The corner geometry of the grounds: worked out once per battle, because grounds never change shape.
public sealed partial class OutLine
{
    /// <summary>Corners closer than this in both x and y are one corner (the grounds' own corners).</summary>
    public const float SameCorner = 0.05f;
    /// <summary>Tolerance for telling a ground's private border points from shared ones.</summary>
    public const float SamePoint = 0.2f;
    /// <summary>Tolerance for matching the border points of two grounds of one side.</summary>
    public const float SameBorder = 0.5f;
    /// <summary>Polyline steps are shorter than this; a longer gap starts a new polyline.</summary>
    public const float MaxStep = 2f;
    /// <summary>Where every nearest-point search starts.</summary>
    public const float SearchBound = 100000f;
    /// <summary>A polyline is drawn only with more points than this: small territories show no outline.</summary>
    public const int MinPoints = 20;
    /// <summary>The hexagon's half height; a cell's centre stands a quarter cell (this half) above its world position.</summary>
    public const float HalfHeight = 0.85f, QuarterHeight = 0.425f, HalfWidth = 1.25f;

    /// <summary>The six corners of a hexagon around its centre, in the order the outline walks them.</summary>
    public static readonly Vector2[] Corners =
    [
        new(0, HalfHeight),
        new(-HalfWidth, QuarterHeight),
        new(-HalfWidth, -QuarterHeight),
        new(0, -HalfHeight),
        new(HalfWidth, -QuarterHeight),
        new(HalfWidth, QuarterHeight),
    ];

    static readonly Vector2[] CornerDirections = BuildDirections();

    static Vector2[] BuildDirections()
    {
        var d = new Vector2[6];
        for (int i = 0; i < 6; i++) d[i] = Vector2.Normalize(Corners[i]);
        return d;
    }

    static bool Near(Vector2 a, Vector2 b, float tolerance) =>
        MathF.Abs(a.X - b.X) < tolerance && MathF.Abs(a.Y - b.Y) < tolerance;

    /// <summary>Step 1: the hexagons of one ground, column by column.</summary>
    public List<HeaxgonPoints> AllPoint(Tilemap layer)
    {
        var result = new List<HeaxgonPoints>();
        var bounds = layer.cellBounds;
        // Tiles sit at depth 0; a layer is read at the depth its own height truncates to.
        int z = (int)layer.transform.position.Y;
        for (int x = bounds.xMin; x < bounds.xMax; x++)
            for (int y = bounds.yMin; y < bounds.yMax; y++)
            {
                var cell = new Vector3Int(x, y, z);
                if (!layer.HasTile(cell)) continue;
                var w = layer.CellToWorld(cell);
                Points = new List<Vector2>(6);
                Dirction = new List<Vector2>(6);
                FindPoint(new Vector2(w.X, w.Y + QuarterHeight), Points, Dirction);
                result.Add(new HeaxgonPoints { Point = Points, Direction = Dirction });
            }
        return result;
    }

    /// <summary>Appends the six corners around <paramref name="Place"/> and their outward directions.</summary>
    public static void FindPoint(Vector2 Place, List<Vector2> Point, List<Vector2> Dirction)
    {
        for (int i = 0; i < 6; i++)
        {
            Point.Add(Place + Corners[i]);
            Dirction.Add(CornerDirections[i]);
        }
    }

    /// <summary>
    /// Step 2: the ground's border corners, in the order first met. A corner met by three hexagons of the ground
    /// lies inside it and is dropped.
    /// </summary>
    public static List<MyVector2> FindAvailablePoint(List<HeaxgonPoints> availablePlaces)
    {
        var r = new List<MyVector2>();
        for (int h = 0; h < availablePlaces.Count; h++)
        {
            var hex = availablePlaces[h];
            for (int i = 0; i < hex.Point.Count; i++)
            {
                var p = hex.Point[i];
                int match = -1;
                for (int k = 0; k < r.Count; k++)
                    if (Near(r[k].pos, p, SameCorner)) match = k;
                if (match < 0)
                {
                    r.Add(new MyVector2 { pos = p, count = 1, Direction = hex.Direction[i] });
                    continue;
                }
                var e = r[match];
                if (e.count == 1)
                {
                    e.count = 2;
                    e.Direction = Normalized(e.Direction + hex.Direction[i]);
                }
                else
                {
                    e.count = 3;
                    r.RemoveAt(match);
                }
            }
        }
        return r;
    }

    static Vector2 Normalized(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    /// <summary>
    /// Step 3: orders a ground's border corners so that the walk starts at a private corner near the middle of
    /// the ground's x range. Counts become the number of grounds with a border corner there.
    /// </summary>
    public static List<MyVector2> FindShowPointCondition(List<MyVector2> heaxgonPointForShows, List<MyVector2> All)
    {
        var b = heaxgonPointForShows;
        for (int i = 0; i < b.Count; i++) b[i].count = 0;
        for (int i = 0; i < b.Count; i++)
        {
            int c = 0;
            for (int k = 0; k < All.Count; k++) if (Near(All[k].pos, b[i].pos, SameCorner)) c++;
            b[i].count = c;
        }
        var singles = new List<MyVector2>();
        var shared = new List<MyVector2>();
        for (int i = 0; i < b.Count; i++) (b[i].count == 1 ? singles : shared).Add(b[i]);
        SortByX(singles);
        List<MyVector2> result;
        if (singles.Count >= 4)
        {
            Swap(singles, 0, (singles.Count - 1) / 2);
            singles.AddRange(shared);
            result = singles;
        }
        else
        {
            singles.AddRange(shared);
            SortByX(singles);
            if (singles.Count > 0) Swap(singles, 0, (singles.Count - 1) / 2);
            result = singles;
        }
        return result;
    }

    // Stable: corners of equal x keep their order.
    static void SortByX(List<MyVector2> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].pos.X > item.pos.X) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    static void Swap<T>(List<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    /// <summary>Step 4: every border corner in nearest-neighbour order from the first.</summary>
    public static List<HeaxgonPointForShow> SortingAvailablePlance(List<MyVector2> av)
    {
        var result = new List<HeaxgonPointForShow>(av.Count);
        if (av.Count == 0) return result;
        var left = new List<MyVector2>(av);
        int current = 0;
        while (true)
        {
            var c = left[current];
            left.RemoveAt(current);
            result.Add(new HeaxgonPointForShow { Point = c.pos, Direction = c.Direction, Corner = c.Corner });
            if (left.Count == 0) break;
            float best = SearchBound;
            current = 0;
            for (int k = 0; k < left.Count; k++)
            {
                float d = Vector2.Distance(left[k].pos, c.pos);
                if (d < best) { best = d; current = k; }
            }
        }
        return result;
    }

    /// <summary>
    /// Step 5: splits the walk into the points no other ground touches (into <paramref name="ShowPointSafe"/>)
    /// and the shared ones (returned); a point's count is the number of grounds whose border passes through it.
    /// </summary>
    public static List<HeaxgonPointForShow> ShowPointCondition(List<HeaxgonPointForShow> ShowPointSafe,
        List<HeaxgonPointForShow> heaxgonPointForShows, List<MyVector2> All)
    {
        var shared = new List<HeaxgonPointForShow>();
        for (int i = 0; i < heaxgonPointForShows.Count; i++)
        {
            var p = heaxgonPointForShows[i];
            int c = 0;
            for (int k = 0; k < All.Count; k++) if (Near(All[k].pos, p.Point, SamePoint)) c++;
            p.count = c;
            (c == 1 ? ShowPointSafe : shared).Add(p);
        }
        return shared;
    }

    // ---- the table of corners: which grounds' borders pass through each corner, and along which edges ----

    /// <summary>From a hexagon's centre to the neighbour across its edge from corner i to corner i + 1.</summary>
    static readonly Vector2[] Across =
    [
        new(-HalfWidth, HalfHeight + QuarterHeight),
        new(-2 * HalfWidth, 0),
        new(-HalfWidth, -HalfHeight - QuarterHeight),
        new(HalfWidth, -HalfHeight - QuarterHeight),
        new(2 * HalfWidth, 0),
        new(HalfWidth, HalfHeight + QuarterHeight),
    ];

    const int SlotsPerCorner = 3;
    [NonSerialized] List<Vector2> cornerPositions = new();
    // Per corner, up to three grounds (at most three hexagons meet at a corner); for each, its two border
    // neighbours along that ground's border.
    [NonSerialized] int[] slotGround = [], slotA = [], slotB = [];
    [NonSerialized] int[] slotCount = [];

    /// <summary>Numbers every border corner and records, per ground, the border edges through it.</summary>
    void BuildCornerTable()
    {
        cornerPositions.Clear();
        for (int i = 0; i < AllShowPoint.Count; i++)
        {
            var e = AllShowPoint[i];
            int id = -1;
            for (int k = 0; k < cornerPositions.Count; k++)
                if (Near(cornerPositions[k], e.pos, SameCorner)) { id = k; break; }
            if (id < 0) { id = cornerPositions.Count; cornerPositions.Add(e.pos); }
            e.Corner = id;
        }
        int n = cornerPositions.Count;
        slotGround = new int[n * SlotsPerCorner];
        slotA = new int[n * SlotsPerCorner];
        slotB = new int[n * SlotsPerCorner];
        slotCount = new int[n];
        for (int g = 0; g < outlineData.Length; g++)
        {
            var ground = outlineData[g];
            var hexes = ground.heaxgonPoints;
            for (int h = 0; h < hexes.Count; h++)
            {
                var pts = hexes[h].Point;
                if (pts.Count < 6) continue;
                var centre = pts[0] - Corners[0];
                for (int i = 0; i < 6; i++)
                {
                    if (HasHexAt(hexes, centre + Across[i])) continue;
                    var a = BorderCorner(ground.AvaliablePlace, pts[i]);
                    var b = BorderCorner(ground.AvaliablePlace, pts[(i + 1) % 6]);
                    if (a < 0 || b < 0) continue;
                    Link(a, b, g);
                    Link(b, a, g);
                }
            }
        }
    }

    static bool HasHexAt(List<HeaxgonPoints> hexes, Vector2 centre)
    {
        var top = centre + Corners[0];
        for (int h = 0; h < hexes.Count; h++)
            if (hexes[h].Point.Count > 0 && Near(hexes[h].Point[0], top, SameCorner)) return true;
        return false;
    }

    static int BorderCorner(List<MyVector2> border, Vector2 p)
    {
        for (int k = 0; k < border.Count; k++) if (Near(border[k].pos, p, SameCorner)) return border[k].Corner;
        return -1;
    }

    void Link(int corner, int neighbour, int ground)
    {
        int baseSlot = corner * SlotsPerCorner;
        int s = 0;
        while (s < slotCount[corner] && slotGround[baseSlot + s] != ground) s++;
        if (s == slotCount[corner])
        {
            if (s == SlotsPerCorner) return;
            slotGround[baseSlot + s] = ground;
            slotA[baseSlot + s] = neighbour;
            slotB[baseSlot + s] = -1;
            slotCount[corner]++;
            return;
        }
        if (slotA[baseSlot + s] != neighbour && slotB[baseSlot + s] < 0) slotB[baseSlot + s] = neighbour;
    }

    /// <summary>
    /// Whether corners a and b are joined by an edge of the side's border: an edge of exactly one of its grounds'
    /// borders (an edge on the borders of two of its grounds lies between them, inside the territory).
    /// </summary>
    bool IsBorderEdge(int a, int b, PartType side)
    {
        if ((uint)a >= (uint)slotCount.Length) return false;
        int found = 0, baseSlot = a * SlotsPerCorner;
        for (int s = 0; s < slotCount[a]; s++)
        {
            int g = slotGround[baseSlot + s];
            if (outlineData[g].type != side) continue;
            if (slotA[baseSlot + s] == b || slotB[baseSlot + s] == b) found++;
        }
        return found == 1;
    }
}
