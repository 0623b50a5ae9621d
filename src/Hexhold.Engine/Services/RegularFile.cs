using System.Runtime.InteropServices;
using System.Text;

namespace Hexhold.Engine;

/// <summary>What a path names, asked without opening it: opening a named pipe waits for a writer, and a device never ends.</summary>
public enum PathKind { Missing, Regular, Directory, Other }

/// <summary>Reads and checks files that must be plain files on disk (level texts, pictures the game writes).</summary>
public static class RegularFile
{
    /// <summary>What <paramref name="path"/> names, links followed.</summary>
    public static PathKind Kind(string path) => Stat(path, out _);

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8, a byte-order mark skipped).
    /// </summary>
    /// <exception cref="IOException">The path is missing, not a regular file, or larger than the cap; the message says which without repeating the path.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        switch (Stat(path, out long size))
        {
            case PathKind.Missing: throw new FileNotFoundException("there is no such file", path);
            case PathKind.Directory: throw new IOException("it is a folder, not a file");
            case PathKind.Other: throw new IOException("it is not a regular file (a device, pipe or socket)");
        }
        if (size > maxBytes) throw new IOException($"it holds {size} bytes, above the limit of {Limit(maxBytes)}");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // The file may grow after the check; never hold more than the cap.
        using var ms = new MemoryStream((int)Math.Min(size, maxBytes));
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            ms.Write(chunk, 0, n);
            if (ms.Length > maxBytes) throw new IOException($"it is larger than the limit of {Limit(maxBytes)}");
        }
        return Decode(ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    static string Decode(ReadOnlySpan<byte> bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        return Encoding.UTF8.GetString(bytes);
    }

    static string Limit(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    static bool noStatx = !OperatingSystem.IsLinux();

    static PathKind Stat(string path, out long size)
    {
        size = 0;
        if (!noStatx)
        {
            try
            {
                var buf = new byte[256];
                const int AtFdCwd = -100;
                const uint TypeAndSize = 0x1 | 0x200; // STATX_TYPE | STATX_SIZE
                if (Statx(AtFdCwd, path, 0, TypeAndSize, buf) != 0) return PathKind.Missing;
                ushort mode = BitConverter.ToUInt16(buf, 28);
                size = BitConverter.ToInt64(buf, 40);
                return (mode & 0xF000) switch
                {
                    0x8000 => PathKind.Regular,
                    0x4000 => PathKind.Directory,
                    _ => PathKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                noStatx = true;
            }
        }
        // Elsewhere only what .NET can tell: folders and files.
        if (Directory.Exists(path)) return PathKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return PathKind.Missing;
        size = info.Length;
        return PathKind.Regular;
    }
}
