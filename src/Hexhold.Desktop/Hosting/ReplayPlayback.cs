using Hexhold.Engine;
using Hexhold.Game.Replays;

namespace Hexhold.Desktop.Hosting;

/// <summary>Opens a replay for the window: checked before any window opens, and played on a store of its own.</summary>
public static class ReplayPlayback
{
    public static int LastExitCode { get; private set; }

    /// <summary>The replay, or null after one line on <paramref name="stderr"/> (exit 2 damaged, 4 level changed).</summary>
    public static ReplayFile? Open(string path, TextWriter stderr)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(path); }
        catch (ReplayFormatException e) { return Fail(stderr, 2, $"replay: {path}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, 2, $"replay: cannot read {path}: {e.Message}");
        }
        var levelFile = Path.Combine(EnginePaths.ContentRoot, "Texts", "Level" + replay.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        var text = File.Exists(levelFile) ? File.ReadAllText(levelFile) : null;
        if (text is null) return Fail(stderr, 4, $"replay: level {replay.Level} does not exist in this build");
        if (ReplayFile.HashLevel(text) != replay.LevelHash)
            return Fail(stderr, 4, $"replay: level {replay.Level} has changed since this replay was recorded");
        // Watching a replay must not spend the player's boosters or pay out its reward.
        var scratch = Path.Combine(Path.GetTempPath(), "hexhold-replay-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(scratch);
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", scratch);
        Scratch = scratch;
        return replay;
    }

    static string? Scratch;

    /// <summary>Removes the replay's own store once the window has closed.</summary>
    public static void Cleanup()
    {
        if (Scratch is null) return;
        try { Directory.Delete(Scratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Scratch = null;
    }

    static ReplayFile? Fail(TextWriter stderr, int code, string line)
    {
        stderr.WriteLine(line);
        LastExitCode = code;
        return null;
    }
}
