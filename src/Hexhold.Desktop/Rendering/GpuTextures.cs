using Hexhold.Engine;
using Microsoft.Xna.Framework.Graphics;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hexhold.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's pictures: PNG files under content/ decoded at run time (no content pipeline), or pixels
/// made by the game, uploaded again when their version changes. A picture that does not load draws as a white block,
/// and the log says so once.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    sealed class Entry { public XTexture? Gpu; public int Version; public bool Failed; }

    readonly GraphicsDevice device;
    readonly Func<string> contentRoot;
    // PERF: keyed by reference; a lookup per drawable per frame is a hash of a pointer.
    readonly Dictionary<Hexhold.Engine.Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, XTexture?> files = new(StringComparer.Ordinal);

    readonly Action<XTexture>? loaded;

    /// <param name="loaded">Told of each picture file once it is on the GPU (the renderer copies small ones onto a shared page).</param>
    public GpuTextures(GraphicsDevice device, Func<string> contentRoot, Action<XTexture>? loaded = null)
    {
        this.device = device;
        this.contentRoot = contentRoot;
        this.loaded = loaded;
    }

    // PERF: soldiers, tiles and effects come in long runs of one picture; the last answer skips the lookup.
    Hexhold.Engine.Texture2D? lastAsked;
    Entry? lastEntry;

    public XTexture? Get(Hexhold.Engine.Texture2D? t)
    {
        if (t is null) return null;
        if (ReferenceEquals(t, lastAsked) && lastEntry is { Failed: false, Gpu: { } hit } && lastEntry.Version == t.version) return hit;
        if (!entries.TryGetValue(t, out var e)) { e = new Entry { Version = int.MinValue }; entries[t] = e; }
        lastAsked = t;
        lastEntry = e;
        if (e.Failed) return null;
        if (e.Gpu is not null && e.Version == t.version) return e.Gpu;
        e.Version = t.version;
        if (t.pixels is { } px)
        {
            if (px.Length < t.width * t.height * 4 || t.width <= 0 || t.height <= 0)
            {
                Log.Write($"picture '{t.name}' has {px.Length} bytes for {t.width}x{t.height}; drawn blank");
                e.Failed = true;
                return null;
            }
            if (e.Gpu is null || e.Gpu.Width != t.width || e.Gpu.Height != t.height)
            {
                if (e.Gpu is not null && !files.ContainsValue(e.Gpu)) e.Gpu.Dispose();
                e.Gpu = new XTexture(device, t.width, t.height);
            }
            e.Gpu.SetData(Premultiplied(px, t.width * t.height * 4));
            return e.Gpu;
        }
        if (t.path is { } path)
        {
            e.Gpu = LoadFile(path);
            e.Failed = e.Gpu is null;
            return e.Gpu;
        }
        e.Failed = true;
        return null;
    }

    XTexture? LoadFile(string path)
    {
        if (files.TryGetValue(path, out var hit)) return hit;
        XTexture? tex = null;
        var full = Path.Combine(contentRoot(), path.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(full) && File.Exists(full + ".png")) full += ".png";
        try
        {
            using var s = File.OpenRead(full);
            tex = XTexture.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Write($"picture '{path}' does not load: {ex.Message}");
        }
        files[path] = tex;
        if (tex is not null) loaded?.Invoke(tex);
        return tex;
    }

    byte[] scratch = [];

    byte[] Premultiplied(byte[] px, int n)
    {
        if (scratch.Length != n) scratch = new byte[n];
        for (int i = 0; i < n; i += 4)
        {
            int a = px[i + 3];
            scratch[i] = (byte)((px[i] * a + 127) / 255);
            scratch[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            scratch[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            scratch[i + 3] = (byte)a;
        }
        return scratch;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Gpu?.Dispose();
        foreach (var f in files.Values) f?.Dispose();
        entries.Clear();
        lastAsked = null;
        lastEntry = null;
        files.Clear();
    }
}
