using Hexhold.Engine;

namespace Hexhold.Game.Persistence;

/// <summary>
/// The player's data folder as a whole: one process that writes it at a time, and a look at its store that
/// changes nothing on disk.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "hexhold.lock";

    /// <summary>
    /// Takes the folder for this process: null when another process holds it. The lock is the operating system's own
    /// on an open file, so a killed process gives it up with its last breath.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be made or the lock file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static IDisposable? TryLock(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, LockFileName);
        try
        {
            // On Unix, FileShare.None takes an exclusive advisory lock on the file (flock), given up with the process.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>The line a second process prints when the folder is taken.</summary>
    public static string Busy(string folder) =>
        $"another hexhold is using the data folder {folder}; close it first (or point HEXHOLD_DATA elsewhere)";

    /// <summary>
    /// Reads the store of <paramref name="folder"/> without touching it: its files are copied aside and read there,
    /// so a game writing the folder at the same time is never disturbed (nor repaired under its feet).
    /// </summary>
    /// <exception cref="StoreUnreadableException">The folder or its store files do not read.</exception>
    public static PreferenceStore ReadCopy(string folder)
    {
        if (File.Exists(folder)) throw new StoreUnreadableException($"{folder} is a file, not a data folder");
        var copy = Path.Combine(Path.GetTempPath(), "hexhold-store-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        bool hadFiles = false;
        bool console = Log.ToConsole;
        try
        {
            Directory.CreateDirectory(copy);
            if (Directory.Exists(folder))
            {
                // Main file first, then the write in progress, then the backup: between a write's two renames the newest copy is the temporary one.
                foreach (var suffix in new[] { "", ".tmp", ".bak" })
                {
                    var from = Path.Combine(folder, PreferenceStore.FileName + suffix);
                    if (!File.Exists(from)) continue;
                    try { File.Copy(from, Path.Combine(copy, PreferenceStore.FileName + suffix), overwrite: true); }
                    catch (FileNotFoundException) { continue; } // renamed away by a writer meanwhile
                    if (suffix != ".tmp") hadFiles = true;
                }
            }
            // The engine says where it fell back; the caller gives one line of its own instead.
            Log.ToConsole = false;
            var store = PreferenceStore.Open(copy);
            if (hadFiles && store.Generation == 0)
                throw new StoreUnreadableException($"the store in {folder} does not read: {PreferenceStore.FileName} and its backup are damaged");
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnreadableException($"the store in {folder} cannot be read: {e.Message}", e);
        }
        finally
        {
            Log.ToConsole = console;
            try { Directory.Delete(copy, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The data folder's store does not read.</summary>
public sealed class StoreUnreadableException : Exception
{
    public StoreUnreadableException(string message) : base(message) { }
    public StoreUnreadableException(string message, Exception inner) : base(message, inner) { }
}
