namespace Hexhold.Engine;

/// <summary>Plain diagnostic lines, without levels, to the console and to a log file in the data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static bool fileTried;

    /// <summary>Extra sink, for tests that read what was logged.</summary>
    public static event Action<string>? Line;

    /// <summary>Whether lines also go to standard error; off for commands whose output is read by machines.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Log file path; null keeps lines off disk (tests).</summary>
    public static string? FilePath { get; set; }

    public static void Write(string line)
    {
        Line?.Invoke(line);
        lock (Gate)
        {
            if (ToConsole) Console.Error.WriteLine(line);
            EnsureFile();
            if (file is not null)
            {
                file.WriteLine(FormattableString.Invariant($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"));
                file.Flush();
            }
        }
    }

    public static void Error(string line) => Write(line);

    static void EnsureFile()
    {
        if (fileTried || FilePath is null) return;
        fileTried = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
        catch (IOException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
    }

    /// <summary>Sends lines to hexhold.log in the data folder.</summary>
    public static void UseDataFolder() => FilePath = Path.Combine(EnginePaths.DataDir, "hexhold.log");
}
