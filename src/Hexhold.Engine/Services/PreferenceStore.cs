using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hexhold.Engine;

/// <summary>
/// The device's key-value store: text and integer values by key, kept in one file in a folder.
/// Every change is written through: a temporary file is written and flushed to disk, the current file
/// becomes the backup, and the temporary file takes its place. Loading takes the newest file that reads
/// whole (checksum and generation in its header), so a crash at any point of a write loses nothing that
/// an earlier write completed.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.dat";
    const string Magic = "HXPREFS1";

    readonly object gate = new();
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    long generation;

    PreferenceStore(string folder)
    {
        Folder = folder;
        MainPath = Path.Combine(folder, FileName);
        BackupPath = MainPath + ".bak";
        TempPath = MainPath + ".tmp";
    }

    public string Folder { get; }
    public string MainPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>Number of completed writes over the store's whole life (survives restarts).</summary>
    public long Generation { get { lock (gate) return generation; } }

    /// <summary>Opens (or creates) the store kept in <paramref name="folder"/>.</summary>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(folder);
        store.Load();
        return store;
    }

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return strings.ContainsKey(key) || ints.ContainsKey(key);
    }

    /// <summary>A key holds one value: writing text replaces an integer under the same key.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old) && old == value) return;
            strings[key] = value;
            ints.Remove(key);
            Write();
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (ints.TryGetValue(key, out var old) && old == value) return;
            ints[key] = value;
            strings.Remove(key);
            Write();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool removed = strings.Remove(key) | ints.Remove(key);
            if (removed) Write();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (strings.Count == 0 && ints.Count == 0) return;
            strings.Clear();
            ints.Clear();
            Write();
        }
    }

    /// <summary>Writes are already on disk when a setter returns; this only rewrites the file.</summary>
    public void Save()
    {
        lock (gate) Write();
    }

    /// <summary>Whether the values in memory are all on disk.</summary>
    public bool IsSaved { get { lock (gate) return LastWriteError is null; } }

    // ---- file format: "HXPREFS1 <sha256 of body, hex>\n" then the body, UTF-8 JSON with the generation and both maps.

    internal sealed class Body
    {
        public long generation { get; set; }
        public Dictionary<string, string> strings { get; set; } = new();
        public Dictionary<string, int> ints { get; set; } = new();
    }

    /// <summary>The last write's failure, or null once a write has gone through.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>
    /// Raised with the reason when a write fails after the last one went through (or since opening): a full disk
    /// fails every write, and the player is to be told once, not for every value. A good write arms it again.
    /// </summary>
    public event Action<string>? SaveFailed;
    bool failing;

    void Write()
    {
        try
        {
            WriteFiles();
            LastWriteError = null;
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and every later write carries all of them, so the next one that
            // goes through catches up; the files on disk still hold the last complete write.
            LastWriteError = e.Message;
            if (failing) return;
            failing = true;
            // The log file may sit on the same full disk, so the line also goes to standard error.
            Log.Urgent($"preferences: could not write {MainPath}: {e.Message}");
            SaveFailed?.Invoke(e.Message);
        }
    }

    void WriteFiles()
    {
        var body = new Body { generation = generation + 1, strings = new(strings, StringComparer.Ordinal), ints = new(ints, StringComparer.Ordinal) };
        var bytes = Encode(body);

        // Step 1: the new content, whole and on disk, before anything else is touched.
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // Step 2: the current file becomes the backup; step 3: the new file takes its name. Both are renames;
        // between them the newest complete copy is the temporary file, which loading also considers.
        if (File.Exists(MainPath)) File.Move(MainPath, BackupPath, overwrite: true);
        File.Move(TempPath, MainPath, overwrite: true);
        DirectorySync.Flush(Folder);
        generation = body.generation;
    }

    internal static byte[] Encode(Body body)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(body);
        var header = Encoding.ASCII.GetBytes($"{Magic} {Convert.ToHexStringLower(SHA256.HashData(json))}\n");
        var all = new byte[header.Length + json.Length];
        header.CopyTo(all, 0);
        json.CopyTo(all, header.Length);
        return all;
    }

    /// <summary>Reads one file; null with a reason when it is missing or does not read whole.</summary>
    static Body? Decode(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { problem = "missing"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e) { problem = "unreadable (" + e.Message + ")"; return null; }
        catch (UnauthorizedAccessException e) { problem = "unreadable (" + e.Message + ")"; return null; }

        if (bytes.Length == 0) { problem = "empty"; return null; }
        int nl = Array.IndexOf(bytes, (byte)'\n');
        if (nl < 0 || nl > 200) { problem = "has no header (truncated or not a preference file)"; return null; }
        var header = Encoding.ASCII.GetString(bytes, 0, nl).Split(' ');
        if (header.Length != 2 || header[0] != Magic) { problem = "has no header (truncated or not a preference file)"; return null; }
        var json = bytes.AsSpan(nl + 1);
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(json)), header[1], StringComparison.Ordinal))
        {
            problem = "fails its checksum (truncated or altered)";
            return null;
        }
        try
        {
            var body = JsonSerializer.Deserialize<Body>(json);
            if (body is null) { problem = "holds no data"; return null; }
            body.strings ??= new();
            body.ints ??= new();
            return body;
        }
        catch (JsonException e) { problem = "does not parse (" + e.Message + ")"; return null; }
    }

    void Load()
    {
        var main = Decode(MainPath, out var mainProblem);
        var backup = Decode(BackupPath, out _);
        var temp = File.Exists(TempPath) ? Decode(TempPath, out _) : null;

        // The newest whole copy wins: a temporary file that reads whole was fully written before its
        // replace began, so it is the last complete write even when the replace never finished.
        // The backup only stands in for a main file that does not read.
        Body? best = main;
        string source = MainPath;
        if (temp is not null && (best is null || temp.generation > best.generation)) { best = temp; source = TempPath; }
        if (best is null && backup is not null) { best = backup; source = BackupPath; }

        if (best is null)
        {
            if (mainProblem != "missing" || File.Exists(BackupPath))
                Log.Write($"preferences: {MainPath} {mainProblem} and no backup reads; starting empty");
            // Kept aside for a look by hand, and so the next write cannot make it the backup.
            if (mainProblem != "missing")
            {
                try { File.Move(MainPath, MainPath + ".corrupt", overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"preferences: could not move {MainPath} aside: {e.Message}"); }
            }
            TryDelete(TempPath);
            return;
        }

        // A hand-edited or foreign file may hold null for a text; callers get the empty text, as for a missing key.
        foreach (var kv in best.strings) strings[kv.Key] = kv.Value ?? "";
        foreach (var kv in best.ints) ints[kv.Key] = kv.Value;
        generation = best.generation;

        if (ReferenceEquals(best, main))
        {
            TryDelete(TempPath); // a stale or half-written temporary file from an interrupted write
            return;
        }

        if (main is null)
            Log.Write($"preferences: {MainPath} {mainProblem}; using {Path.GetFileName(source)} (generation {best.generation})");
        else
            Log.Write($"preferences: {Path.GetFileName(source)} is newer than {FileName}; finishing the interrupted write");

        // Repair now, so the next write does not rotate a broken main file over the good backup. The values
        // are already in memory; if the repair cannot write, the next write tries again and says so.
        try { Repair(best, main is not null, ReferenceEquals(best, temp)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteError = e.Message;
            Log.Write($"preferences: could not repair {MainPath}: {e.Message}");
        }
    }

    void Repair(Body best, bool mainReads, bool fromTemp)
    {
        if (!mainReads && File.Exists(MainPath)) File.Move(MainPath, MainPath + ".corrupt", overwrite: true);
        if (fromTemp)
        {
            if (mainReads) File.Move(MainPath, BackupPath, overwrite: true);
            File.Move(TempPath, MainPath, overwrite: true);
        }
        else
        {
            // Restored from the backup: write it back as the main file, leaving the backup as it is.
            var bytes = Encode(best);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, MainPath, overwrite: true);
        }
        DirectorySync.Flush(Folder);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Makes renames inside a folder durable: a rename lives in the folder's own data, which a file's flush does
/// not reach. .NET cannot open a folder, so this goes to libc; where that is not there it does nothing, and
/// the store still never reads a half file (the checksums see to that), it may only miss the newest write
/// after a power cut.
/// </summary>
static class DirectorySync
{
    static bool unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    public static void Flush(string folder)
    {
        if (unavailable) return;
        try
        {
            int fd = Open(folder, 0); // O_RDONLY
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}

/// <summary>The preference store in the names game code expects, over one store for the process.</summary>
public static class PlayerPrefs
{
    static readonly object Gate = new();
    static PreferenceStore? process;
    [ThreadStatic] static PreferenceStore? threadStore;

    /// <summary>The process store could not save the player's progress (see <see cref="PreferenceStore.SaveFailed"/>); the host shows it.</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>The store in use: this thread's (tests), else the process's, opened in the data folder on first use.</summary>
    public static PreferenceStore Store
    {
        get
        {
            if (threadStore is not null) return threadStore;
            lock (Gate)
            {
                if (process is null) Use(PreferenceStore.Open(EnginePaths.DataDir));
                return process!;
            }
        }
    }

    /// <summary>Points the process at another store.</summary>
    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate)
        {
            if (ReferenceEquals(process, store)) return;
            if (process is not null) process.SaveFailed -= Forward;
            process = store;
            store.SaveFailed += Forward;
        }
    }

    static void Forward(string reason) => SaveFailed?.Invoke(reason);

    /// <summary>
    /// Points only the calling thread at <paramref name="store"/> until the scope is disposed; tests run side by
    /// side on their own threads, as engine runtimes do.
    /// </summary>
    public static IDisposable UseOnThisThread(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var previous = threadStore;
        threadStore = store;
        return new Scope(previous);
    }

    sealed class Scope(PreferenceStore? previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            threadStore = previous;
        }
    }

    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
