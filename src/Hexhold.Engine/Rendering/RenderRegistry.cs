namespace Hexhold.Engine;

/// <summary>
/// What the host draws: cameras, and every active, enabled drawable in one list sorted by
/// (sorting layer, sortingOrder, join order). Also steps particle systems once a frame.
/// </summary>
public sealed class RenderRegistry
{
    readonly Runtime rt;
    readonly List<Camera> cameras = new();

    // Draw list: parallel arrays so the sort runs on plain 64-bit keys.
    ulong[] keys = new ulong[256];
    IWorldDrawable[] items = new IWorldDrawable[256];
    int count;
    bool holes, unsorted;
    // Entries out of place since the last sort; a few are inserted, many are sorted afresh.
    int misplaced;
    int layerVersionSeen;
    uint nextSeq = 1;

    // Drawables that are not renderers (tile layers) may keep their order in a plain field, so their
    // keys are re-read on every refresh; there are only a few of them.
    readonly List<IWorldDrawable> externals = new(16);
    readonly List<ulong> externalKeys = new(16);

    readonly List<ParticleSystem> simulated = new(32);
    readonly List<ParticleSystem> finished = new(8);

    internal RenderRegistry(Runtime rt)
    {
        this.rt = rt;
        layerVersionSeen = SortingLayers.Version;
        ImageFiles.RegisterLoaders(rt.Resources);
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    /// <summary>Number of drawables in the draw list.</summary>
    public int DrawableCount
    {
        get { Refresh(); return count; }
    }

    /// <summary>
    /// The drawables back to front. Valid until the next change to the registry; walk it with a plain loop
    /// and switch on the type: <see cref="SpriteRenderer"/> (quads from <see cref="SpriteRenderer.BuildQuads"/>
    /// through <see cref="SpriteRenderer.drawMatrix"/>), <see cref="LineRenderer"/> (<see cref="LineGeometry"/>
    /// when its version moves), <see cref="ParticleSystem"/> (its particles through simulationToWorld),
    /// <see cref="MeshRenderer"/> (its mesh through the transform), and engine drawables such as tile layers.
    /// </summary>
    public ReadOnlySpan<IWorldDrawable> DrawList
    {
        get { Refresh(); return items.AsSpan(0, count); }
    }

    /// <summary>Live particle systems stepped each frame.</summary>
    public int SimulatedCount => simulated.Count;

    /// <summary>
    /// Adds an engine drawable that is not a <see cref="Renderer"/> (tile layers); it sorts after everything already
    /// in the list with the same keys. Its sorting keys are re-read each time the list is read.
    /// </summary>
    public void AddDrawable(IWorldDrawable d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (d is Renderer r) { Add(r); return; }
        if (externals.Contains(d)) return;
        uint seq = nextSeq++;
        Append(d, seq);
        externals.Add(d);
        externalKeys.Add(keys[count - 1]);
    }

    public void RemoveDrawable(IWorldDrawable d)
    {
        if (d is Renderer r) { Remove(r); return; }
        int e = externals.IndexOf(d);
        if (e < 0) return;
        externals.RemoveAt(e);
        externalKeys.RemoveAt(e);
        int i = IndexOf(d);
        if (i >= 0) Vacate(i);
    }

    /// <summary>Tells the registry that a drawable's sorting layer or order changed.</summary>
    public void SortKeyChanged(IWorldDrawable d)
    {
        int i = d is Renderer r ? (r.registry == this ? r.drawSlot : -1) : IndexOf(d);
        if (i < 0) return;
        keys[i] = Key(d, (uint)keys[i]);
        unsorted = true;
        misplaced++;
    }

    internal void Add(Renderer r)
    {
        if (r.registry == this) return;
        r.registry?.Remove(r);
        if (r.drawSeq == 0) r.drawSeq = nextSeq++;
        r.registry = this;
        r.drawSlot = count;
        Append(r, r.drawSeq);
        if (r is ParticleSystem ps && (ps.isPlaying || ps.particleCount > 0)) TrackParticles(ps);
    }

    internal void Remove(Renderer r)
    {
        if (r.registry != this) return;
        if (r.drawSlot >= 0 && r.drawSlot < count && ReferenceEquals(items[r.drawSlot], r)) Vacate(r.drawSlot);
        r.drawSlot = -1;
        r.registry = null;
        if (r is ParticleSystem ps) simulated.Remove(ps);
    }

    internal void KeyChanged(Renderer r) => SortKeyChanged(r);

    internal void TrackParticles(ParticleSystem ps)
    {
        if (ps.registry == this && !simulated.Contains(ps)) simulated.Add(ps);
    }

    void Append(IWorldDrawable d, uint seq)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        var k = Key(d, seq);
        if (count > 0 && k < keys[count - 1]) { unsorted = true; misplaced++; }
        keys[count] = k;
        items[count] = d;
        count++;
    }

    void Vacate(int i)
    {
        items[i] = null!;
        holes = true;
    }

    int IndexOf(IWorldDrawable d)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i], d)) return i;
        return -1;
    }

    // Layer and order are offset into unsigned 16-bit fields so the packed key compares like the tuple.
    static ulong Key(IWorldDrawable d, uint seq)
    {
        ulong layer = (ulong)(Math.Clamp(d.sortingLayerOrder, short.MinValue, short.MaxValue) + 32768);
        ulong order = (ulong)(Math.Clamp(d.sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return layer << 48 | order << 32 | seq;
    }

    // PERF: runs when the host reads the list; it compacts and sorts only after changes, and the sort
    // works on the preallocated key array without allocating.
    void Refresh()
    {
        for (int e = 0; e < externals.Count; e++)
        {
            var d = externals[e];
            ulong old = externalKeys[e];
            ulong k = Key(d, (uint)old);
            if (k == old) continue;
            externalKeys[e] = k;
            int i = IndexOf(d);
            if (i >= 0) keys[i] = k;
            unsorted = true;
            misplaced++;
        }
        int lv = SortingLayers.Version;
        if (lv != layerVersionSeen)
        {
            layerVersionSeen = lv;
            for (int i = 0; i < count; i++)
            {
                var d = items[i];
                if (d is not null) keys[i] = Key(d, (uint)keys[i]);
            }
            unsorted = true;
            misplaced = int.MaxValue;
        }
        if (holes)
        {
            // Packing keeps the survivors' relative order, so a sorted list stays sorted.
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var d = items[i];
                if (d is null) continue;
                items[w] = d;
                keys[w] = keys[i];
                if (d is Renderer r) r.drawSlot = w;
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = false;
        }
        if (unsorted)
        {
            if (misplaced <= 32) InsertionSort(keys, items, count);
            else Array.Sort(keys, items, 0, count);
            unsorted = false;
            misplaced = 0;
            for (int i = 0; i < count; i++)
                if (items[i] is Renderer r) r.drawSlot = i;
        }
    }

    // Pooled soldiers switching on append a few entries out of place: each is moved into its slot
    // with one block copy instead of sorting the whole list.
    static void InsertionSort(ulong[] keys, IWorldDrawable[] items, int n)
    {
        for (int i = 1; i < n; i++)
        {
            ulong k = keys[i];
            if (k >= keys[i - 1]) continue;
            int at = Array.BinarySearch(keys, 0, i, k);
            if (at < 0) at = ~at;
            var d = items[i];
            Array.Copy(keys, at, keys, at + 1, i - at);
            Array.Copy(items, at, items, at + 1, i - at);
            keys[at] = k;
            items[at] = d;
        }
    }

    internal void Update(float dt, float unscaledDt)
    {
        // PERF: plain index loops over preallocated lists; stop actions wait until the loop is done
        // because they may deactivate or destroy systems.
        for (int i = simulated.Count - 1; i >= 0; i--)
        {
            var ps = simulated[i];
            if (!ps.Simulate(dt, unscaledDt))
            {
                simulated.RemoveAt(i);
                finished.Add(ps);
            }
        }
        for (int i = 0; i < finished.Count; i++) finished[i].Finished();
        finished.Clear();
        rt.Audio.Update(unscaledDt);
    }
}
