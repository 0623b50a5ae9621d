using System.Buffers.Binary;

namespace Hexhold.Engine;

/// <summary>Header facts of a sound file: enough to time it without decoding.</summary>
public readonly record struct AudioFileInfo(float length, int frequency, int channels);

/// <summary>Reads WAV (RIFF) and Ogg Vorbis headers for a clip's length, rate and channels.</summary>
public static class AudioFiles
{
    internal static void RegisterLoader(ResourceStore store) => store.RegisterLoader(path => Load(store, path));

    static AudioClip? Load(ResourceStore store, string path)
    {
        var file = store.Locate(path, ".wav", ".ogg");
        if (file is null) return null;
        AudioFileInfo? info = null;
        try
        {
            using var s = File.OpenRead(file);
            info = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? ReadWav(s) : ReadOgg(s);
        }
        catch (IOException e) { Log.Write($"sound {path} unreadable: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Write($"sound {path} unreadable: {e.Message}"); return null; }
        if (info is not { } i)
        {
            Log.Write($"sound {Path.GetFileName(file)} is not a sound file this engine reads");
            return null;
        }
        return new AudioClip(Path.GetFileName(path), i.length, i.frequency, i.channels, path + Path.GetExtension(file));
    }

    /// <summary>Length from the "fmt " and "data" chunks; null when the file is not a usable WAV.</summary>
    public static AudioFileInfo? ReadWav(Stream s)
    {
        Span<byte> h = stackalloc byte[12];
        if (s.ReadAtLeast(h, 12, false) < 12) return null;
        if (!h[..4].SequenceEqual("RIFF"u8) || !h.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, byteRate = 0;
        long fileEnd = s.CanSeek ? s.Length : long.MaxValue;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(ch, 8, false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            var id = ch[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || s.ReadAtLeast(fmt, 16, false) < 16) return null;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                Skip(s, size - 16 + (size & 1));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || byteRate <= 0) return null;
                // Streaming writers leave the size open (0 or all ones): the rest of the file is the data.
                long available = s.CanSeek ? fileEnd - s.Position : size;
                long bytes = size == 0 || size == uint.MaxValue ? available : Math.Min(size, available);
                return new AudioFileInfo((float)((double)Math.Max(bytes, 0) / byteRate), rate, channels);
            }
            else Skip(s, size + (size & 1));
        }
        return null;
    }

    /// <summary>
    /// Rate and channels from the Vorbis identification header, length from the last page's granule
    /// position. Null when the stream is not Ogg Vorbis.
    /// </summary>
    public static AudioFileInfo? ReadOgg(Stream s)
    {
        if (!s.CanSeek) return null;
        // Page header (27) + segment table (up to 255) + the 30-byte identification packet.
        Span<byte> first = stackalloc byte[27 + 255 + 30];
        int got = s.ReadAtLeast(first, first.Length, false);
        if (got < 27 || !first[..4].SequenceEqual("OggS"u8)) return null;
        int segs = first[26];
        int packet = 27 + segs;
        if (packet + 16 > got) return null;
        var id = first[packet..];
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8)) return null;
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        if (channels <= 0 || rate <= 0) return null;
        // The last page starts within the final 64 KiB (pages are at most 65,307 bytes).
        long tailStart = Math.Max(0, s.Length - 65536);
        var tail = new byte[s.Length - tailStart];
        s.Position = tailStart;
        int n = s.ReadAtLeast(tail, tail.Length, false);
        for (int i = n - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule < 0) continue; // a page that ends no packet
            return new AudioFileInfo((float)((double)granule / rate), rate, channels);
        }
        return null;
    }

    static void Skip(Stream s, long bytes)
    {
        if (bytes <= 0) return;
        if (s.CanSeek) { s.Seek(bytes, SeekOrigin.Current); return; }
        Span<byte> junk = stackalloc byte[256];
        while (bytes > 0)
        {
            int n = s.Read(junk[..(int)Math.Min(junk.Length, bytes)]);
            if (n == 0) return;
            bytes -= n;
        }
    }
}
