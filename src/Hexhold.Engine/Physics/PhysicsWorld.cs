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

    // Spatial hash: entries sorted by bucket (counting sort), each entry one collider in one cell.
    int[] bucketStart = new int[65];
    int[] bucketFill = new int[64];
    int[] bigList = new int[16];
    int bigCount;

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
        c.epoch++;
        c.stepSerial = int.MinValue; // new to the step: its pairs are tested afresh
        if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
        c.activeSlot = activeCount;
        active[activeCount++] = c;
    }

    internal void Remove(Collider2D c)
    {
        int s = c.activeSlot;
        if (s < 0) return;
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
        // scene allocates nothing. One pass over the colliders copies what the broadphase needs into a
        // flat record per collider; from there on the grid and the pair loop (and circle pairs, the common
        // case) never touch a collider object, whose scattered memory costs more than the tests.
        int n = activeCount;
        if (items.Length < n)
        {
            int cap = items.Length;
            while (cap < n) cap *= 2;
            items = new Item[cap];
            hot = new Hot[cap];
        }
        float cell = GatherItems(n);
        int entries = AssignCells(n, 1f / cell);
        FillGrid(n, entries);
        curCount = 0;
        FindGridPairs(entries);
        FindBigPairs(n);
        SortContacts();
    }

    /// <summary>Brings world shapes up to date and copies them into the flat records; returns the cell size.</summary>
    float GatherItems(int n)
    {
        var act = active;
        var it = items;
        var ht = hot;
        double sizeSum = 0;
        int sized = 0;
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            c.EnsureShape();
            var go = c.gameObject;
            int layer = go.layer & 31;
            ref var r = ref it[i];
            r.unchanged = c.shapeSerial == c.stepSerial && layer == c.stepLayer && !matrixChanged;
            c.stepSerial = c.shapeSerial;
            c.stepLayer = layer;
            r.layer = layer;
            ht[i].layer = layer;
            if (!ReferenceEquals(r.owner, go)) r.owner = go; // PERF: no write barrier in the steady state
            r.id = c.id;
            r.epoch = c.epoch;
            r.circle = c.IsCircle;
            r.cx = c.worldCenter.X; r.cy = c.worldCenter.Y; r.radius = c.worldRadius;
            r.big = false;
            if (!c.shapeValid)
            {
                r.box = ht[i].box = EmptyBox; // separated from every box
                r.cells = NoCells;
                continue;
            }
            r.box = ht[i].box = new Box(c.minX, c.minY, c.maxX, c.maxY);
            sizeSum += Math.Max(c.maxX - c.minX, c.maxY - c.minY);
            sized++;
        }
        matrixChanged = false;
        float cell = sized > 0 ? (float)(sizeSum / sized) * CellScale : 1f;
        return cell > 1e-4f ? cell : 1f;
    }

    /// <summary>Cell ranges of the records; shapes too large for the grid go to the big list. Returns the entry count.</summary>
    int AssignCells(int n, float inv)
    {
        var it = items;
        int entries = 0;
        bigCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref it[i];
            if (float.IsPositiveInfinity(r.box.x0)) continue; // no shape
            float fx0 = MathF.Floor(r.box.x0 * inv), fy0 = MathF.Floor(r.box.y0 * inv);
            float fx1 = MathF.Floor(r.box.x1 * inv), fy1 = MathF.Floor(r.box.y1 * inv);
            float count = (fx1 - fx0 + 1) * (fy1 - fy0 + 1);
            if (count > MaxCellsPerCollider || fx0 < -1e9f || fy0 < -1e9f || fx1 > 1e9f || fy1 > 1e9f)
            {
                r.big = true;
                r.cells = NoCells;
                if (bigCount == bigList.Length) Array.Resize(ref bigList, bigCount * 2);
                bigList[bigCount++] = i;
                continue;
            }
            r.cells = new Cells((int)fx0, (int)fy0, (int)fx1, (int)fy1);
            hot[i].cx0 = (int)fx0;
            hot[i].cy0 = (int)fy0;
            entries += (int)count;
        }
        return entries;
    }

    /// <summary>Counting sort of (collider, cell) entries by hash bucket.</summary>
    void FillGrid(int n, int entries)
    {
        var it = items;
        int tableSize = 64;
        while (tableSize < entries) tableSize <<= 1;
        int mask = tableSize - 1;
        if (bucketStart.Length < tableSize + 1) { bucketStart = new int[tableSize + 1]; bucketFill = new int[tableSize]; }
        if (entryList.Length < entries)
        {
            int cap = entryList.Length;
            while (cap < entries) cap *= 2;
            entryList = new Entry[cap];
        }

        var starts = bucketStart;
        Array.Clear(starts, 0, tableSize + 1);
        for (int i = 0; i < n; i++)
        {
            var r = it[i].cells;
            for (int y = r.y0; y <= r.y1; y++)
                for (int x = r.x0; x <= r.x1; x++)
                    starts[Hash(x, y, mask) + 1]++;
        }
        for (int b = 0; b < tableSize; b++) starts[b + 1] += starts[b];
        Array.Copy(starts, bucketFill, tableSize);
        var ents = entryList; var fill = bucketFill; var ht = hot;
        for (int i = 0; i < n; i++)
        {
            var r = it[i].cells;
            for (int y = r.y0; y <= r.y1; y++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    int h = Hash(x, y, mask);
                    ref var e = ref ents[fill[h]++];
                    e.col = i; e.x = x; e.y = y; e.bucket = h;
                    e.hot = ht[i];
                }
        }
    }

    /// <summary>Pairs that share a grid cell.</summary>
    void FindGridPairs(int entries)
    {
        var ents = entryList;
        var starts = bucketStart;
        var coll = collides;
        // PERF: walk the entries in bucket order rather than the buckets (most are empty or short), read
        // only the entries array (each carries its collider's box), and fold the cell, box and layer tests
        // into one branch: at a few candidates per cell the cost is memory stalls and mispredicted branches.
        for (int i = 0; i < entries - 1; i++)
        {
            ref var ei = ref ents[i];
            int end = starts[ei.bucket + 1];
            if (i + 1 >= end) continue;
            int maskA = coll[ei.hot.layer];
            var ba = ei.hot.box;
            int ax0 = ei.hot.cx0, ay0 = ei.hot.cy0, x = ei.x, y = ei.y;
            for (int j = i + 1; j < end; j++)
            {
                ref var ej = ref ents[j];
                ref readonly var bb = ref ej.hot.box;
                // Same cell; counted only in the lowest cell the two share; boxes overlap; layers meet.
                bool skip = (ej.x != x) | (ej.y != y)
                    | (Math.Max(ax0, ej.hot.cx0) != x) | (Math.Max(ay0, ej.hot.cy0) != y)
                    | (ba.x1 < bb.x0) | (bb.x1 < ba.x0) | (ba.y1 < bb.y0) | (bb.y1 < ba.y0)
                    | ((maskA & (1 << ej.hot.layer)) == 0);
                if (skip) continue;
                TestPair(ei.col, ej.col);
            }
        }
    }

    /// <summary>Shapes too large for the grid meet everything by their boxes.</summary>
    void FindBigPairs(int n)
    {
        var it = items;
        var coll = collides;
        for (int k = 0; k < bigCount; k++)
        {
            int bi = bigList[k];
            ref var ra = ref it[bi];
            int maskA = coll[ra.layer];
            for (int j = 0; j < n; j++)
            {
                if (j == bi) continue;
                ref var rb = ref it[j];
                if (rb.big && j < bi) continue; // big pairs once
                if (ra.box.x1 < rb.box.x0 || rb.box.x1 < ra.box.x0 || ra.box.y1 < rb.box.y0 || rb.box.y1 < ra.box.y0) continue;
                if ((maskA & (1 << rb.layer)) == 0) continue;
                TestPair(bi, j);
            }
        }
    }

    /// <summary>Narrow test of two active colliders whose boxes overlap and whose layers meet.</summary>
    void TestPair(int ia, int ib)
    {
        ref var ra = ref items[ia];
        ref var rb = ref items[ib];
        if (ra.owner == rb.owner) return; // an object does not touch itself
        if (ra.id > rb.id) { (ia, ib) = (ib, ia); ra = ref items[ia]; rb = ref items[ib]; }
        ulong key = ((ulong)(uint)ra.id << 32) | (uint)rb.id;
        bool touching;
        if (ra.circle && rb.circle) touching = Geometry.CircleCircle(new(ra.cx, ra.cy), ra.radius, new(rb.cx, rb.cy), rb.radius);
        // PERF: still pairs (towers against ground) keep last step's answer instead of a SAT test.
        else if (ra.unchanged && rb.unchanged) touching = Array.BinarySearch(prevKeys, 0, prevCount, key) >= 0;
        else touching = Collider2D.Overlaps(active[ia], active[ib]);
        if (!touching) return;
        if (curCount == curKeys.Length || curCount == curPairs.Length)
        {
            Array.Resize(ref curKeys, curCount * 2);
            Array.Resize(ref curIdx, curCount * 2);
            Array.Resize(ref curPairs, curCount * 2);
        }
        curKeys[curCount] = key;
        curIdx[curCount] = curCount;
        curPairs[curCount++] = new Contact { a = active[ia], b = active[ib], epochA = ra.epoch, epochB = rb.epoch };
    }

    readonly record struct Box(float x0, float y0, float x1, float y1);
    readonly record struct Cells(int x0, int y0, int x1, int y1);
    /// <summary>One collider in one cell, with a copy of what the pair loop reads, so that loop streams one array.</summary>
    struct Entry
    {
        public int col, x, y, bucket;
        public Hot hot;
    }
    static readonly Box EmptyBox = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
    static readonly Cells NoCells = new(1, 0, 0, 0); // empty range: in no cell

    /// <summary>What the broadphase knows of one active collider this step.</summary>
    struct Item
    {
        public Box box;
        public Cells cells;
        public float cx, cy, radius;
        public int layer, id, epoch;
        public bool circle, unchanged, big;
        public GameObject owner; // compared, never followed
    }

    /// <summary>The part of a record the pair loop reads, packed so the whole array stays in cache.</summary>
    struct Hot
    {
        public Box box;
        public int cx0, cy0, layer;
    }

    Item[] items = new Item[256];
    Hot[] hot = new Hot[256];
    Entry[] entryList = new Entry[512];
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

    static int Hash(int x, int y, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & mask;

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
            var comps = self.gameObject.components;
            if (self.receiversForCount != comps.Count || !ReferenceEquals(self.receiversForLast, comps[^1])) FindReceivers(self, comps);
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
