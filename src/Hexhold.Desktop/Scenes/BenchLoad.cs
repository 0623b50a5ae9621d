/*
 * Fills the showcase with a chosen amount of extra drawing work and keeps part of it moving.
 * Configure runs once, right after the component is added, and takes its counts from the
 * SceneContext; until then the arrays are empty and Update has nothing to do. The arrays movers,
 * home and phase share one index, so they must keep equal lengths. Tiles and labels are built once
 * and then left alone, while Update rewrites the movers' transforms from the clock.
 */
using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>
/// Extra load for bench-render: moving sprites over the whole view, a layer of hex tiles and distinct shaped labels.
/// </summary>
public sealed partial class BenchLoad : Behaviour
{
    Transform[] movers = [];
    Vector2[] home = [], phase = [];
    int tileCount, labelCount;

    public int Sprites => movers.Length;

    internal void Configure(SceneContext ctx)
    {
        var rng = new GameRandom(7);
        var arrow = ShowcaseArt.Arrow(24);
        movers = new Transform[ctx.ExtraSprites];
        home = new Vector2[movers.Length];
        phase = new Vector2[movers.Length];
        for (int i = 0; i < movers.Length; i++)
        {
            var go = new GameObject("Mover" + i);
            go.transform.SetParent(transform, false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = arrow;
            sr.color = new Color(rng.Range(0.4f, 1f), rng.Range(0.4f, 1f), rng.Range(0.4f, 1f));
            sr.sortingOrder = 10 + i % 5;
            home[i] = new Vector2(rng.Range(-6.2f, 6.2f), rng.Range(-3.4f, 3.4f));
            // X is the starting angle in radians and Y the angular speed in radians per second, as
            // Update combines them.
            phase[i] = new Vector2(rng.Range(0f, 6.28f), rng.Range(0.5f, 2f));
            movers[i] = go.transform;
        }

        tileCount = ctx.ExtraTiles;
        if (tileCount > 0)
        {
            var gridGo = new GameObject("BenchGrid");
            gridGo.transform.SetParent(transform, false);
            gridGo.transform.position = new Vector3(-6.2f, -3.4f, 0);
            var grid = gridGo.AddComponent<Grid>();
            grid.cellSize = new Vector3(0.42f, 0.485f, 0);
            var layerGo = new GameObject("BenchTiles");
            layerGo.transform.SetParent(gridGo.transform, false);
            var map = layerGo.AddComponent<Tilemap>();
            layerGo.AddComponent<TilemapRenderer>().sortingOrder = 2;
            var tile = new Tile("bench", ShowcaseArt.Hex(42, 48)) { color = new Color(0.4f, 0.5f, 0.7f, 0.6f) };
            int cols = 30;
            // Fills rows of 30 from the grid's origin: tile 65 lands in column 5 of row 2.
            for (int i = 0; i < tileCount; i++) map.SetTile(new Vector3Int(i % cols, i / cols), tile);
        }

        labelCount = ctx.ExtraLabels;
        // AddLabels reads labelCount, so the count has to be stored first.
        AddLabels();
    }

    partial void AddLabels();

    static string ToPersianDigits(int n)
    {
        var s = n.ToString(System.Globalization.CultureInfo.InvariantCulture).ToCharArray();
        // The Persian digits follow one another in Unicode as '0' to '9' do, so the same offset
        // works: 12 becomes ۱۲. A minus sign would come out wrong, so n must not be negative.
        for (int i = 0; i < s.Length; i++) s[i] = (char)('۰' + (s[i] - '0'));
        return new string(s);
    }

    // PERF: one pass over preallocated arrays; no allocation per frame.
    protected override void Update()
    {
        float t = Time.time;
        for (int i = 0; i < movers.Length; i++)
        {
            var p = phase[i];
            var h = home[i];
            float a = t * p.Y + p.X;
            // Computed from home and not from the last position, so no drift builds up; a mover
            // stays within 0.6 across and 0.4 up or down of its home.
            movers[i].localPosition = new Vector3(h.X + MathF.Cos(a) * 0.6f, h.Y + MathF.Sin(a * 1.3f) * 0.4f, 0);
            // The angle is in radians; 57.29578 is 180 / π and turns it into the degrees Euler
            // takes.
            movers[i].localRotation = Rotation.Euler(0, 0, a * 57.29578f);
        }
    }
}
