using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Levels;

/// <summary>
/// Draws every side's territory: a line in the side's colour just inside the outer border of the grounds of the
/// towers it owns. The corner geometry is worked out once when the battle starts; a capture recomputes the two
/// sides involved and redraws.
/// </summary>
public sealed partial class OutLine : Behaviour
{
    /// <summary>A border corner of one ground.</summary>
    public sealed class MyVector2
    {
        public Vector2 pos;
        /// <summary>Hexagons met at the corner (border step), then grounds with a border corner there.</summary>
        public int count;
        /// <summary>Unit vector out of the ground at this corner.</summary>
        public Vector2 Direction;
        /// <summary>The corner's number in the battle's table of corners.</summary>
        internal int Corner;
    }

    /// <summary>The six corners of one hexagon and their outward directions, in the same order.</summary>
    public sealed class HeaxgonPoints
    {
        public List<Vector2> Point = new(6);
        public List<Vector2> Direction = new(6);
    }

    /// <summary>A point of an outline.</summary>
    public sealed class HeaxgonPointForShow
    {
        public Vector2 Point;
        public Vector2 Direction;
        public PartType type;
        /// <summary>How many grounds' borders pass through the point: 1 private, 2 between two, 3 where three meet.</summary>
        public int count;
        internal int Corner;
    }

    /// <summary>One tower's ground.</summary>
    public sealed class OutlineData
    {
        public List<HeaxgonPoints> heaxgonPoints = new();
        public List<MyVector2> AvaliablePlace = new();
        /// <summary>Border points shared with another ground, in walk order.</summary>
        public List<HeaxgonPointForShow> ShowPoint = new();
        /// <summary>Border points no other ground touches, in walk order.</summary>
        public List<HeaxgonPointForShow> ShowPointSafe = new();
        public PartType type;
    }

    /// <summary>One polyline, in drawing order.</summary>
    public sealed class ListPoint
    {
        public List<HeaxgonPointForShow> heaxgonPoint = new();
    }

    /// <summary>All polylines of one side.</summary>
    public sealed class PlayersLine
    {
        public List<ListPoint> listPoint = new();
    }

    public const int Sides = 6;

    public NumberOfTawer numberOfTawer = new();
    public int EnemyInGame;
    public Tilemap?[] towerLayers = [];
    public OutlineData[] outlineData = [];
    /// <summary>How far each drawn point sits inside its ground's border.</summary>
    public float OutLineLength = DefaultInset;
    public List<Vector2> Points = new();
    public List<Vector2> Dirction = new();
    /// <summary>Index: the side.</summary>
    public List<PlayersLine> playersLines = new();
    /// <summary>The border corners of all grounds, ground by ground.</summary>
    public List<MyVector2> AllShowPoint = new();
    /// <summary>Index: the side.</summary>
    public List<Color> colors = new();

    public static OutLine? Instance;

    /// <summary>The inset the battle scene uses, in world units.</summary>
    public const float DefaultInset = 0.24f;

    // A side's outline point while its polylines are worked out; a value, so recomputing makes no garbage.
    struct Spot(HeaxgonPointForShow p)
    {
        public Vector2 Point = p.Point;
        /// <summary>Sum of the outward directions of the grounds met here (normalized when drawn).</summary>
        public Vector2 Direction = p.Direction;
        public int Corner = p.Corner;
    }

    // PERF: a capture recomputes two sides inside a running battle; these are kept so that it allocates nothing.
    readonly List<Spot> outlinePoints = new();
    readonly List<int> owned = new();
    readonly Stack<HeaxgonPointForShow> sparePoints = new();
    readonly Stack<ListPoint> spareLines = new();
    readonly List<(Color color, Gradient gradient)> gradients = new();

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Builds every ground's border geometry and draws every side. Run once, when the battle starts.</summary>
    public void Init()
    {
        EnemyInGame = 4;
        numberOfTawer = Resources.Load<NumberOfTawer>(NumberOfTawer.ResourcePath) ?? new NumberOfTawer();
        int n = TowerCount();
        towerLayers = new Tilemap?[n];
        outlineData = new OutlineData[n];
        for (int k = 0; k < n; k++)
        {
            towerLayers[k] = GameObject.Find("Ground" + (k + 1))?.GetComponent<Tilemap>();
            outlineData[k] = new OutlineData();
        }
        AddColor();
        playersLines.Clear();
        for (int s = 0; s < EnemyInGame + 2; s++) playersLines.Add(new PlayersLine());

        for (int k = 0; k < n; k++)
            if (towerLayers[k] is { } layer) outlineData[k].heaxgonPoints = AllPoint(layer);
        AllShowPoint.Clear();
        for (int k = 0; k < n; k++)
        {
            outlineData[k].AvaliablePlace = FindAvailablePoint(outlineData[k].heaxgonPoints);
            AllShowPoint.AddRange(outlineData[k].AvaliablePlace);
        }
        BuildCornerTable();
        for (int k = 0; k < n; k++)
        {
            var g = outlineData[k];
            g.AvaliablePlace = FindShowPointCondition(g.AvaliablePlace, AllShowPoint);
            g.ShowPoint = new List<HeaxgonPointForShow>();
            g.ShowPointSafe = new List<HeaxgonPointForShow>();
            g.ShowPoint = SortingAvailablePlance(g.AvaliablePlace);
            g.ShowPoint = ShowPointCondition(g.ShowPointSafe, g.ShowPoint, AllShowPoint);
        }
        outlinePoints.Capacity = Math.Max(outlinePoints.Capacity, AllShowPoint.Count);
        owned.Capacity = Math.Max(owned.Capacity, n);

        var towers = Towers();
        for (int s = 0; s < Sides; s++) OutlineShow((PartType)s, (PartType)s, towers);
        for (int s = 0; s < Sides; s++) playersLines[s] = MergeOutline(outlineData, (PartType)s);
        Reserve();
        ShowOutLine();
    }

    /// <summary>
    /// Room for the largest outline, made now: no polyline has more points than all grounds' border points
    /// together, so after this a capture's redraw grows no line drawer and makes no new point.
    /// </summary>
    void Reserve()
    {
        int points = 0;
        for (int k = 0; k < outlineData.Length; k++) points += outlineData[k].ShowPoint.Count + outlineData[k].ShowPointSafe.Count;
        int used = 0;
        for (int s = 0; s < playersLines.Count; s++)
            for (int i = 0; i < playersLines[s].listPoint.Count; i++) used += playersLines[s].listPoint[i].heaxgonPoint.Count;
        sparePoints.EnsureCapacity(points);
        for (int i = used + sparePoints.Count; i < points; i++) sparePoints.Push(new HeaxgonPointForShow());
        if (ObjectPooler.Instance is not { } pool) return;
        foreach (var line in pool.OutLinepool)
        {
            Reserve(line, points);
            if (line.transform.childCount > 0 && line.transform.GetChild(0).GetComponent<LineRenderer>() is { } shadow) Reserve(shadow, points);
        }
    }

    static void Reserve(LineRenderer line, int points)
    {
        int was = line.positionCount;
        if (points <= was) return;
        line.positionCount = points;
        line.positionCount = was;
    }

    // The grounds the loader built, one per tower of the battle. The route table gives the same count when the
    // level has its routes; a level without them would otherwise look for grounds that are not there.
    int TowerCount()
    {
        if (GameController.Instace is { } gc) return gc.tower.Length;
        return numberOfTawer.tawers.Length;
    }

    static Tower[] Towers() => GameController.Instace?.tower ?? [];

    /// <summary>
    /// After a tower went from <paramref name="parttwo"/> to <paramref name="partone"/>: recomputes those two sides
    /// and redraws all. The battle controller's towers are read; <paramref name="parts"/> is not.
    /// </summary>
    // PERF: runs inside a running battle on every capture; allocation-free once the first captures have warmed it.
    public void Outline2(PartType partone, PartType parttwo, Tower[] parts)
    {
        _ = parts;
        if (playersLines.Count < Sides) return;
        OutlineShow(partone, parttwo, Towers());
        playersLines[(int)partone] = MergeOutline(outlineData, partone);
        playersLines[(int)parttwo] = MergeOutline(outlineData, parttwo);
        ShowOutLine();
    }

    /// <summary>Step 6: labels the grounds of the towers each of the two sides now owns.</summary>
    public bool OutlineShow(PartType partone, PartType parttwo, Tower[] parts)
    {
        Owned(parts, partone);
        AvaliableOutline(owned, partone);
        Owned(parts, parttwo);
        AvaliableOutline(owned, parttwo);
        return true;
    }

    void Owned(Tower[] parts, PartType side)
    {
        owned.Clear();
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].type == side) owned.Add(parts[i].TowerNumber);
    }

    /// <summary>Labels the given grounds as <paramref name="Type"/>'s.</summary>
    public void AvaliableOutline(List<int> Parts, PartType Type)
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            int k = Parts[i];
            if ((uint)k >= (uint)outlineData.Length) continue;
            var g = outlineData[k];
            AddType(g.ShowPointSafe, g.ShowPoint, Type);
            // A ground without tiles has no points to take the side from.
            g.type = g.ShowPoint.Count > 0 ? g.ShowPoint[0].type : g.ShowPointSafe.Count > 0 ? g.ShowPointSafe[0].type : Type;
        }
    }

    public static void AddType(List<HeaxgonPointForShow> ShowPointSafe, List<HeaxgonPointForShow> heaxgonPointForShows, PartType Type)
    {
        for (int i = 0; i < ShowPointSafe.Count; i++) ShowPointSafe[i].type = Type;
        for (int i = 0; i < heaxgonPointForShows.Count; i++) heaxgonPointForShows[i].type = Type;
    }

    /// <summary>The side's polylines.</summary>
    public PlayersLine MergeOutline(OutlineData[] outlineData, PartType Type) => getPoint(Type, outlineData);

    /// <summary>
    /// Step 7: a side's outline. The border points of its grounds are gathered, a point two of its grounds share
    /// once; they are then linked into polylines by nearest neighbour along the side's border edges. A point
    /// between two of its grounds is on no such edge unless it ends their common border, so the common border
    /// goes except for its two ends, and a junction with other sides stays.
    /// </summary>
    PlayersLine getPoint(PartType Type, OutlineData[] outlineData)
    {
        var side = (int)Type < playersLines.Count ? playersLines[(int)Type] : new PlayersLine();
        Recycle(side);
        var p = outlinePoints;
        p.Clear();
        for (int k = 0; k < outlineData.Length; k++)
        {
            var g = outlineData[k];
            if (g.type != Type) continue;
            for (int i = 0; i < g.ShowPointSafe.Count; i++) p.Add(new Spot(g.ShowPointSafe[i]));
            for (int i = 0; i < g.ShowPoint.Count; i++)
            {
                var q = g.ShowPoint[i];
                int match = FirstNear(p, q.Point, SameBorder);
                if (match < 0) { p.Add(new Spot(q)); continue; }
                // Two grounds of the side meet here: inside the territory, or an end of their common border,
                // which then points out between them.
                var m = p[match];
                m.Direction += q.Direction;
                p[match] = m;
            }
        }

        while (p.Count > 0)
        {
            var line = spareLines.Count > 0 ? spareLines.Pop() : new ListPoint();
            int current = 0;
            while (true)
            {
                var c = p[current];
                p.RemoveAt(current);
                line.heaxgonPoint.Add(Point(c, Type));
                if (p.Count == 0) break;
                // The nearest point one border edge away: a point across a foreign hexagon or inside the
                // territory can be as near, and would cut a corner or join two territories.
                float best = SearchBound;
                int next = -1;
                for (int k = 0; k < p.Count; k++)
                {
                    float d = Vector2.Distance(p[k].Point, c.Point);
                    if (d < MaxStep && d < best && IsBorderEdge(c.Corner, p[k].Corner, Type)) { best = d; next = k; }
                }
                if (next < 0) break;
                current = next;
            }
            if (line.heaxgonPoint.Count > MinPoints) side.listPoint.Add(line);
            else Recycle(line);
        }
        return side;
    }

    static int FirstNear(List<Spot> list, Vector2 point, float tolerance)
    {
        for (int k = 0; k < list.Count; k++) if (Near(list[k].Point, point, tolerance)) return k;
        return -1;
    }

    HeaxgonPointForShow Point(Spot s, PartType type)
    {
        var p = sparePoints.Count > 0 ? sparePoints.Pop() : new HeaxgonPointForShow();
        p.Point = s.Point;
        p.Direction = Normalized(s.Direction);
        p.type = type;
        p.count = 0;
        p.Corner = s.Corner;
        return p;
    }

    void Recycle(PlayersLine side)
    {
        for (int i = 0; i < side.listPoint.Count; i++) Recycle(side.listPoint[i]);
        side.listPoint.Clear();
    }

    void Recycle(ListPoint line)
    {
        for (int i = 0; i < line.heaxgonPoint.Count; i++) sparePoints.Push(line.heaxgonPoint[i]);
        line.heaxgonPoint.Clear();
        spareLines.Push(line);
    }

    /// <summary>Step 8: hides every pooled line and draws every side's polylines in its colour.</summary>
    public bool ShowOutLine()
    {
        if (ObjectPooler.Instance is not { } pool) return true;
        pool.OutLineClear();
        for (int s = 0; s < playersLines.Count; s++)
        {
            var lines = playersLines[s].listPoint;
            var color = s < colors.Count ? colors[s] : Color.white;
            // With more polylines than pooled lines, the earliest lines are taken again for the later ones.
            for (int i = 0; i < lines.Count; i++)
                if (pool.GetLine() is { } line) ShowLine(line, lines[i], color);
        }
        return true;
    }

    /// <summary>Draws one polyline, each point moved inward by <see cref="OutLineLength"/>, fully opaque in the colour.</summary>
    public void ShowLine(LineRenderer line, ListPoint mp, Color color)
    {
        var pts = mp.heaxgonPoint;
        line.positionCount = pts.Count;
        for (int i = 0; i < pts.Count; i++) line.SetPosition(i, new Vector3(DrawnPoint(pts[i]), 0));
        line.colorGradient = GradientFor(color);
        line.positionCount = pts.Count;
        // A walk that came back round to where it started is a closed border; a broken one stays open.
        line.loop = pts.Count > 2 && Vector2.Distance(pts[0].Point, pts[^1].Point) < MaxStep;
        if (line.transform.childCount > 0 && line.transform.GetChild(0).GetComponent<LineRenderer>() is { } shadow)
        {
            shadow.positionCount = line.positionCount;
            shadow.SetPositions(line.positions);
            shadow.loop = line.loop;
        }
    }

    /// <summary>Where a point of an outline is drawn: moved inward along its direction.</summary>
    public Vector2 DrawnPoint(HeaxgonPointForShow p) => p.Point - p.Direction * OutLineLength;

    // One gradient per colour, made the first time and shared by every line of that colour.
    Gradient GradientFor(Color color)
    {
        for (int i = 0; i < gradients.Count; i++) if (gradients[i].color == color) return gradients[i].gradient;
        var g = new Gradient();
        var solid = color.WithAlpha(1);
        g.SetKeys([new GradientColorKey(solid, 0), new GradientColorKey(solid, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        gradients.Add((color, g));
        return g;
    }

    /// <summary>Width of a territory line, in world units.</summary>
    public const float LineWidth = 0.18f;
    /// <summary>Width of the dark edge drawn under it; it stays inside the ground at the inset the scene uses.</summary>
    public const float ShadowWidth = 0.3f;

    /// <summary>The pooled line drawer: above every ground, below routes, towers and soldiers.</summary>
    public static GameObject LineTemplate()
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject("OutLine");
            var line = go.AddComponent<LineRenderer>();
            line.widthMultiplier = LineWidth;
            line.sortingOrder = 7;
            // A soft dark edge under the coloured line keeps it readable on ground of a like colour.
            var shadow = new GameObject("Shadow", false, go.transform).AddComponent<LineRenderer>();
            shadow.widthMultiplier = ShadowWidth;
            shadow.startColor = shadow.endColor = new Color(0, 0, 0, 0.3f);
            shadow.sortingOrder = 6;
            return go;
        }
    }

    /// <summary>The sides' colours, in side order.</summary>
    public void AddColor()
    {
        colors.Clear();
        var data = GameData.Instance;
        for (int s = 0; s < Sides; s++) colors.Add(data?.Side((PartType)s).color ?? Color.white);
    }
}
