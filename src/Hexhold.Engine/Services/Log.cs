namespace Hexhold.Engine;

/// <summary>Plain diagnostic lines, without levels, to the console and to a log file in the data folder.</summary>
public static class Log
{
    public const string FileName = "hexhold.log";

    // A long-lived install must not grow the log without bound; one older file is kept beside it.
    public const long MaxFileBytes = 4 * 1024 * 1024;

    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static bool fileTried;

    /// <summary>Extra sink, for tests that read what was logged.</summary>
    public static event Action<string>? Line;

    /// <summary>Whether lines also go to standard error; off for commands whose output is read by machines.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Log file path; null keeps lines off disk (tests). Changing it closes the old file.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return filePath; }
        set
        {
            lock (Gate)
            {
                if (filePath == value) return;
                CloseFile();
                filePath = value;
            }
        }
    }

    public static void Write(string line) => Write(line, null, false);

    /// <summary>
    /// A line with a long part (a stack trace): the console gets only the line, the file and the sinks the whole.
    /// </summary>
    public static void Error(string line, string? detail) => Write(line, detail, false);

    /// <summary>A line that must reach the player even when the log file cannot be written: it always goes to standard error too.</summary>
    public static void Urgent(string line) => Write(line, null, true);

    /// <summary>A line for the log file (and the sinks) only: its caller reports the same thing to the player itself.</summary>
    public static void Quiet(string line) => Write(line, null, false, neverConsole: true);

    static void Write(string line, string? detail, bool alwaysConsole, bool neverConsole = false)
    {
        line ??= "";
        var whole = detail is null ? line : line + Environment.NewLine + detail;
        Line?.Invoke(whole);
        lock (Gate)
        {
            if ((ToConsole || alwaysConsole) && !neverConsole) Console.Error.WriteLine(line);
            EnsureFile();
            if (file is null) return;
            try
            {
                file.WriteLine(FormattableString.Invariant($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {whole}"));
                file.Flush();
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it; lines keep going to the console.
                Console.Error.WriteLine($"log file write failed: {e.Message}");
                CloseFile();
                fileTried = true;
            }
        }
    }

    public static void Error(string line) => Write(line);

    /// <summary>Sends lines to hexhold.log in the data folder.</summary>
    public static void UseDataFolder() => FilePath = Path.Combine(EnginePaths.DataDir, FileName);

    /// <summary>Closes the log file (quit); a later line opens it again.</summary>
    public static void Close()
    {
        lock (Gate) CloseFile();
    }

    static void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        fileTried = false;
    }

    static void EnsureFile()
    {
        if (fileTried || filePath is null) return;
        fileTried = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            var info = new FileInfo(filePath);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath, filePath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
        catch (IOException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
    }
}
