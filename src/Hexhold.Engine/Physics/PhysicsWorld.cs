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
    int[] entryCollider = new int[512];
    int[] entryCx = new int[512];
    int[] entryCy = new int[512];
    int[] bigList = new int[16];
    int bigCount;

    // Contacts: the previous step's and the one being built, each sorted by key (low id << 32 | high id).
    ulong[] prevKeys = new ulong[256], curKeys = new ulong[256];
    Contact[] prevPairs = new Contact[256], curPairs = new Contact[256];
    int prevCount, curCount;

    // Query scratch, separate from the step's buffers so callbacks may query.
    int[] queryIds = new int[16];
    Collider2D[] queryHits = new Collider2D[16];
    Behaviour[] sendScratch = new Behaviour[8];
    bool stepping;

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
        // scene allocates nothing. No LINQ, no closures, no per-pair objects.
        int n = activeCount;
        var act = active;
        double sizeSum = 0;
        int sized = 0;
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            c.EnsureShape();
            if (!c.shapeValid) continue;
            sizeSum += Math.Max(c.maxX - c.minX, c.maxY - c.minY);
            sized++;
        }
        float cell = sized > 0 ? (float)(sizeSum / sized) * CellScale : 1f;
        if (!(cell > 1e-4f)) cell = 1f;
        float inv = 1f / cell;

        // Cell ranges and entry count.
        int entries = 0;
        bigCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            c.big = false;
            if (!c.shapeValid) { c.cx0 = 1; c.cx1 = 0; continue; } // empty range: in no cell
            float fx0 = MathF.Floor(c.minX * inv), fy0 = MathF.Floor(c.minY * inv);
            float fx1 = MathF.Floor(c.maxX * inv), fy1 = MathF.Floor(c.maxY * inv);
            float cells = (fx1 - fx0 + 1) * (fy1 - fy0 + 1);
            if (cells > MaxCellsPerCollider || fx0 < -1e9f || fy0 < -1e9f || fx1 > 1e9f || fy1 > 1e9f)
            {
                c.big = true;
                c.cx0 = 1; c.cx1 = 0;
                if (bigCount == bigList.Length) Array.Resize(ref bigList, bigCount * 2);
                bigList[bigCount++] = i;
                continue;
            }
            c.cx0 = (int)fx0; c.cy0 = (int)fy0; c.cx1 = (int)fx1; c.cy1 = (int)fy1;
            entries += (int)cells;
        }

        int tableSize = 64;
        while (tableSize < entries * 2) tableSize <<= 1;
        int mask = tableSize - 1;
        if (bucketStart.Length < tableSize + 1) { bucketStart = new int[tableSize + 1]; bucketFill = new int[tableSize]; }
        if (entryCollider.Length < entries)
        {
            int cap = entryCollider.Length;
            while (cap < entries) cap *= 2;
            entryCollider = new int[cap]; entryCx = new int[cap]; entryCy = new int[cap];
        }

        // Counting sort of (collider, cell) entries by bucket.
        var starts = bucketStart;
        Array.Clear(starts, 0, tableSize + 1);
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            for (int y = c.cy0; y <= c.cy1; y++)
                for (int x = c.cx0; x <= c.cx1; x++)
                    starts[Hash(x, y, mask) + 1]++;
        }
        for (int b = 0; b < tableSize; b++) starts[b + 1] += starts[b];
        Array.Copy(starts, bucketFill, tableSize);
        var ec = entryCollider; var ex = entryCx; var ey = entryCy; var fill = bucketFill;
        for (int i = 0; i < n; i++)
        {
            var c = act[i];
            for (int y = c.cy0; y <= c.cy1; y++)
                for (int x = c.cx0; x <= c.cx1; x++)
                {
                    int e = fill[Hash(x, y, mask)]++;
                    ec[e] = i; ex[e] = x; ey[e] = y;
                }
        }

        curCount = 0;
        for (int b = 0; b < tableSize; b++)
        {
            int s = starts[b], end = starts[b + 1];
            for (int i = s; i < end - 1; i++)
            {
                int x = ex[i], y = ey[i];
                var a = act[ec[i]];
                for (int j = i + 1; j < end; j++)
                {
                    if (ex[j] != x || ey[j] != y) continue; // another cell in the same bucket
                    var o = act[ec[j]];
                    // A pair shares several cells; count it only in the lowest shared one.
                    if (Math.Max(a.cx0, o.cx0) != x || Math.Max(a.cy0, o.cy0) != y) continue;
                    TestPair(a, o);
                }
            }
        }
        for (int k = 0; k < bigCount; k++)
        {
            int bi = bigList[k];
            var a = act[bi];
            for (int j = 0; j < n; j++)
            {
                var o = act[j];
                if (o.big && j <= bi) continue; // big pairs once
                if (j == bi) continue;
                TestPair(a, o);
            }
        }

        // PERF: key/value span sort on primitive keys; no comparer delegate, no allocation.
        curKeys.AsSpan(0, curCount).Sort(curPairs.AsSpan(0, curCount));
    }

    static int Hash(int x, int y, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & mask;

    void TestPair(Collider2D a, Collider2D b)
    {
        if (!b.shapeValid) return;
        if (a.maxX < b.minX || b.maxX < a.minX || a.maxY < b.minY || b.maxY < a.minY) return;
        var ga = a.gameObject; var gb = b.gameObject;
        if (ga == gb) return; // an object does not touch itself
        if ((collides[ga.layer & 31] & (1 << (gb.layer & 31))) == 0) return;
        if (!Collider2D.Overlaps(a, b)) return;
        if (a.id > b.id) (a, b) = (b, a);
        if (curCount == curKeys.Length)
        {
            Array.Resize(ref curKeys, curCount * 2);
            Array.Resize(ref curPairs, curCount * 2);
        }
        curKeys[curCount] = Key(a, b);
        curPairs[curCount++] = new Contact { a = a, b = b, epochA = a.epoch, epochB = b.epoch };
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
            if (cmp < 0) { SendPair(ref prevPairs[i], Kind.Exit); i++; continue; }
            if (cmp > 0) { EnterOrDrop(ref curPairs[j]); j++; continue; }
            ref var old = ref prevPairs[i];
            ref var now = ref curPairs[j];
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
            if (curPairs[k].dropped) continue;
            curKeys[w] = curKeys[k];
            curPairs[w++] = curPairs[k];
        }
        // Drop references to colliders in the spare buffer so destroyed objects can be collected.
        Array.Clear(prevPairs, 0, prevCount);
        for (int k = w; k < curCount; k++) curPairs[k] = default;
        (prevKeys, curKeys) = (curKeys, prevKeys);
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

    /// <summary>Calls the trigger method on every live behaviour of <paramref name="self"/>'s object.</summary>
    void Send(Collider2D self, Collider2D other, Kind kind)
    {
        // A removed collider's object may live on; it still hears the exit.
        var go = self.gameObject;
        if (go.destroyed) return;
        var comps = go.components;
        int n = 0;
        // Snapshot: callbacks may add or remove components of this object.
        if (sendScratch.Length < comps.Count) sendScratch = new Behaviour[comps.Count * 2];
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Behaviour beh) sendScratch[n++] = beh;
        for (int k = 0; k < n; k++)
        {
            var beh = sendScratch[k];
            sendScratch[k] = null!;
            // Disabled behaviours hear contacts too, so they can switch themselves back on.
            if (beh.destroyed || !beh.awakeCalled || beh is Collider2D) continue;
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
        }
    }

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
