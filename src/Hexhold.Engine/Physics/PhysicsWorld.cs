namespace Hexhold.Engine;

/// <summary>
/// The trigger world of one runtime: finds overlapping colliders each physics step and reports
/// enter, stay and exit to the behaviours of both objects, in the order of the colliders' ids.
/// </summary>
public sealed class PhysicsWorld
{
    const int MaxCellsPerCollider = 64; // larger shapes skip the grid and are tested against everything
    const float CellScale = 2f;         // cell edge in units of the mean shape size

    readonly Runtime rt;
    int nextId;

    // Colliders taking part: enabled, on an active object, not destroyed. Order is not meaningful.
    Collider2D[] active = new Collider2D[256];
    int activeCount;

    // Layer matrix: bit b of collides[a] set when layers a and b meet.
    readonly int[] collides = new int[32];
    internal readonly string[] layerNames = new string[32];

    // Contacts: the previous step's and the one being built, each sorted by key (low id << 32 | high id).
    // Keys and store indexes are sorted together; the contact records stay where they were made, so the
    // sort moves plain numbers and no object references.
    ulong[] prevKeys = new ulong[256], curKeys = new ulong[256];
    int[] prevIdx = new int[256], curIdx = new int[256];
    Contact[] prevPairs = new Contact[256], curPairs = new Contact[256];
    int prevCount, curCount, prevStored;

    // Query scratch, separate from the step's buffers so callbacks may query.
    int[] queryIds = new int[16];
    Collider2D[] queryHits = new Collider2D[16];
    bool stepping, matrixChanged;
    int stepNumber;

    struct Contact
    {
        public Collider2D a, b; // a has the lower id
        public int epochA, epochB;
        public bool dropped;
    }

    internal PhysicsWorld(Runtime rt)
    {
        this.rt = rt;
        Array.Fill(collides, ~0);
        layerNames[0] = "Default";
        layerNames[5] = "UI";
    }

    /// <summary>Number of colliders now taking part.</summary>
    public int ColliderCount => activeCount;

    /// <summary>Number of touching pairs as of the last step.</summary>
    public int ContactCount => prevCount;

    internal void Add(Collider2D c)
    {
        if (c.activeSlot >= 0) return;
        if (c.id == 0) c.id = ++nextId;
        if (c.id >= stillById.Length) Array.Resize(ref stillById, Math.Max(c.id + 1, stillById.Length * 2));
        c.epoch++;
        c.stepSerial = int.MinValue; // new to the step: its pairs are tested afresh
        if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
        c.activeSlot = activeCount;
        active[activeCount++] = c;
        // PERF: the receivers are listed on the first enable, which for pooled objects is when the pool is made,
        // so a pooled soldier's first contact in the battle allocates nothing. Send checks them as before.
        if (c.receiversForCount < 0 && c.gameObject.components is { Count: > 0 } comps)
        {
            FindReceivers(c, comps);
            c.receiversEdits = GameObject.componentEdits;
        }
    }

    /// <summary>
    /// Sizes the step's buffers for <paramref name="colliders"/> colliders taking part at once, each in a few
    /// contacts, so that a scene whose objects are made up front (a battle's pools) does not grow them when its
    /// crowd first gets that large. The buffers still grow past it when they must.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (stepping) return;
        int n = 256;
        while (n < colliders) n *= 2;
        if (active.Length < n) Array.Resize(ref active, n);
        if (dyn.Length < n) dyn = new Dyn[n];
        if (dynSorted.Length < n) dynSorted = new DynHot[n];
        if (dynOdd.Length < n) dynOdd = new int[n];
        // The moving grid never has more cells than eight per moving collider (see BuildDynGrid).
        int cells = Math.Max(4097, 8 * colliders + 1);
        if (dynStart.Length < cells) { dynStart = new int[cells]; dynFill = new int[cells]; dynLayers = new int[cells]; }
        if (stillById.Length < n) Array.Resize(ref stillById, n);
        int pairs = 2 * n;
        if (dynCand.Length < pairs) Array.Resize(ref dynCand, pairs);
        if (statCand.Length < pairs) Array.Resize(ref statCand, pairs);
        if (curKeys.Length < pairs)
        {
            Array.Resize(ref curKeys, pairs);
            Array.Resize(ref curIdx, pairs);
            Array.Resize(ref curPairs, pairs);
        }
        if (prevKeys.Length < pairs)
        {
            Array.Resize(ref prevKeys, pairs);
            Array.Resize(ref prevIdx, pairs);
            Array.Resize(ref prevPairs, pairs);
        }
        if (sortKeys.Length < pairs) { sortKeys = new ulong[pairs]; sortIdx = new int[pairs]; }
    }

    internal void Remove(Collider2D c)
    {
        int s = c.activeSlot;
        if (s < 0) return;
        if (c.staticSlot >= 0) Demote(c);
        var last = active[--activeCount];
        active[s] = last;
        last.activeSlot = s;
        active[activeCount] = null!;
        c.activeSlot = -1;
    }

    // ---------------- layer matrix ----------------

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a); CheckLayer(b);
        matrixChanged = true; // still pairs must be tested afresh
        if (ignore) { collides[a] &= ~(1 << b); collides[b] &= ~(1 << a); }
        else { collides[a] |= 1 << b; collides[b] |= 1 << a; }
    }

    internal bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (collides[a] & (1 << b)) == 0;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }

    static int LayerOf(Collider2D c) => c.gameObject.layer & 31;

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        _ = dt; // triggers have no motion to integrate
        if (stepping) return; // a callback cannot run a nested step
        stepping = true;
        stepNumber++;
        try
        {
            FindContacts();
            Dispatch();
        }
        finally { stepping = false; }
    }

    void FindContacts()
    {
        // PERF: flat arrays reused every step; they grow by doubling and are never freed, so a steady
        // scene allocates nothing. Colliders that have not changed for a while (towers, ground) live in a
        // still set with its own grid, built once and kept until the set changes; each step only the
        // moving colliders are copied into flat records and put in a grid, tested against each other and
        // looked up in the still grid. Still-still pairs keep last step's answer, as they always did.
        int n = activeCount;
        if (dyn.Length < n)
        {
            int cap = dyn.Length;
            while (cap < n) cap *= 2;
            dyn = new Dyn[cap];
        }
        Gather(n);
        bool rebuild = (promotable > 0 && promotable * 8 >= staticLive) || (staticHoles > 0 && staticHoles * 2 > staticCount);
        if (rebuild) PromoteStill();
        DynStats();
        float cell = DynCellSize();
        // The still grid reaches a quarter further than the moving boxes need now, so boxes that grow a little
        // (soldiers scale up as they leave a tower) stay on the fast path and a rebuild is rare.
        if (rebuild || marginShort) BuildStaticGrid(DynReach(cell) * MarginHeadroom);
        curCount = 0;
        CarryStillPairs();
        BuildDynGrid(cell);
        FindGridPairs();
        FindOddPairs();
        SortContacts();
    }

    const int PromoteAfter = 8;            // still steps before a collider joins the still set
    const float MarginHeadroom = 1.25f;    // still-grid reach over what the moving boxes need when it is built
    const int MaxCellsPerStill = 256;      // larger still shapes skip the still grid

    /// <summary>Brings world shapes up to date; copies the moving colliders into flat records.</summary>
    void Gather(int n)
    {
        var act = active;
        var d = dyn;
        int k = 0;
        promotable = 0;
        bool matrix = matrixChanged;
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            // PERF: a fed circle is read from its flat arrays; the transform is only asked whether it moved since.
            if (c.feed is not { } feed || !feed.Apply(c)) c.EnsureShape();
            var go = c.gameObject;
            int layer = go.layer & 31;
            bool unchanged = c.shapeSerial == c.stepSerial && layer == c.stepLayer && !matrix;
            c.stepSerial = c.shapeSerial;
            c.stepLayer = layer;
            if (c.staticSlot >= 0)
            {
                if (unchanged) continue; // in the still grid as it stands
                Demote(c);
            }
            if (unchanged) { if (++c.stillSteps >= PromoteAfter) promotable++; }
            else c.stillSteps = 0;
            ref var r = ref d[k++];
            if (!ReferenceEquals(r.col, c)) r.col = c; // PERF: no write barrier in the steady state
            if (!ReferenceEquals(r.owner, go)) r.owner = go;
            r.layer = layer;
            r.id = c.id;
            r.epoch = c.epoch;
            r.circle = c.IsCircle;
            r.unchanged = unchanged;
            r.cx = c.worldCenter.X; r.cy = c.worldCenter.Y; r.radius = c.worldRadius;
            r.box = c.shapeValid ? new Box(c.minX, c.minY, c.maxX, c.maxY) : EmptyBox;
        }
        if (k < dynCount) Array.Clear(d, k, dynCount - k); // let colliders that left be collected
        dynCount = k;
        matrixChanged = false;
    }

    /// <summary>Sizes and the spread of the low corners of the moving records.</summary>
    void DynStats()
    {
        var d = dyn;
        double sizeSum = 0;
        float maxSize = 0;
        int sized = 0;
        float lowX = float.MaxValue, lowY = float.MaxValue, highX = float.MinValue, highY = float.MinValue;
        for (int k = 0; k < dynCount; k++)
        {
            ref var b = ref d[k].box;
            if (float.IsPositiveInfinity(b.x0)) continue;
            float size = Math.Max(b.x1 - b.x0, b.y1 - b.y0);
            sizeSum += size;
            sized++;
            if (size > maxSize) maxSize = size;
            if (b.x0 < lowX) lowX = b.x0;
            if (b.x0 > highX) highX = b.x0;
            if (b.y0 < lowY) lowY = b.y0;
            if (b.y0 > highY) highY = b.y0;
        }
        dynSized = sized;
        dynMeanSize = sized > 0 ? (float)(sizeSum / sized) : 0f;
        dynMaxSize = maxSize;
        dynLowX = lowX; dynLowY = lowY; dynHighX = highX; dynHighY = highY;
    }

    /// <summary>Cell edge of the moving grid: as large as the boxes, unless a few outsized ones would spoil it.</summary>
    float DynCellSize()
    {
        float cell = dynSized > 0 ? Math.Min(dynMaxSize, dynMeanSize * 4f) * 1.0001f : 1f;
        return cell > 1e-4f ? cell : 1f;
    }

    /// <summary>How far the still grid must reach: across every record the moving grid holds.</summary>
    float DynReach(float cell) => dynSized > 0 ? Math.Min(2f * cell, dynMaxSize * 1.0001f) : cell;

    /// <summary>Takes a collider out of the still set; its grid entries stay but can no longer match.</summary>
    void Demote(Collider2D c)
    {
        ref var s = ref stat[c.staticSlot];
        s.box = EmptyBox;
        s.col = null!;
        s.owner = null!;
        stillById[c.id] = false;
        c.staticSlot = -1;
        c.stillSteps = 0;
        staticLive--;
        staticHoles++;
    }

    /// <summary>Moves the long-still moving records into the still set; its grid is rebuilt after.</summary>
    void PromoteStill()
    {
        int live = 0;
        for (int s = 0; s < staticCount; s++)
        {
            if (stat[s].col is null) continue;
            stat[live] = stat[s];
            stat[live].col.staticSlot = live;
            live++;
        }
        int total = live + promotable;
        if (stat.Length < total)
        {
            int cap = stat.Length;
            while (cap < total) cap *= 2;
            Array.Resize(ref stat, cap);
        }
        for (int s = live; s < staticCount; s++) stat[s] = default;
        var d = dyn;
        int w = 0;
        for (int k = 0; k < dynCount; k++)
        {
            var c = d[k].col;
            if (c.stillSteps >= PromoteAfter)
            {
                ref var s = ref stat[live];
                s.box = d[k].box; s.cx = d[k].cx; s.cy = d[k].cy; s.radius = d[k].radius;
                s.layer = d[k].layer; s.id = d[k].id; s.epoch = d[k].epoch; s.circle = d[k].circle;
                s.col = c; s.owner = d[k].owner;
                c.staticSlot = live++;
                stillById[c.id] = true;
                continue;
            }
            if (w != k) d[w] = d[k];
            w++;
        }
        for (int k = w; k < dynCount; k++) d[k] = default;
        dynCount = w;
        staticCount = staticLive = live;
        staticHoles = 0;
        promotable = 0;
    }

    /// <summary>
    /// Grid of the still set for one-cell lookups: a still shape is listed in every cell from which the low
    /// corner of a moving box up to <paramref name="margin"/> across could reach it.
    /// </summary>
    void BuildStaticGrid(float margin)
    {
        int n = staticCount;
        if (statCells.Length < n) statCells = new Cells[stat.Length];
        double sizeSum = 0;
        int sized = 0;
        for (int s = 0; s < n; s++)
        {
            ref var b = ref stat[s].box;
            if (float.IsPositiveInfinity(b.x0)) continue;
            sizeSum += Math.Max(b.x1 - b.x0, b.y1 - b.y0);
            sized++;
        }
        // Half the mean size: fewer candidates per lookup for a few more entries, built once.
        float cell = sized > 0 ? (float)(sizeSum / sized) * 0.5f : 1f;
        if (!(cell > 1e-4f)) cell = 1f;
        int entries, gw, gh;
        long ox, oy;
        while (true)
        {
            float inv = 1f / cell;
            entries = 0;
            statBigCount = 0;
            long minX = long.MaxValue, minY = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue;
            for (int s = 0; s < n; s++)
            {
                ref var b = ref stat[s].box;
                statCells[s] = NoCells;
                if (float.IsPositiveInfinity(b.x0)) continue;
                long x0 = CellOf(Reach(b.x0, margin), inv), y0 = CellOf(Reach(b.y0, margin), inv);
                long x1 = CellOf(b.x1, inv), y1 = CellOf(b.y1, inv);
                if (TooManyCells(x0, y0, x1, y1))
                {
                    if (statBigCount == statBig.Length) Array.Resize(ref statBig, statBigCount * 2);
                    statBig[statBigCount++] = s;
                    continue;
                }
                entries += (int)((x1 - x0 + 1) * (y1 - y0 + 1));
                minX = Math.Min(minX, x0); minY = Math.Min(minY, y0);
                maxX = Math.Max(maxX, x1); maxY = Math.Max(maxY, y1);
            }
            if (entries == 0) { gw = gh = 1; ox = oy = 0; break; }
            long w = maxX - minX + 1, h = maxY - minY + 1, limit = Math.Max(4096, 8L * entries);
            if (w <= limit && h <= limit && w * h <= limit)
            {
                gw = (int)w; gh = (int)h; ox = minX; oy = minY;
                for (int s = 0; s < n; s++)
                {
                    ref var b = ref stat[s].box;
                    if (float.IsPositiveInfinity(b.x0)) continue;
                    long x0 = CellOf(Reach(b.x0, margin), inv), y0 = CellOf(Reach(b.y0, margin), inv);
                    long x1 = CellOf(b.x1, inv), y1 = CellOf(b.y1, inv);
                    if (TooManyCells(x0, y0, x1, y1)) continue;
                    statCells[s] = new Cells((int)(x0 - ox), (int)(y0 - oy), (int)(x1 - ox), (int)(y1 - oy));
                }
                break;
            }
            cell *= 2; // spread too thin for a flat grid: coarser cells
        }
        statMargin = margin;
        marginShort = false;
        statInv = 1f / cell; statW = gw; statH = gh; statOx = ox; statOy = oy;
        int cells = gw * gh;
        if (statStart.Length < cells + 1)
        {
            int cap = Math.Max(cells + 1, statStart.Length * 2);
            statStart = new int[cap]; statFill = new int[cap];
        }
        if (statEnts.Length < entries) statEnts = new StatEntry[Math.Max(entries, statEnts.Length * 2)];
        var starts = statStart;
        Array.Clear(starts, 0, cells + 1);
        for (int s = 0; s < n; s++)
        {
            var r = statCells[s];
            for (int y = r.y0; y <= r.y1; y++)
                for (int x = r.x0; x <= r.x1; x++)
                    starts[y * gw + x + 1]++;
        }
        PrefixSums(starts, statFill, cells);
        for (int s = 0; s < n; s++)
        {
            var r = statCells[s];
            for (int y = r.y0; y <= r.y1; y++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    ref var e = ref statEnts[statFill[y * gw + x]++];
                    e.rec = s; e.box = stat[s].box; e.layer = stat[s].layer;
                }
        }
    }

    // Each side first: saturated cells are 2^32 apart, and the product of two such would overflow.
    static bool TooManyCells(long x0, long y0, long x1, long y1) =>
        x1 - x0 >= MaxCellsPerStill || y1 - y0 >= MaxCellsPerStill || (x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerStill;

    /// <summary>Turns per-cell counts in starts[c + 1] into run starts, and copies them into fill.</summary>
    static void PrefixSums(int[] starts, int[] fill, int cells)
    {
        // PERF: the running sum stays in a register; adding in place waits on the last store every cell.
        int sum = 0;
        for (int c = 0; c < cells; c++)
        {
            fill[c] = sum;
            sum += starts[c + 1];
            starts[c + 1] = sum;
        }
    }

    /// <summary>
    /// The lowest coordinate from which a box edge <paramref name="margin"/> long still reaches <paramref name="v"/>,
    /// pushed a little further so float rounding can only add cells, never lose one.
    /// </summary>
    static float Reach(float v, float margin) => v - (margin * 1.01f + MathF.Abs(v) * 1e-6f + 1e-6f);

    /// <summary>Grid cell of a coordinate. Far-off values saturate to the int range, which keeps the order of
    /// cells; widened, differences of cells cannot overflow.</summary>
    static long CellOf(float v, float inv) => (int)MathF.Floor(v * inv); // PERF: a saturating convert, no clamp

    /// <summary>Still pairs touching last step touch now: both shapes and layers are as they were.</summary>
    void CarryStillPairs()
    {
        var keys = prevKeys; var idx = prevIdx; var pairs = prevPairs; var still = stillById;
        for (int k = 0; k < prevCount; k++)
        {
            ulong key = keys[k];
            if (!still[(int)(key >> 32)] || !still[(int)(uint)key]) continue;
            ref var p = ref pairs[idx[k]];
            Emit(key, p.a, p.b, p.epochA, p.epochB);
        }
    }

    /// <summary>
    /// Each moving record goes in the cell of its box's low corner, with the still-grid cell it looks in;
    /// records wider than a cell, or than the still grid's reach, are listed for the slow path.
    /// </summary>
    void BuildDynGrid(float cell)
    {
        var d = dyn;
        int n = dynCount;
        dynOddCount = 0;
        dynGridded = 0;
        if (dynSized == 0) return;
        float baseCell = cell, inv;
        long minX, minY, w, h;
        while (true)
        {
            inv = 1f / cell;
            minX = CellOf(dynLowX, inv); minY = CellOf(dynLowY, inv);
            // A spare column each side and a spare row below, so the neighbour cells always exist.
            w = CellOf(dynHighX, inv) - minX + 3;
            h = CellOf(dynHighY, inv) - minY + 2;
            long limit = Math.Max(4096, 8L * n);
            if (w <= limit && h <= limit && w * h <= limit) break;
            cell *= 2; // spread too thin for a flat grid: coarser cells
        }
        int gw = (int)w, cells = gw * (int)h;
        if (dynStart.Length < cells + 1)
        {
            // Doubling, and at least the grid's size floor: armies that spread a little more each step would
            // otherwise grow the cell arrays step after step.
            int cap = Math.Max(Math.Max(cells + 1, 4097), dynStart.Length * 2);
            dynStart = new int[cap]; dynFill = new int[cap]; dynLayers = new int[cap];
        }
        if (dynSorted.Length < n) dynSorted = new DynHot[dynSorted.Length * 2 > n ? dynSorted.Length * 2 : n];
        if (dynOdd.Length < n) dynOdd = new int[dyn.Length];
        dynW = gw;
        var starts = dynStart;
        Array.Clear(starts, 0, cells + 1);
        float margin = statMargin;
        int slow = 0, gridded = 0;
        var odd = dynOdd;
        for (int k = 0; k < n; k++)
        {
            ref var r = ref d[k];
            r.cell = -1;
            if (float.IsPositiveInfinity(r.box.x0)) continue;
            long x0 = CellOf(r.box.x0, inv), y0 = CellOf(r.box.y0, inv);
            // One cell apart at most: then a touching box has its low corner in a neighbouring cell.
            if (CellOf(r.box.x1, inv) - x0 > 1 || CellOf(r.box.y1, inv) - y0 > 1) { odd[dynOddCount++] = k; continue; }
            int c = (int)((y0 - minY) * w + (x0 - minX) + 1);
            r.cell = c;
            starts[c + 1]++;
            gridded++;
            if (r.box.x1 - r.box.x0 > margin || r.box.y1 - r.box.y0 > margin) { odd[dynOddCount++] = k; slow++; }
        }
        dynGridded = gridded;
        // Too many records beyond the still grid's reach: rebuild it for their size next step.
        if (slow > 4 && slow * 16 > gridded && DynReach(baseCell) > margin) marginShort = true;
        var fill = dynFill;
        PrefixSums(starts, fill, cells);
        var sorted = dynSorted;
        float sinv = statInv;
        long sox = statOx, soy = statOy;
        int sw = statW, sh = statH;
        bool still = staticLive > 0;
        for (int k = 0; k < n; k++)
        {
            ref var r = ref d[k];
            if (r.cell < 0) continue;
            ref var e = ref sorted[fill[r.cell]++];
            e.box = r.box; e.layer = r.layer; e.k = k; e.cell = r.cell;
            dynLayers[r.cell] |= 1 << r.layer;
            int sc = -1;
            if (still && r.box.x1 - r.box.x0 <= margin && r.box.y1 - r.box.y0 <= margin)
            {
                long sx = CellOf(r.box.x0, sinv) - sox, sy = CellOf(r.box.y0, sinv) - soy;
                if ((ulong)sx < (ulong)sw && (ulong)sy < (ulong)sh) sc = (int)(sy * sw + sx);
            }
            e.scell = sc;
        }
    }

    /// <summary>
    /// Moving pairs from the same cell, the next cell and the three cells of the row below; then the
    /// record's one cell of the still grid.
    /// </summary>
    void FindGridPairs()
    {
        int n = dynGridded;
        var sorted = dynSorted;
        var starts = dynStart;
        var sstarts = statStart;
        var sents = statEnts;
        var coll = collides;
        int w = dynW;
        var dp = dynCand; var sp = statCand;
        int dm = 0, sm = 0;
        var present = dynLayers;
        // PERF: runs whose cells hold no layer this record meets are not walked: soldiers of one side pass
        // through each other, so a soldier in a line of its own side tests only the other sides near it.
        // PERF: the low corners of two touching boxes lie at most one cell apart, so each pair is met exactly
        // once from the earlier of the two; the cell, its right neighbour and the three cells below it are
        // two runs of the sorted array. A still cell lists every still shape the record can reach, so one
        // run answers it too. About half the candidates pass, which no predictor guesses: each is written
        // out and the count moves on only for a pass, and the narrow tests run afterwards.
        for (int i = 0; i < n; i++)
        {
            ref var ei = ref sorted[i];
            int cell = ei.cell, sc = ei.scell;
            int end1 = starts[cell + 2], start2 = starts[cell + w - 1], end2 = starts[cell + w + 2];
            int maskA = coll[ei.layer];
            if (((present[cell] | present[cell + 1]) & maskA) == 0) end1 = i + 1;
            if (((present[cell + w - 1] | present[cell + w] | present[cell + w + 1]) & maskA) == 0) end2 = start2;
            int sStart = 0, sEnd = 0;
            if (sc >= 0) { sStart = sstarts[sc]; sEnd = sstarts[sc + 1]; }
            if (dm + (end1 - i) + (end2 - start2) > dp.Length) { Array.Resize(ref dynCand, Math.Max(dp.Length * 2, dm + (end1 - i) + (end2 - start2))); dp = dynCand; }
            if (sm + (sEnd - sStart) > sp.Length) { Array.Resize(ref statCand, Math.Max(sp.Length * 2, sm + (sEnd - sStart))); sp = statCand; }
            var ba = ei.box;
            int ka = ei.k;
            for (int j = i + 1; j < end1; j++)
            {
                ref var ej = ref sorted[j];
                bool skip = (ba.x1 < ej.box.x0) | (ej.box.x1 < ba.x0) | (ba.y1 < ej.box.y0) | (ej.box.y1 < ba.y0)
                    | ((maskA & (1 << ej.layer)) == 0);
                dp[dm] = new Cand(ka, ej.k);
                dm += skip ? 0 : 1;
            }
            for (int j = start2; j < end2; j++)
            {
                ref var ej = ref sorted[j];
                bool skip = (ba.x1 < ej.box.x0) | (ej.box.x1 < ba.x0) | (ba.y1 < ej.box.y0) | (ej.box.y1 < ba.y0)
                    | ((maskA & (1 << ej.layer)) == 0);
                dp[dm] = new Cand(ka, ej.k);
                dm += skip ? 0 : 1;
            }
            for (int j = sStart; j < sEnd; j++)
            {
                ref var se = ref sents[j];
                bool skip = (ba.x1 < se.box.x0) | (se.box.x1 < ba.x0) | (ba.y1 < se.box.y0) | (se.box.y1 < ba.y0)
                    | ((maskA & (1 << se.layer)) == 0);
                sp[sm] = new Cand(ka, se.rec);
                sm += skip ? 0 : 1;
            }
        }
        for (int i = 0; i < n; i++) present[sorted[i].cell] = 0; // only the cells used, not the whole grid
        for (int t = 0; t < dm; t++) TestDyn(dp[t].a, dp[t].b);
        for (int t = 0; t < sm; t++) TestStatic(sp[t].a, sp[t].b);
    }

    /// <summary>A pair that passed the box and layer tests: two moving records, or a moving and a still one.</summary>
    readonly record struct Cand(int a, int b);

    /// <summary>
    /// What the grids leave: moving shapes too large for the cells meet every other collider by their boxes;
    /// moving shapes beyond the still grid's reach meet every still one; every moving shape meets the
    /// still shapes too large for the still grid.
    /// </summary>
    void FindOddPairs()
    {
        var d = dyn;
        var coll = collides;
        int n = dynCount;
        for (int o = 0; o < dynOddCount; o++)
        {
            int bi = dynOdd[o];
            var ba = d[bi].box;
            int maskA = coll[d[bi].layer];
            if (d[bi].cell < 0)
            {
                for (int j = 0; j < n; j++)
                {
                    if (j == bi) continue;
                    ref var rb = ref d[j];
                    if (rb.cell < 0 && j < bi) continue; // big pairs once (shapeless records never overlap)
                    if (ba.x1 < rb.box.x0 || rb.box.x1 < ba.x0 || ba.y1 < rb.box.y0 || rb.box.y1 < ba.y0) continue;
                    if ((maskA & (1 << rb.layer)) == 0) continue;
                    TestDyn(bi, j);
                }
            }
            for (int s = 0; s < staticCount; s++)
            {
                ref var rs = ref stat[s];
                if (ba.x1 < rs.box.x0 || rs.box.x1 < ba.x0 || ba.y1 < rs.box.y0 || rs.box.y1 < ba.y0) continue;
                if ((maskA & (1 << rs.layer)) == 0) continue;
                TestStatic(bi, s);
            }
        }
        if (statBigCount == 0 || staticLive == 0) return;
        var sorted = dynSorted;
        for (int i = 0; i < dynGridded; i++)
        {
            ref var e = ref sorted[i];
            if (e.box.x1 - e.box.x0 > statMargin || e.box.y1 - e.box.y0 > statMargin) continue; // met them all above
            var ba = e.box;
            int maskA = coll[e.layer];
            for (int b = 0; b < statBigCount; b++)
            {
                ref var rs = ref stat[statBig[b]];
                if (ba.x1 < rs.box.x0 || rs.box.x1 < ba.x0 || ba.y1 < rs.box.y0 || rs.box.y1 < ba.y0) continue;
                if ((maskA & (1 << rs.layer)) == 0) continue;
                TestStatic(e.k, statBig[b]);
            }
        }
    }

    /// <summary>Narrow test of two moving records whose boxes overlap and whose layers meet.</summary>
    void TestDyn(int ia, int ib)
    {
        ref var ra = ref dyn[ia];
        ref var rb = ref dyn[ib];
        if (ReferenceEquals(ra.owner, rb.owner)) return; // an object does not touch itself
        if (ra.id > rb.id) { ra = ref dyn[ib]; rb = ref dyn[ia]; }
        ulong key = ((ulong)(uint)ra.id << 32) | (uint)rb.id;
        bool touching;
        if (ra.circle && rb.circle) touching = Geometry.CircleCircle(new(ra.cx, ra.cy), ra.radius, new(rb.cx, rb.cy), rb.radius);
        // PERF: still pairs keep last step's answer instead of a SAT test.
        else if (ra.unchanged && rb.unchanged) touching = Array.BinarySearch(prevKeys, 0, prevCount, key) >= 0;
        else touching = Collider2D.Overlaps(ra.col, rb.col);
        if (touching) Emit(key, ra.col, rb.col, ra.epoch, rb.epoch);
    }

    /// <summary>Narrow test of a moving record and a still one; the lower id stays first, as everywhere.</summary>
    void TestStatic(int k, int s)
    {
        ref var rd = ref dyn[k];
        ref var rs = ref stat[s];
        if (rs.col is null || ReferenceEquals(rd.owner, rs.owner)) return; // grid entries outlive a member taken out
        bool dynFirst = rd.id < rs.id;
        ulong key = dynFirst ? ((ulong)(uint)rd.id << 32) | (uint)rs.id : ((ulong)(uint)rs.id << 32) | (uint)rd.id;
        bool touching;
        if (rd.circle && rs.circle)
            touching = dynFirst
                ? Geometry.CircleCircle(new(rd.cx, rd.cy), rd.radius, new(rs.cx, rs.cy), rs.radius)
                : Geometry.CircleCircle(new(rs.cx, rs.cy), rs.radius, new(rd.cx, rd.cy), rd.radius);
        else if (rd.unchanged) touching = Array.BinarySearch(prevKeys, 0, prevCount, key) >= 0;
        // PERF: a circle against a piece shape is what Overlaps does either way round, from the record's copy.
        else if (rd.circle) touching = rs.col.OverlapsCircle(new(rd.cx, rd.cy), rd.radius);
        else touching = dynFirst ? Collider2D.Overlaps(rd.col, rs.col) : Collider2D.Overlaps(rs.col, rd.col);
        if (!touching) return;
        if (dynFirst) Emit(key, rd.col, rs.col, rd.epoch, rs.epoch);
        else Emit(key, rs.col, rd.col, rs.epoch, rd.epoch);
    }

    void Emit(ulong key, Collider2D a, Collider2D b, int epochA, int epochB)
    {
        if (curCount == curKeys.Length || curCount == curPairs.Length)
        {
            Array.Resize(ref curKeys, curCount * 2);
            Array.Resize(ref curIdx, curCount * 2);
            Array.Resize(ref curPairs, curCount * 2);
        }
        curKeys[curCount] = key;
        curIdx[curCount] = curCount;
        curPairs[curCount++] = new Contact { a = a, b = b, epochA = epochA, epochB = epochB };
    }

    readonly record struct Box(float x0, float y0, float x1, float y1);
    readonly record struct Cells(int x0, int y0, int x1, int y1);
    static readonly Box EmptyBox = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
    static readonly Cells NoCells = new(1, 0, 0, 0); // empty range: in no cell

    /// <summary>What the broadphase knows of one moving collider this step.</summary>
    struct Dyn
    {
        public Box box;
        public float cx, cy, radius;
        public int layer, id, epoch, cell; // cell: index in the moving grid, -1 when not in it
        public bool circle, unchanged;
        public Collider2D col;
        public GameObject owner; // compared, never followed
    }

    /// <summary>A moving record in cell order, with what the pair loop reads, so that loop streams one array.</summary>
    struct DynHot
    {
        public Box box;
        public int layer, k, cell;
        public int scell; // the one still-grid cell to look in, -1 for none
    }

    /// <summary>A member of the still set; its values hold until it changes, which takes it out.</summary>
    struct Stat
    {
        public Box box;
        public float cx, cy, radius;
        public int layer, id, epoch;
        public bool circle;
        public Collider2D col; // null once taken out
        public GameObject owner;
    }

    /// <summary>A still collider in one cell of the still grid, with the box and layer the lookup reads.</summary>
    struct StatEntry
    {
        public Box box;
        public int rec, layer;
    }

    // Moving records, rebuilt every step.
    Dyn[] dyn = new Dyn[256];
    int dynCount, dynGridded, dynW, dynOddCount, dynSized;
    float dynMeanSize, dynMaxSize, dynLowX, dynLowY, dynHighX, dynHighY;
    int[] dynOdd = new int[256];
    int[] dynStart = new int[4097], dynFill = new int[4097]; // the grid's size floor of 4,096 cells, made once
    int[] dynLayers = new int[4097]; // per cell of the moving grid: a bit for each layer of the records in it
    DynHot[] dynSorted = new DynHot[256];
    Cand[] dynCand = new Cand[256], statCand = new Cand[256];

    // The still set and its grid, rebuilt only when enough colliders have come to rest or left.
    Stat[] stat = new Stat[64];
    Cells[] statCells = new Cells[64];
    bool[] stillById = new bool[256];
    int staticCount, staticLive, staticHoles, promotable, statBigCount;
    int[] statBig = new int[16];
    int[] statStart = new int[65], statFill = new int[65];
    StatEntry[] statEnts = new StatEntry[256];
    float statInv = 1f, statMargin;
    bool marginShort;
    int statW, statH;
    long statOx, statOy;

    ulong[] sortKeys = new ulong[256];
    int[] sortIdx = new int[256];

    /// <summary>Orders this step's pairs by key: a stable byte-wise radix sort over the bytes that differ.</summary>
    void SortContacts()
    {
        // PERF: ids are small, so only two to four byte passes run; comparison sorts cost several
        // times more at a few thousand pairs. No delegates, no allocation once the buffers have grown.
        int n = curCount;
        if (n < 2) return;
        if (sortKeys.Length < n) { sortKeys = new ulong[curKeys.Length]; sortIdx = new int[curKeys.Length]; }
        ulong or = 0, and = ulong.MaxValue;
        for (int i = 0; i < n; i++) { or |= curKeys[i]; and &= curKeys[i]; }
        ulong differ = or ^ and;
        Span<int> count = stackalloc int[256];
        var srcK = curKeys; var srcI = curIdx; var dstK = sortKeys; var dstI = sortIdx;
        for (int shift = 0; shift < 64; shift += 8)
        {
            if (((differ >> shift) & 0xFF) == 0) continue;
            count.Clear();
            for (int i = 0; i < n; i++) count[(int)((srcK[i] >> shift) & 0xFF)]++;
            int sum = 0;
            for (int d = 0; d < 256; d++) { int c = count[d]; count[d] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                int pos = count[(int)((srcK[i] >> shift) & 0xFF)]++;
                dstK[pos] = srcK[i];
                dstI[pos] = srcI[i];
            }
            (srcK, dstK) = (dstK, srcK);
            (srcI, dstI) = (dstI, srcI);
        }
        if (srcK != curKeys)
        {
            // The sorted run ended in the spare buffers: swap them in.
            sortKeys = curKeys; sortIdx = curIdx;
            curKeys = srcK; curIdx = srcI;
        }
    }


    static ulong Key(Collider2D a, Collider2D b) => ((ulong)(uint)a.id << 32) | (uint)b.id;

    static bool TakesPart(Collider2D c) => c.activeSlot >= 0 && !c.destroyed;

    enum Kind { Enter, Stay, Exit }

    void Dispatch()
    {
        // Merge of two sorted lists: in both = stay, only new = enter, only old = exit.
        // A pair whose collider was re-enabled since the last step left and came back: exit, then enter.
        int i = 0, j = 0;
        while (i < prevCount || j < curCount)
        {
            int cmp = i >= prevCount ? 1 : j >= curCount ? -1 : prevKeys[i].CompareTo(curKeys[j]);
            if (cmp < 0) { SendPair(ref prevPairs[prevIdx[i]], Kind.Exit); i++; continue; }
            if (cmp > 0) { EnterOrDrop(ref curPairs[curIdx[j]]); j++; continue; }
            ref var old = ref prevPairs[prevIdx[i]];
            ref var now = ref curPairs[curIdx[j]];
            if (old.epochA != now.epochA || old.epochB != now.epochB)
            {
                SendPair(ref old, Kind.Exit);
                EnterOrDrop(ref now);
            }
            else if (TakesPart(now.a) && TakesPart(now.b)) SendPair(ref now, Kind.Stay);
            // A pair skipped here stays recorded and exits at the next step.
            i++; j++;
        }

        // Pairs whose enter was skipped (a callback switched a side off first) are forgotten.
        int w = 0;
        for (int k = 0; k < curCount; k++)
        {
            if (curPairs[curIdx[k]].dropped) continue;
            curKeys[w] = curKeys[k];
            curIdx[w++] = curIdx[k];
        }
        // Drop references to colliders in the spare store so destroyed objects can be collected.
        Array.Clear(prevPairs, 0, prevStored);
        prevStored = curCount;
        (prevKeys, curKeys) = (curKeys, prevKeys);
        (prevIdx, curIdx) = (curIdx, prevIdx);
        (prevPairs, curPairs) = (curPairs, prevPairs);
        prevCount = w;
        curCount = 0;
    }

    void EnterOrDrop(ref Contact c)
    {
        if (!TakesPart(c.a) || !TakesPart(c.b) || c.a.epoch != c.epochA || c.b.epoch != c.epochB) { c.dropped = true; return; }
        SendPair(ref c, Kind.Enter);
    }

    void SendPair(ref Contact c, Kind kind)
    {
        // Copy before calling: a callback may not touch this slot, but keep the pair stable anyway.
        var a = c.a; var b = c.b;
        Send(a, b, kind);
        Send(b, a, kind);
    }

    /// <summary>Calls the trigger method on every live behaviour of <paramref name="self"/>'s object that has one.</summary>
    void Send(Collider2D self, Collider2D other, Kind kind)
    {
        // PERF: the receiver list is checked once per step and collider, not per event. Components added
        // later in the step are heard from the next step on.
        if (self.receiversStep != stepNumber)
        {
            self.receiversStep = stepNumber;
            // PERF: no component list anywhere changed since the last look: this one did not either.
            int edits = GameObject.componentEdits;
            if (self.receiversEdits != edits)
            {
                self.receiversEdits = edits;
                var comps = self.gameObject.components;
                if (self.receiversForCount != comps.Count || !ReferenceEquals(self.receiversForLast, comps[^1])) FindReceivers(self, comps);
            }
        }
        int bit = 1 << (int)kind;
        if ((self.receiverKinds & bit) == 0) return; // nobody here has this method
        // A removed collider's object may live on; it still hears the exit.
        if (self.gameObject.destroyed) return;
        var rec = self.receivers;
        var masks = self.receiverMasks;
        int n = self.receiverCount;
        for (int k = 0; k < n; k++)
        {
            var beh = rec[k];
            // Disabled behaviours hear contacts too, so they can switch themselves back on.
            if ((masks[k] & bit) == 0 || beh.destroyed || !beh.awakeCalled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: beh.OnTriggerEnter2D(other); break;
                    case Kind.Stay: beh.OnTriggerStay2D(other); break;
                    default: beh.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Runtime.ReportException(beh, e); }
            // A callback that changed the components leaves the rest of this list to a fresh lookup next time;
            // finishing this one keeps every receiver called once.
        }
    }

    /// <summary>
    /// Lists the behaviours of the object that override a trigger method. Components are only ever appended
    /// or removed, so an unchanged count and last entry mean an unchanged list.
    /// </summary>
    static void FindReceivers(Collider2D self, List<Component> comps)
    {
        int n = 0, kinds = 0;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Behaviour b && Hears(b.GetType()) != 0) n++;
        // A fresh array each time: a list being walked by Send above is never changed under it.
        var rec = n == 0 ? [] : new Behaviour[n];
        var masks = n == 0 ? [] : new int[n];
        n = 0;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Behaviour b && Hears(b.GetType()) is var h && h != 0) { masks[n] = h; rec[n++] = b; kinds |= h; }
        self.receivers = rec;
        self.receiverMasks = masks;
        self.receiverKinds = kinds;
        self.receiverCount = n;
        self.receiversForCount = comps.Count;
        self.receiversForLast = comps[^1];
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> hears = new();

    /// <summary>Which trigger methods (bit per <see cref="Kind"/>) the type overrides.</summary>
    static int Hears(Type t) => hears.TryGetValue(t, out var v) ? v : hears.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        Type[] args = [typeof(Collider2D)];
        int mask = 0;
        string[] names = [nameof(Behaviour.OnTriggerEnter2D), nameof(Behaviour.OnTriggerStay2D), nameof(Behaviour.OnTriggerExit2D)];
        for (int k = 0; k < names.Length; k++)
        {
            var m = type.GetMethod(names[k], flags, args);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= 1 << k;
        }
        return mask;
    });

    internal bool InContact(Collider2D a, Collider2D b)
    {
        if (a.id == 0 || b.id == 0 || a == b) return false;
        if (a.id > b.id) (a, b) = (b, a);
        int k = Array.BinarySearch(prevKeys, 0, prevCount, Key(a, b));
        return k >= 0;
    }

    // ---------------- queries ----------------
    // PERF: queries scan the active list with the layer test first; they see current transforms,
    // which last step's grid would not. A few queries per frame over a few thousand colliders is microseconds.

    static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << LayerOf(c))) != 0;

    internal Collider2D? OverlapPoint(Vector2 p, int layerMask)
    {
        Collider2D? best = null;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!InMask(c, layerMask) || (best is not null && c.id > best.id)) continue;
            c.EnsureShape();
            if (c.ContainsPoint(p)) best = c;
        }
        return best;
    }

    internal Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        Collider2D? best = null;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!InMask(c, layerMask) || (best is not null && c.id > best.id)) continue;
            c.EnsureShape();
            if (c.OverlapsCircle(center, radius)) best = c;
        }
        return best;
    }

    /// <summary>Collects every hit sorted by id into the query scratch; returns the count.</summary>
    int CollectPoint(Vector2 p, int layerMask)
    {
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!InMask(c, layerMask)) continue;
            c.EnsureShape();
            if (c.ContainsPoint(p)) n = AddHit(c, n);
        }
        return SortHits(n);
    }

    int CollectCircle(Vector2 center, float radius, int layerMask)
    {
        int n = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (!InMask(c, layerMask)) continue;
            c.EnsureShape();
            if (c.OverlapsCircle(center, radius)) n = AddHit(c, n);
        }
        return SortHits(n);
    }

    int AddHit(Collider2D c, int n)
    {
        if (n == queryHits.Length)
        {
            Array.Resize(ref queryHits, n * 2);
            Array.Resize(ref queryIds, n * 2);
        }
        queryHits[n] = c;
        queryIds[n] = c.id;
        return n + 1;
    }

    int SortHits(int n)
    {
        queryIds.AsSpan(0, n).Sort(queryHits.AsSpan(0, n));
        return n;
    }

    Collider2D[] TakeHits(int n)
    {
        var r = n == 0 ? Array.Empty<Collider2D>() : queryHits.AsSpan(0, n).ToArray();
        Array.Clear(queryHits, 0, n);
        return r;
    }

    int CopyHits(int n, Collider2D[] results)
    {
        int m = Math.Min(n, results.Length);
        Array.Copy(queryHits, results, m);
        Array.Clear(queryHits, 0, n);
        return m;
    }

    internal Collider2D[] OverlapPointAll(Vector2 p, int layerMask) => TakeHits(CollectPoint(p, layerMask));

    internal int OverlapPointNonAlloc(Vector2 p, Collider2D[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CopyHits(CollectPoint(p, layerMask), results);
    }

    internal Collider2D[] OverlapCircleAll(Vector2 c, float r, int layerMask) => TakeHits(CollectCircle(c, r, layerMask));

    internal int OverlapCircleNonAlloc(Vector2 c, float r, Collider2D[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CopyHits(CollectCircle(c, r, layerMask), results);
    }

    internal Runtime Runtime => rt;
}
