using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Tests.Battle;
using static Hexhold.Game.Tests.Levels.OutLineFixtures;

namespace Hexhold.Game.Tests.Levels;

public class OutLineTests
{
    const int Me = 0, EnemyOne = 1, Nobody = 5;

    static BattleFixture Battle(params TestGround[] grounds) => new(Level(grounds));

    [Fact]
    public void The_corner_table_is_the_hexagon_grid_s_own_corners()
    {
        // The outline works on its fixed table; the grid the battle draws must put corners at the same places.
        Assert.Equal(Grid.HexCorners(Grid.DefaultCellSize), OutLine.Corners);
        using var b = Battle(new TestGround(Me, 10, Row(0, 0, 4)), new TestGround(EnemyOne, 10, Row(-1, 0, 4)));
        var layer = GameObject.Find("Ground1")!.GetComponent<Tilemap>()!;
        Assert.Equal(Grid.DefaultCellSize, layer.layoutGrid!.cellSize);
        Span<Vector2> corners = stackalloc Vector2[6];
        foreach (var (x, y) in new[] { (0, 0), (3, 1), (-2, -1), (5, 4) })
        {
            var w = layer.CellToWorld(new Vector3Int(x, y, 0));
            Assert.True(Vector2.Distance(Centre(x, y), new Vector2(w.X, w.Y + OutLine.QuarterHeight)) < 1e-4f, $"cell {x},{y}");
            layer.GetCellCornersWorld(new Vector3Int(x, y, 0), corners);
            for (int i = 0; i < 6; i++) Assert.True(Vector2.Distance(Corner(x, y, i), corners[i]) < 1e-4f, $"cell {x},{y} corner {i}");
        }
    }

    [Fact]
    public void A_corner_met_by_three_hexagons_of_a_ground_is_inside_it()
    {
        var hexes = new List<OutLine.HeaxgonPoints>();
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1) })
        {
            var h = new OutLine.HeaxgonPoints();
            OutLine.FindPoint(Centre(x, y), h.Point, h.Direction);
            hexes.Add(h);
        }
        var border = OutLine.FindAvailablePoint(hexes);
        // 13 distinct corners; the one in the middle of the three is dropped.
        Assert.Equal(12, border.Count);
        var middle = Corner(0, 0, 5);
        Assert.DoesNotContain(border, e => Vector2.Distance(e.pos, middle) < 0.01f);
        // A corner of two hexagons points out between them.
        var shared = border.Single(e => Vector2.Distance(e.pos, Corner(0, 0, 4)) < 0.01f);
        Assert.Equal(2, shared.count);
        Assert.True(Vector2.Distance(new Vector2(0, -1), shared.Direction) < 1e-5f);

        // The same in a battle: the drawn outline of that ground never passes through its inner corners.
        using var b = Battle(new TestGround(Me, 10, Join(Row(0, 0, 4), Row(1, 0, 3))), new TestGround(EnemyOne, 10, Row(-2, 0, 4)));
        var line = Assert.Single(Lines(PartType.Me));
        Assert.Equal(24, line.Count);
        for (int x = 0; x < 4; x++)
        {
            Assert.False(Has(line, Corner(x, 0, 5)));
            Assert.False(Has(line, Corner(x + 1, 0, 1)));
        }
    }

    [Theory]
    [InlineData("one hexagon", 6, false)]
    [InlineData("seven hexagons, 20 border points", 20, false)]
    [InlineData("a row of five, 22 border points", 22, true)]
    public void Only_territories_of_more_than_20_points_are_drawn(string shape, int points, bool drawn)
    {
        var cells = shape switch
        {
            "one hexagon" => [(0, 0)],
            "seven hexagons, 20 border points" => Join(Row(0, 0, 3), Row(1, 0, 2)),
            _ => Row(0, 0, 4),
        };
        using var b = Battle(new TestGround(Me, 10, cells), new TestGround(EnemyOne, 10, Row(-3, 0, 4)));
        Assert.Equal(points, OutLine.Instance!.outlineData[0].ShowPointSafe.Count);
        var lines = Lines(PartType.Me);
        Assert.Equal(drawn, lines.Count == 1);
        if (drawn) Assert.Equal(points, lines[0].Count);
        // Only the opponent's row of five is drawn besides.
        Assert.Equal(drawn ? 2 : 1, Drawn().Count);
    }

    [Theory]
    // Two rows: the common border zigzags over eight corners; its two ends stay.
    [InlineData("rows", 22)]
    // Side by side: the common border is one edge, both of whose corners are ends.
    [InlineData("side by side", 26)]
    public void Two_grounds_of_one_side_are_one_territory_keeping_the_ends_of_their_common_border(string layout, int points)
    {
        var first = layout == "rows" ? Row(0, 0, 3) : Row(0, 0, 2);
        var second = layout == "rows" ? Row(1, 0, 3) : Row(0, 3, 5);
        using var b = Battle(new TestGround(Me, 10, first), new TestGround(Me, 10, second), new TestGround(EnemyOne, 10, Row(-3, 0, 4)));
        var line = Assert.Single(Lines(PartType.Me));
        Assert.Equal(points, line.Count);
        if (layout == "rows")
        {
            Assert.True(Has(line, Corner(0, 0, 0)));
            Assert.True(Has(line, Corner(3, 0, 5)));
            for (int x = 0; x < 3; x++) Assert.False(Has(line, Corner(x, 0, 5)));
            for (int x = 1; x < 4; x++) Assert.False(Has(line, Corner(x, 0, 0)));
        }
        else
        {
            Assert.True(Has(line, Corner(2, 0, 5)));
            Assert.True(Has(line, Corner(2, 0, 4)));
            // An end of the common border is drawn straight inside, between the two grounds.
            var end = OutLine.Instance!.playersLines[Me].listPoint[0].heaxgonPoint.Single(p => Vector2.Distance(p.Point, Corner(2, 0, 5)) < 0.01f);
            Assert.True(Vector2.Distance(new Vector2(0, 1), end.Direction) < 1e-5f, $"direction {end.Direction}");
        }
        // One closed border, every step one hexagon edge long.
        for (int i = 0; i < line.Count; i++)
        {
            float step = Vector2.Distance(line[i], line[(i + 1) % line.Count]);
            Assert.True(step < 1.33f, $"step {i} is {step}");
        }
    }

    [Theory]
    // Me, EnemyOne and nobody meet at one corner.
    [InlineData(new[] { Me, EnemyOne, Nobody }, new[] { Me, EnemyOne, Nobody })]
    // Two grounds of Me and one of EnemyOne: the corner is still on both sides' borders.
    [InlineData(new[] { Me, EnemyOne, Me }, new[] { Me, EnemyOne })]
    // Three grounds of Me: the corner lies inside Me's territory.
    [InlineData(new[] { Me, Me, Me }, new int[0])]
    public void A_junction_of_grounds_is_on_the_outline_of_every_side_with_a_neighbour_there(int[] owners, int[] onOutline)
    {
        // Rows of five on both sides of a corner: (4,0) | (5,0) below, (4,1) above.
        using var b = Battle(new TestGround(owners[0], 10, Row(0, 0, 4)), new TestGround(owners[1], 10, Row(0, 5, 9)), new TestGround(owners[2], 10, Row(1, 4, 8)));
        var junction = Corner(4, 0, 5);
        for (int s = 0; s < OutLine.Sides; s++)
        {
            bool on = Lines((PartType)s).Any(l => Has(l, junction));
            Assert.Equal(onOutline.Contains(s), on);
        }
        if (owners.All(o => o == Me))
        {
            // Three rows as one territory, one border round it all.
            Assert.Single(Lines(PartType.Me));
        }
    }

    [Fact]
    public void A_ground_without_tiles_has_no_outline_and_breaks_nothing()
    {
        using var b = Battle(new TestGround(Me, 10, Row(0, 0, 4)), new TestGround(EnemyOne, 0, []));
        Assert.Empty(OutLine.Instance!.outlineData[1].ShowPointSafe);
        Assert.Single(Lines(PartType.Me));
        b.Towers[1].Arrive(BattleFixture.ParkedSoldier(PartType.Me, 0));
        Assert.Equal(PartType.Me, b.Towers[1].type);
        Assert.Equal(22, Assert.Single(Lines(PartType.Me)).Count);
        Assert.Empty(Lines(PartType.EnemyOne));
    }

    [Fact]
    public void Lines_are_drawn_inside_the_border_in_the_side_s_colour()
    {
        using var b = Battle(new TestGround(Me, 10, Row(0, 0, 4)), new TestGround(EnemyOne, 10, Row(-3, 0, 4)));
        var outline = OutLine.Instance!;
        var me = outline.playersLines[0].listPoint[0];
        var pool = ObjectPooler.Instance!;
        var line = pool.OutLinepool.First(l => l.gameObject.ActiveSelf && l.startColor == GameData.Instance!.Me.color.WithAlpha(1));
        Assert.Equal(22, line.positionCount);
        Assert.True(line.loop);
        Assert.Equal(line.startColor, line.endColor);
        Assert.Equal(1f, line.startColor.a);
        for (int i = 0; i < 22; i++)
        {
            var p = me.heaxgonPoint[i];
            var at = line.GetPosition(i);
            Assert.Equal(0f, at.Z);
            Assert.True(Vector2.Distance(p.Point - p.Direction * outline.OutLineLength, new Vector2(at.X, at.Y)) < 1e-5f);
        }
        // Its dark edge follows it.
        var shadow = line.transform.GetChild(0).GetComponent<LineRenderer>()!;
        Assert.Equal(line.positions.ToArray(), shadow.positions.ToArray());
        Assert.True(shadow.loop);
        // The top corner of the first hexagon is drawn straight below it.
        var top = Corner(0, 0, 0);
        Assert.Contains(line.positions.ToArray(), q => Vector2.Distance(new Vector2(q.X, q.Y), top - new Vector2(0, outline.OutLineLength)) < 1e-4f);
    }

    [Fact]
    public void With_more_polylines_than_lines_the_earliest_lines_are_reused()
    {
        using var b = Battle(new TestGround(Me, 10, Row(0, 0, 4)), new TestGround(EnemyOne, 10, Row(-3, 0, 4)));
        var outline = OutLine.Instance!;
        var pool = ObjectPooler.Instance!;
        Assert.Equal(2 + 4, pool.OutLinepool.Count);
        // Seven polylines of nobody's, each a single point at its own x.
        var side = outline.playersLines[Nobody].listPoint;
        for (int i = 0; i < 7; i++)
        {
            var l = new OutLine.ListPoint();
            l.heaxgonPoint.Add(new OutLine.HeaxgonPointForShow { Point = new Vector2(100 + i, 0), type = PartType.Default });
            side.Add(l);
        }
        outline.ShowOutLine();
        var shownX = pool.OutLinepool.Where(l => l.gameObject.ActiveSelf).Select(l => l.GetPosition(0).X).ToList();
        // Me's and EnemyOne's lines and the first of nobody's were taken again by the last three.
        Assert.Equal(6, shownX.Count);
        Assert.Equal([101f, 102f, 103f, 104f, 105f, 106f], shownX.Order());
        // Redrawing again hides what is not drawn any more.
        side.Clear();
        outline.ShowOutLine();
        Assert.Equal(2, pool.OutLinepool.Count(l => l.gameObject.ActiveSelf));
    }

    static readonly TestGround[] Three =
    [
        new(Me, 10, Row(0, 0, 4)),
        new(Nobody, 0, Row(1, 0, 4)),
        new(EnemyOne, 10, Row(-3, 0, 4)),
    ];

    [Theory]
    [InlineData("capture")]
    [InlineData("release")]
    [InlineData("retry")]
    public void Both_sides_are_redrawn_after_a_change_of_owner(string change)
    {
        string mode = change == "release" ? "ModeThree" : "ModeOne";
        var grounds = change == "release" ? Three.Select(g => g with { Owner = g.Owner == EnemyOne ? Nobody : g.Owner }).ToArray() : Three;
        var level = Level(grounds, mode, enemies: mode == "ModeThree" ? 0 : 1, targetNumber: 3, timeGame: 60);
        List<string> drawn;
        PartType[] owners;
        using (var b = new BattleFixture(level))
        {
            var before = Drawn();
            switch (change)
            {
                case "capture":
                    // Me takes nobody's row next to its own: one territory of two rows.
                    b.Towers[1].Arrive(BattleFixture.ParkedSoldier(PartType.Me, 0));
                    Assert.Equal(PartType.Me, b.Towers[1].type);
                    Assert.Single(Lines(PartType.Me));
                    Assert.Equal(26, Lines(PartType.Me)[0].Count);
                    Assert.Empty(Lines(PartType.Default));
                    break;
                case "release":
                    var me = b.Towers[0];
                    me.Number = 0;
                    me.Arrive(BattleFixture.ParkedSoldier(PartType.Me, 0));
                    Assert.Equal(PartType.Default, me.type);
                    Assert.Empty(Lines(PartType.Me));
                    break;
                default:
                    b.Controller.LoseUi();
                    b.Controller.OnLooseReTry();
                    break;
            }
            drawn = Drawn();
            owners = b.Towers.Select(t => t.type).ToArray();
            if (change != "retry") Assert.NotEqual(before, drawn);
        }
        if (change == "retry") Assert.NotEqual(grounds.Select(g => (PartType)g.Owner), owners);
        // The outline must be what a battle starting with the new owners draws.
        var now = grounds.Select((g, k) => g with { Owner = (int)owners[k] }).ToArray();
        using var fresh = new BattleFixture(Level(now, mode, enemies: mode == "ModeThree" ? 0 : 1, targetNumber: 3, timeGame: 60));
        Assert.Equal(Drawn(), drawn);
    }
}
