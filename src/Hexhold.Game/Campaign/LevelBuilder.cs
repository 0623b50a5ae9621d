using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Campaign;

/// <summary>
/// Turns one design row into a level: the hex map, the towers on tiles with their grounds, the routes between
/// every ordered pair, tornado routes, hazards, side and opponent settings, the camera and the booster slots.
/// The same row and seed always give the same level. A row that cannot be satisfied throws <see cref="DesignException"/>.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Radius of a tower's trigger, and of a soldier's: a soldier whose centre comes nearer touches the tower.</summary>
    public const float TowerTrigger = 0.8f, SoldierTrigger = 0.15f;
    public const float TriggerReach = TowerTrigger + SoldierTrigger;
    /// <summary>What the tool keeps between a route and a third tower, so the road visibly passes the tower by.</summary>
    public const float RouteClearance = 1.5f;
    /// <summary>The least the tool accepts when the map is crowded.</summary>
    public const float TightClearance = 1.15f;
    /// <summary>Least distance between two towers' centres.</summary>
    public const float TowerSpacing = 4.2f;
    /// <summary>A cell this near a tower (and nearer to it than to any other) is that tower's ground.</summary>
    public const float GroundReach = 3.8f;
    /// <summary>The window is 16:9.</summary>
    public const float Aspect = 16f / 9f;
    /// <summary>Space kept around the towers inside the view, in world units (the top bar and the booster bar sit there).</summary>
    public const float FrameMarginX = 2.0f, FrameMarginY = 3.0f;

    /// <summary>Lesson schedule: the level index at which slot k + 1 opens (plague, meteorite, limit, speed, production, shield).</summary>
    public static readonly int[] SlotOpensAt = [4, 9, 17, 29, 39, 49];

    /// <summary>Booster slots open at a level index.</summary>
    public static int SlotsFor(int index)
    {
        int k = 0;
        while (k < SlotOpensAt.Length && index >= SlotOpensAt[k]) k++;
        return k;
    }

    static readonly Grid Geometry = new();

    /// <summary>World centre of a cell, where a tower on it stands.</summary>
    public static Vector2 CellCentre(int x, int y)
    {
        var c = Geometry.GetCellCenterLocal(new Vector3Int(x, y, 0));
        return new(c.X, c.Y);
    }

    // ------------------------------------------------------------------ palettes

    /// <summary>
    /// Tiles of a chapter: the towers' grounds, the open field with its scattered accents, and the edge past the field.
    /// Ice and swamp never stand as accents: on the map they mean a hazard.
    /// </summary>
    public sealed record Palette(string Territory, string Field, string[] Accents, string Edge);

    public static readonly Palette[] Chapters =
    [
        new("Grass", "DarkGrass", ["Sand", "Stone"], "Water"),
        new("DarkGrass", "Grass", ["Dirt", "DarkGrass"], "Water"),
        new("Sand", "Sand", ["Stone", "Dirt"], "Stone"),
        new("Snow", "Snow", ["Stone", "Dirt"], "Water"),
        new("DarkGrass", "Dirt", ["Grass", "Sand"], "Water"),
        new("Stone", "Dirt", ["Sand", "Stone"], "Dirt"),
    ];

    public static Palette ChapterOf(int level) => Chapters[Math.Clamp((level - 1) / 20, 0, Chapters.Length - 1)];

    // ------------------------------------------------------------------ the level

    sealed class Placed(Vector2 at, int cx, int cy, PartType owner, int garrison, int limit, float growth)
    {
        public Vector2 At = at;
        public int Cx = cx, Cy = cy;
        public PartType Owner = owner;
        public int Garrison = garrison, Limit = limit;
        public float Growth = growth;
    }

    /// <summary>Builds the level of one row. <paramref name="seed"/> is the campaign's.</summary>
    public static LevelText Build(LevelDesign d, int seed)
    {
        int L = d.Level;
        if (L < 1) throw new DesignException(L, "the level number must be 1 or more");
        var rng = new Random(unchecked(seed * 7919 + L * 104729));
        var mode = ParseMode(d);
        if (d.Map is not { Length: 2 } || d.Map[0] < 3 || d.Map[1] < 2 || d.Map[0] > 20 || d.Map[1] > 14)
            throw new DesignException(L, "map must be two half extents in cells, columns 3-20 and rows 2-14");
        int mx = d.Map[0], my = d.Map[1];
        int m = d.Opponents.Count;
        if (m > 4) throw new DesignException(L, $"{m} opponents; the battle has room for 4");
        if (mode != ModeType.ModeThree && m == 0) throw new DesignException(L, "modes one and two need at least one opponent");

        var field = new Field(mx, my);
        var towers = d.Towers is { Count: > 0 } ? HandPlaced(d, field) : Place(d, field, rng);
        int n = towers.Count;
        if (n < 2) throw new DesignException(L, "a level needs at least two towers");
        if (n > Generator.MaxTowers) throw new DesignException(L, $"{n} towers; a level holds at most {Generator.MaxTowers}");
        if (!towers.Exists(t => t.Owner == PartType.Me)) throw new DesignException(L, "the player has no tower");
        for (int e = 1; e <= m; e++)
            if (!towers.Exists(t => t.Owner == (PartType)e)) throw new DesignException(L, $"opponent {e} has no tower");
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                if (Vector2.Distance(towers[a].At, towers[b].At) < TowerSpacing - 0.01f)
                    throw new DesignException(L, $"towers {a + 1} and {b + 1} stand {Vector2.Distance(towers[a].At, towers[b].At):0.0} apart; they need {TowerSpacing}");

        var md = new ModeData
        {
            NumbeOfTower = n, EnemyNumber = m, Mode = mode, TargetEnemy = PartType.Me,
            RewardPoint = d.Reward, TimeForReward = d.RewardTime,
        };
        if (mode == ModeType.ModeTwo)
        {
            if (d.TargetOpponent < 1 || d.TargetOpponent > m)
                throw new DesignException(L, $"mode two needs a target opponent from 1 to {m}");
            md.TargetEnemy = (PartType)d.TargetOpponent;
        }
        if (mode == ModeType.ModeThree)
        {
            if (d.TimeGame <= 0) throw new DesignException(L, "mode three needs a countdown (timeGame) above 0");
            int target = ModeThreeTarget(towers);
            if (target < 0) throw new DesignException(L, "mode three needs a tower that is not the player's to be its target");
            if (d.TargetGarrison > 0) { towers[target].Garrison = d.TargetGarrison; towers[target].Limit = Math.Max(towers[target].Limit, d.TargetGarrison); }
            int mine = 0;
            foreach (var t in towers) if (t.Owner == PartType.Me) mine += t.Garrison;
            if (mine <= towers[target].Garrison)
                throw new DesignException(L, $"mode three: the player's {mine} soldiers cannot take a target of {towers[target].Garrison}, and no tower grows");
            md.TargetNumber = target + 1;
            md.TimeGame = d.TimeGame;
        }

        float camera = CameraFor(towers, field);
        var routes = Routes(L, towers, field);
        var hazards = new List<HazardRecord>();
        var tornadoRoutes = new List<List<Vector3>>();
        var patches = new List<(Vector2 at, string tile)>();
        PlaceHazards(d, towers, routes, field, rng, hazards, tornadoRoutes, patches);

        int slots = d.Slots ?? SlotsFor(L - 1);
        if (slots is < 0 or > Generator.BoosterSlots) throw new DesignException(L, $"{slots} booster slots; the bar has {Generator.BoosterSlots}");

        var enemies = new EnemyRecord[m];
        for (int e = 0; e < m; e++)
        {
            var o = d.Opponents[e];
            if (o.AttackToPlayer < 0 || o.Presnt is < 0 or > 100 || o.TimeStart < 0)
                throw new DesignException(L, $"opponent {e + 1}: attackToPlayer and timeStart must be 0 or more, presnt from 0 to 100");
            enemies[e] = new EnemyRecord(o.AttackToPlayer, o.Presnt, o.TimeStart);
        }

        var records = new List<TowerRecord?>(n);
        foreach (var t in towers) records.Add(new TowerRecord(new Vector3(t.At.X, t.At.Y, 0), t.Owner, t.Garrison, t.Limit, t.Growth));

        return new LevelText
        {
            FileMode = md,
            StoredMode = md.Normalized()!,
            CameraSize = camera,
            Tiles = Grounds(L, towers, field, camera, rng, patches),
            Towers = records,
            Routes = routes,
            TornadoRoutes = tornadoRoutes.Count > 0 ? tornadoRoutes : null,
            Sides = [Side(L, d.MeSide, "meSide"), Side(L, d.OpponentSide, "opponentSide"), Side(L, d.OpponentSide, "opponentSide"),
                     Side(L, d.OpponentSide, "opponentSide"), Side(L, d.OpponentSide, "opponentSide")],
            EnemyCount = m,
            Enemies = enemies,
            BoosterSlots = slots,
            Hazards = hazards,
        };
    }

    static ModeType ParseMode(LevelDesign d) => d.Mode switch
    {
        "ModeOne" => ModeType.ModeOne,
        "ModeTwo" => ModeType.ModeTwo,
        "ModeThree" => ModeType.ModeThree,
        _ => throw new DesignException(d.Level, $"mode \"{d.Mode}\" is not ModeOne, ModeTwo or ModeThree"),
    };

    static SideRecord Side(int L, float[] v, string what)
    {
        if (v is not { Length: 4 } || v[0] < 1 || v[1] <= 0 || v[2] <= 0 || v[3] <= 0)
            throw new DesignException(L, $"{what} must be four numbers above 0: tower limit, growth interval, soldier speed, wave interval");
        return new SideRecord((int)v[0], v[1], v[2], v[3]);
    }

    /// <summary>Mode three's target: the neutral tower farthest from the player's towers (else the farthest opponent tower), a march across the map.</summary>
    static int ModeThreeTarget(List<Placed> towers)
    {
        var home = Vector2.Zero;
        int mine = 0;
        foreach (var t in towers) if (t.Owner == PartType.Me) { home += t.At; mine++; }
        if (mine > 0) home /= mine;
        int best = -1;
        for (int pass = 0; pass < 2 && best < 0; pass++)
            for (int i = 0; i < towers.Count; i++)
            {
                bool fits = pass == 0 ? towers[i].Owner == PartType.Default : towers[i].Owner != PartType.Me;
                if (fits && (best < 0 || Vector2.Distance(towers[i].At, home) > Vector2.Distance(towers[best].At, home))) best = i;
            }
        return best;
    }

    // ------------------------------------------------------------------ field and towers

    /// <summary>The playing field: cells −mx…mx by −my…my, and its world rectangle.</summary>
    sealed class Field(int mx, int my)
    {
        public readonly int Mx = mx, My = my;
        public readonly float HalfW = mx * 2.5f + 1.25f, HalfH = my * 1.275f + 0.85f;
        public bool Inside(Vector2 p, float margin) => MathF.Abs(p.X) <= HalfW - margin && MathF.Abs(p.Y) <= HalfH - margin;
        public bool HasCell(int x, int y) => Math.Abs(x) <= Mx && Math.Abs(y) <= My;
    }

    static List<Placed> HandPlaced(LevelDesign d, Field field)
    {
        var list = new List<Placed>(d.Towers!.Count);
        for (int i = 0; i < d.Towers.Count; i++)
        {
            var t = d.Towers[i];
            if (t.Cell is not { Length: 2 } || !field.HasCell(t.Cell[0], t.Cell[1]))
                throw new DesignException(d.Level, $"tower {i + 1}: cell must be two numbers inside the {2 * field.Mx + 1}×{2 * field.My + 1} map");
            if (!Enum.TryParse<PartType>(t.Owner, out var owner) || !Enum.IsDefined(owner) || (int)owner > d.Opponents.Count && owner != PartType.Default)
                throw new DesignException(d.Level, $"tower {i + 1}: owner \"{t.Owner}\" is not Me, Default or one of the level's opponents");
            if (t.Garrison < 0 || t.Growth <= 0) throw new DesignException(d.Level, $"tower {i + 1}: garrison must be 0 or more and growth above 0");
            int limit = owner == PartType.Default ? t.Garrison : Math.Max(t.Limit, t.Garrison);
            list.Add(new Placed(CellCentre(t.Cell[0], t.Cell[1]), t.Cell[0], t.Cell[1], owner, t.Garrison, limit, t.Growth));
        }
        return list;
    }

    /// <summary>Where each side's towers gather: the player on the left, the opponents spread over the right.</summary>
    static Vector2[] Anchors(int m, Field f)
    {
        float ax = f.HalfW * 0.72f, ay = f.HalfH * 0.68f;
        float[] deg = m switch
        {
            1 => [0],
            2 => [38, -38],
            3 => [68, 0, -68],
            _ => [95, 32, -32, -95],
        };
        var a = new Vector2[m + 1];
        a[0] = new Vector2(-ax, 0);
        for (int e = 0; e < m; e++)
        {
            float r = deg[e] * MathF.PI / 180f;
            a[e + 1] = new Vector2(ax * MathF.Cos(r), ay * MathF.Sin(r));
        }
        return a;
    }

    /// <summary>Greedy placement can paint itself into a corner; a few fresh draws usually find room.</summary>
    static List<Placed> Place(LevelDesign d, Field f, Random rng)
    {
        DesignException? last = null;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            try { return PlaceOnce(d, f, rng); }
            catch (DesignException e) { last = e; }
        }
        throw last!;
    }

    static List<Placed> PlaceOnce(LevelDesign d, Field f, Random rng)
    {
        int m = d.Opponents.Count;
        int total = d.Me + d.Neutral;
        foreach (var o in d.Opponents) total += o.Towers + Math.Max(0, o.Outposts);
        if (d.Me < 1) throw new DesignException(d.Level, "the player needs at least one tower");
        if (d.Neutral < 0 || d.Opponents.Exists(o => o.Towers < 1)) throw new DesignException(d.Level, "tower counts must be 0 or more, and each opponent needs a tower");
        if (d.NeutralGarrison is not { Length: 2 } || d.NeutralGarrison[0] < 0 || d.NeutralGarrison[1] < d.NeutralGarrison[0])
            throw new DesignException(d.Level, "neutralGarrison must be a range [low, high]");

        var cells = new List<(int x, int y, Vector2 at)>();
        for (int x = -f.Mx; x <= f.Mx; x++)
            for (int y = -f.My; y <= f.My; y++)
            {
                var at = CellCentre(x, y);
                if (f.Inside(at, 1.3f)) cells.Add((x, y, at));
            }
        var anchors = Anchors(m, f);
        var placed = new List<Placed>(total);

        // Sides first, each tower as near its side's anchor as the spacing allows, then the neutrals spread out between.
        void PlaceSide(int count, PartType owner, Vector2 anchor, int garrison, int limit, float growth)
        {
            for (int k = 0; k < count; k++)
            {
                int best = -1;
                float bestScore = float.MaxValue;
                for (int c = 0; c < cells.Count; c++)
                {
                    if (!FarEnough(cells[c].at, placed)) continue;
                    float score = Vector2.Distance(cells[c].at, anchor) + (float)rng.NextDouble() * 1.2f;
                    // Keep a side's towers away from the other sides' anchors.
                    for (int a = 0; a < anchors.Length; a++)
                        if (anchors[a] != anchor) score += 6f / (0.5f + Vector2.Distance(cells[c].at, anchors[a]));
                    if (score < bestScore) { bestScore = score; best = c; }
                }
                if (best < 0) throw NoRoom(d, f, total, placed.Count);
                var cell = cells[best];
                // A side's first tower is its stronghold.
                int g = k == 0 ? garrison : Math.Max(1, garrison * 2 / 3);
                placed.Add(new Placed(cell.at, cell.x, cell.y, owner, g, limit, growth));
            }
        }
        PlaceSide(d.Me, PartType.Me, anchors[0], d.MeGarrison, d.MeLimit, d.MeGrowth);
        for (int e = 0; e < m; e++)
        {
            var o = d.Opponents[e];
            PlaceSide(o.Towers, (PartType)(e + 1), anchors[e + 1], o.Garrison, o.Limit, o.Growth);
        }
        // Outposts: weak neutrals beside each opponent's stronghold, which it takes first.
        for (int e = 0; e < m; e++)
        {
            var o = d.Opponents[e];
            if (o.Outposts <= 0) continue;
            if (o.OutpostGarrison is not { Length: 2 } || o.OutpostGarrison[0] < 0 || o.OutpostGarrison[1] < o.OutpostGarrison[0])
                throw new DesignException(d.Level, $"opponent {e + 1}: outpostGarrison must be a range [low, high]");
            var home = placed.Find(p => p.Owner == (PartType)(e + 1))!.At;
            for (int k = 0; k < o.Outposts; k++)
            {
                int best = -1;
                float bestScore = float.MaxValue;
                for (int c = 0; c < cells.Count; c++)
                {
                    if (!FarEnough(cells[c].at, placed)) continue;
                    // Near its stronghold, and farther from the player's side than the stronghold is.
                    float score = Vector2.Distance(cells[c].at, home) + 3f / (0.5f + Vector2.Distance(cells[c].at, anchors[0]) / 10f) + (float)rng.NextDouble();
                    if (score < bestScore) { bestScore = score; best = c; }
                }
                if (best < 0) throw NoRoom(d, f, total, placed.Count);
                var cell = cells[best];
                int g = rng.Next(o.OutpostGarrison[0], o.OutpostGarrison[1] + 1);
                placed.Add(new Placed(cell.at, cell.x, cell.y, PartType.Default, g, g, d.NeutralGrowth));
            }
        }
        for (int k = 0; k < d.Neutral; k++)
        {
            int best = -1;
            float bestScore = float.MinValue;
            for (int c = 0; c < cells.Count; c++)
            {
                if (!FarEnough(cells[c].at, placed)) continue;
                float near = float.MaxValue;
                foreach (var p in placed) near = MathF.Min(near, Vector2.Distance(p.At, cells[c].at));
                // Spread out, but stay off the map's rim so roads can pass around.
                float rim = MathF.Min(f.HalfW - MathF.Abs(cells[c].at.X), f.HalfH - MathF.Abs(cells[c].at.Y));
                float score = MathF.Min(near, 9f) + MathF.Min(rim, 3f) * 0.6f + (float)rng.NextDouble() * 1.5f;
                if (score > bestScore) { bestScore = score; best = c; }
            }
            if (best < 0) throw NoRoom(d, f, total, placed.Count);
            var cell = cells[best];
            int g = rng.Next(d.NeutralGarrison[0], d.NeutralGarrison[1] + 1);
            placed.Add(new Placed(cell.at, cell.x, cell.y, PartType.Default, g, g, d.NeutralGrowth));
        }
        // Tower numbers run left to right, so a level reads in order; the player's stronghold keeps its place among them.
        placed.Sort((a, b) => a.At.X != b.At.X ? a.At.X.CompareTo(b.At.X) : a.At.Y.CompareTo(b.At.Y));
        return placed;
    }

    static DesignException NoRoom(LevelDesign d, Field f, int total, int done) =>
        new(d.Level, $"{total} towers do not fit on the {2 * f.Mx + 1}×{2 * f.My + 1} map {TowerSpacing} units apart (room for {done})");

    static bool FarEnough(Vector2 at, List<Placed> placed)
    {
        foreach (var p in placed)
            if (Vector2.Distance(p.At, at) < TowerSpacing) return false;
        return true;
    }

    // ------------------------------------------------------------------ camera and grounds

    /// <summary>Half the visible height that frames every tower and the field in a 16:9 window.</summary>
    static float CameraFor(List<Placed> towers, Field f)
    {
        float x = 0, y = 0;
        foreach (var t in towers) { x = MathF.Max(x, MathF.Abs(t.At.X)); y = MathF.Max(y, MathF.Abs(t.At.Y)); }
        float size = MathF.Max(y + FrameMarginY, (x + FrameMarginX) / Aspect);
        // Show the whole field when it is not much larger than the towers' spread.
        size = MathF.Max(size, MathF.Min(f.HalfH + 0.4f, (f.HalfW + 0.4f) / Aspect));
        // No tower under the booster bar: the lowest towers near the middle push the view out until they clear it.
        for (int pass = 0; pass < 4; pass++)
            foreach (var t in towers)
                if (UnderBar(size, t.At)) size = MathF.Max(size, (BarClearance - t.At.Y) / (1f - 2f * BarShare) + 0.01f);
        return MathF.Round(size * 4f, MidpointRounding.AwayFromZero) / 4f + 0.25f;
    }

    /// <summary>The camera frames a point when it lies inside the 16:9 view, <paramref name="margin"/> inside its edges.</summary>
    public static bool Frames(float cameraSize, Vector2 p, float margin) =>
        MathF.Abs(p.X) <= cameraSize * Aspect - margin && MathF.Abs(p.Y) <= cameraSize - margin;

    /// <summary>The booster bar covers the bottom sixth of the window across its middle half.</summary>
    public const float BarShare = 1f / 6f, BarHalfWidth = 0.5f;
    /// <summary>How far above the bar a tower's position must stand for its foot and shadow to show.</summary>
    public const float BarClearance = 1.2f;

    /// <summary>Whether a tower at <paramref name="p"/> would stand under (or just above) the booster bar.</summary>
    public static bool UnderBar(float cameraSize, Vector2 p) =>
        MathF.Abs(p.X) < cameraSize * Aspect * BarHalfWidth && p.Y - BarClearance < -cameraSize * (1f - 2f * BarShare);

    static List<List<TileEntry>> Grounds(int L, List<Placed> towers, Field f, float camera, Random rng, List<(Vector2 at, string tile)> patches)
    {
        var pal = ChapterOf(L);
        int n = towers.Count;
        // Every cell the view can show gets a tile; each belongs to one layer.
        int vx = (int)MathF.Ceiling(camera * Aspect / 2.5f) + 1, vy = (int)MathF.Ceiling(camera / 1.275f) + 1;
        var layer = new Dictionary<(int, int), (int ground, string name)>();
        for (int x = -vx; x <= vx; x++)
            for (int y = -vy; y <= vy; y++)
            {
                var at = CellCentre(x, y);
                int owner = -1;
                float best = GroundReach;
                for (int k = 0; k < n; k++)
                {
                    float dist = Vector2.Distance(at, towers[k].At);
                    if (dist < best || (dist == best && owner < 0)) { best = dist; owner = k; }
                }
                string name;
                if (owner >= 0) name = pal.Territory;
                else if (!f.HasCell(x, y)) name = pal.Edge;
                else name = rng.Next(9) == 0 ? pal.Accents[rng.Next(pal.Accents.Length)] : pal.Field;
                layer[(x, y)] = (owner + 1, name);
            }
        // A tower always stands on its own ground.
        for (int k = 0; k < n; k++) layer[(towers[k].Cx, towers[k].Cy)] = (k + 1, pal.Territory);
        // Ice and swamp patches lie on ice and swamp ground.
        foreach (var (at, tile) in patches)
        {
            var cell = Geometry.LocalToCell(new Vector3(at.X, at.Y, 0));
            if (layer.TryGetValue((cell.x, cell.y), out var v)) layer[(cell.x, cell.y)] = (v.ground, tile);
        }
        var groups = new List<List<TileEntry>>(n + 1);
        var bounds = new BoundsInt(new Vector3Int(-vx, -vy, 0), new Vector3Int(2 * vx + 1, 2 * vy + 1, 1));
        for (int g = 0; g <= n; g++)
        {
            // Through the tile writer, column by column, as a layer standing at world y 0 holds them.
            var entries = Generator.SaveTileData(bounds, 0f, c => layer.TryGetValue((c.x, c.y), out var v) && v.ground == g ? v.name : null);
            var list = new List<TileEntry>(entries.Count);
            foreach (var e in entries) list.Add(ParseEntry(e));
            if (g > 0 && list.Count == 0) throw new DesignException(L, $"tower {g}'s ground has no tile");
            groups.Add(list);
        }
        return groups;
    }

    static TileEntry ParseEntry(string e)
    {
        int amp = e.IndexOf('&', StringComparison.Ordinal), comma = e.IndexOf(',', StringComparison.Ordinal);
        Generator.TryReadInt(e[..comma], out int x);
        Generator.TryReadInt(e[(comma + 1)..amp], out int y);
        return new TileEntry(x, y, e[(amp + 1)..^1]);
    }

    // ------------------------------------------------------------------ routes

    static List<Vector3>[][] Routes(int L, List<Placed> towers, Field f)
    {
        int n = towers.Count;
        var table = new List<Vector3>[n][];
        for (int i = 0; i < n; i++) { table[i] = new List<Vector3>[n]; table[i][i] = []; }
        var centres = new Vector2[n];
        for (int i = 0; i < n; i++) centres[i] = towers[i].At;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                var path = RoutePlanner.Plan(centres, i, j, RouteClearance, f.HalfW + 0.8f, f.HalfH + 0.4f)
                    ?? RoutePlanner.Plan(centres, i, j, TightClearance, f.HalfW + 1.5f, f.HalfH + 1f)
                    ?? throw new DesignException(L, $"no route from tower {i + 1} to tower {j + 1} keeps clear of the other towers");
                var road = new List<Vector3>(path.Count);
                foreach (var p in path) road.Add(Round(p));
                road[0] = new Vector3(towers[i].At.X, towers[i].At.Y, 0);
                road[^1] = new Vector3(towers[j].At.X, towers[j].At.Y, 0);
                table[i][j] = road;
                var back = new List<Vector3>(road);
                back.Reverse();
                table[j][i] = back;
            }
        return table;
    }

    static Vector3 Round(Vector2 v) => new(MathF.Round(v.X * 100) / 100, MathF.Round(v.Y * 100) / 100, 0);

    // ------------------------------------------------------------------ hazards

    static readonly string[] HazardOrder = [HazardRecord.Trap, HazardRecord.IceGround, HazardRecord.Swamp, HazardRecord.Bridge, HazardRecord.Tornado];


    static void PlaceHazards(LevelDesign d, List<Placed> towers, List<Vector3>[][] routes, Field f, Random rng,
        List<HazardRecord> hazards, List<List<Vector3>> tornadoRoutes, List<(Vector2, string)> patches)
    {
        foreach (var tag in d.Hazards.Keys)
            if (!HazardRecord.IsKnownTag(tag)) throw new DesignException(d.Level, $"hazard \"{tag}\" is not Trap, IceGround, Swamp, Tornado or Bridge");
        int n = towers.Count;
        // Roads that matter: the player's roads to towers of other owners, shortest first, then the roads between
        // the other sides.
        var roads = new List<(int i, int j, float score)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (towers[i].Owner == towers[j].Owner) continue;
                float len = RoutePlanner.Length(routes[i][j]);
                bool mine = towers[i].Owner == PartType.Me || towers[j].Owner == PartType.Me;
                roads.Add((i, j, len + (mine ? 0f : 1000f)));
            }
        roads.Sort((a, b) => a.score != b.score ? a.score.CompareTo(b.score) : (a.i * 1000 + a.j).CompareTo(b.i * 1000 + b.j));
        var spots = new List<Vector2>();
        int next = 0;

        foreach (var tag in HazardOrder)
        {
            if (!d.Hazards.TryGetValue(tag, out int count) || count <= 0) continue;
            if (tag == HazardRecord.Tornado)
            {
                PlaceTornadoes(d, towers, f, rng, count, hazards, tornadoRoutes);
                continue;
            }
            for (int h = 0; h < count; h++)
            {
                bool done = false;
                for (int tries = 0; tries < roads.Count && !done; tries++)
                {
                    var (i, j, _) = roads[(next + tries) % roads.Count];
                    var road = routes[i][j];
                    float len = RoutePlanner.Length(road);
                    for (int step = 0; step < 5 && !done; step++)
                    {
                        float t = 0.5f + (step % 2 == 0 ? 1 : -1) * (step + 1) / 2 * 0.1f + ((float)rng.NextDouble() - 0.5f) * 0.06f;
                        var (at, dir) = RoutePlanner.PointAt(road, t * len);
                        if (!ClearOf(at, towers, RouteClearance + 0.3f) || spots.Exists(s => Vector2.Distance(s, at) < 2.6f)) continue;
                        spots.Add(at);
                        var pos = new Vector3(MathF.Round(at.X * 100) / 100, MathF.Round(at.Y * 100) / 100, 0);
                        hazards.Add(tag switch
                        {
                            HazardRecord.Trap => new HazardRecord { tag = tag, position = pos, Time = 3 + rng.Next(3) },
                            HazardRecord.Bridge => new HazardRecord
                            {
                                tag = tag, position = pos, TypeBridge = Scenes.HazardTemplates.BridgeKinds[h % Scenes.HazardTemplates.BridgeKinds.Length], OpneTime = 4 + rng.Next(3), CloseTime = 2 + rng.Next(2),
                                rotation = new Vector3(0, 0, MathF.Round(MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI)),
                            },
                            _ => new HazardRecord { tag = tag, position = pos },
                        });
                        if (tag is HazardRecord.IceGround) patches.Add((at, "Ice"));
                        if (tag is HazardRecord.Swamp) patches.Add((at, "Swamp"));
                        done = true;
                    }
                }
                if (!done) throw new DesignException(d.Level, $"no room on the roads for {tag} {h + 1}");
                next++;
            }
        }
    }

    static bool ClearOf(Vector2 at, List<Placed> towers, float reach)
    {
        foreach (var t in towers)
            if (Vector2.Distance(t.At, at) < reach) return false;
        return true;
    }

    /// <summary>Tornadoes sweep across the field between the sides, top to bottom, on three routes or more.</summary>
    static void PlaceTornadoes(LevelDesign d, List<Placed> towers, Field f, Random rng, int count,
        List<HazardRecord> hazards, List<List<Vector3>> tornadoRoutes)
    {
        var centres = new Vector2[towers.Count + 2];
        for (int i = 0; i < towers.Count; i++) centres[i] = towers[i].At;
        int routesWanted = Math.Max(3, count);
        float[] xs = [0f, -0.3f, 0.3f, -0.15f, 0.15f, -0.45f, 0.45f];
        for (int r = 0; r < xs.Length && tornadoRoutes.Count < routesWanted; r++)
        {
            float x0 = f.HalfW * xs[r] + ((float)rng.NextDouble() - 0.5f), x1 = f.HalfW * xs[(r + 3) % xs.Length] * 0.6f;
            bool down = r % 2 == 0;
            var a = new Vector2(x0, (down ? 1 : -1) * (f.HalfH - 0.6f));
            var b = new Vector2(x1, (down ? -1 : 1) * (f.HalfH - 0.6f));
            centres[^2] = a;
            centres[^1] = b;
            var path = RoutePlanner.Plan(centres, centres.Length - 2, centres.Length - 1, RouteClearance, f.HalfW, f.HalfH);
            if (path is null) continue;
            var route = new List<Vector3>(path.Count + 1);
            foreach (var p in path) route.Add(Round(p));
            // A tornado grows on its way to waypoint 1 and shrinks on its way to the last: give it room for both.
            if (route.Count == 2) route.Insert(1, Round((a + b) / 2));
            tornadoRoutes.Add(route);
        }
        if (tornadoRoutes.Count < 3) throw new DesignException(d.Level, "no three tornado routes keep clear of the towers");
        for (int h = 0; h < count; h++)
        {
            var start = tornadoRoutes[h % tornadoRoutes.Count][0];
            hazards.Add(new HazardRecord
            {
                tag = HazardRecord.Tornado, position = start, Speed = 3 + rng.Next(2),
                TornadoTime = (4 + h * 2, 9 + h * 2),
            });
        }
    }
}
