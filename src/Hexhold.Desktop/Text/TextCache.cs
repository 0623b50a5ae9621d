namespace Hexhold.Desktop.Text;

/// <summary>Key of one rasterised string: the text and everything that changes its pixels.</summary>
public readonly record struct TextKey(string Text, TextStyle Style);

/// <summary>
/// Least-recently-used cache of shaped and rasterised strings, bounded by entry count and pixel bytes.
/// Each distinct string is shaped once; <typeparamref name="T"/> is what the host keeps per string (a GPU texture).
/// </summary>
public sealed class TextCache<T> : IDisposable where T : class
{
    sealed class Node
    {
        public TextKey Key;
        public T Value = null!;
        public TextBitmap Bitmap = null!;
        public long Bytes;
        public Node? Prev, Next;
    }

    readonly Dictionary<TextKey, Node> map = new();
    readonly Func<TextKey, TextBitmap> make;
    readonly Func<TextBitmap, T> upload;
    readonly Action<T> release;
    Node? head, tail;
    long bytes;

    public int MaxEntries { get; }
    public long MaxBytes { get; }
    public int Count => map.Count;
    public long Bytes => bytes;
    /// <summary>Strings shaped so far (cache misses).</summary>
    public int Shaped { get; private set; }

    public TextCache(Func<TextKey, TextBitmap> make, Func<TextBitmap, T> upload, Action<T> release, int maxEntries = 1024, long maxBytes = 64L << 20)
    {
        this.make = make; this.upload = upload; this.release = release;
        MaxEntries = maxEntries; MaxBytes = maxBytes;
    }

    // PERF: a hit is one dictionary lookup on a struct key and a list splice; nothing allocates.
    public T Get(in TextKey key, out TextBitmap bitmap)
    {
        if (map.TryGetValue(key, out var n))
        {
            MoveToFront(n);
            bitmap = n.Bitmap;
            return n.Value;
        }
        var bmp = make(key);
        Shaped++;
        n = new Node { Key = key, Bitmap = bmp, Value = upload(bmp), Bytes = (long)bmp.Width * bmp.Height * 4 };
        map[key] = n;
        bytes += n.Bytes;
        AddFront(n);
        while ((map.Count > MaxEntries || bytes > MaxBytes) && tail is not null && tail != n) Evict(tail);
        bitmap = bmp;
        return n.Value;
    }

    void Evict(Node n)
    {
        Unlink(n);
        map.Remove(n.Key);
        bytes -= n.Bytes;
        release(n.Value);
    }

    void MoveToFront(Node n)
    {
        if (head == n) return;
        Unlink(n);
        AddFront(n);
    }

    void AddFront(Node n)
    {
        n.Prev = null;
        n.Next = head;
        if (head is not null) head.Prev = n;
        head = n;
        tail ??= n;
    }

    void Unlink(Node n)
    {
        if (n.Prev is not null) n.Prev.Next = n.Next; else head = n.Next;
        if (n.Next is not null) n.Next.Prev = n.Prev; else tail = n.Prev;
        n.Prev = n.Next = null;
    }

    public void Clear()
    {
        foreach (var n in map.Values) release(n.Value);
        map.Clear();
        head = tail = null;
        bytes = 0;
    }

    public void Dispose() => Clear();
}
