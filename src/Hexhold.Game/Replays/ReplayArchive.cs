using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Replays;

/// <summary>The window's last battles, kept as replay files in the data folder's "replays" folder.</summary>
public static class ReplayArchive
{
    public const int Keep = 20;
    public const string FolderName = "replays";

    public static string Folder => Path.Combine(EnginePaths.DataDir, FolderName);

    /// <summary>Ends the running recording with the battle's result and keeps it; nothing when none is running.</summary>
    public static string? FinishAndKeep(string result)
    {
        var gc = GameController.Instace;
        var file = BattleInputs.Finish(result, gc?.BattleFrame ?? 0, BattleState.Hash().ToString("x16", CultureInfo.InvariantCulture));
        return file is null ? null : Write(file, Folder);
    }

    /// <summary>Writes the replay under a new name and drops the oldest beyond <see cref="Keep"/>; null when it could not be written.</summary>
    public static string? Write(ReplayFile file, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = string.Create(CultureInfo.InvariantCulture, $"battle-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
            // Several battles can end in one millisecond (tests, a quick quit): a sequence number keeps the names in
            // the order the battles ended, which is the order the pruning goes by.
            int k = 0;
            while (Directory.EnumerateFiles(folder, string.Create(CultureInfo.InvariantCulture, $"{stamp}.{k:D3}-*")).Any()) k++;
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stamp}.{k:D3}-level{file.Level}.jsonl"));
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, file.ToText());
            File.Move(tmp, path, overwrite: true);
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A replay is a keepsake; failing to keep one must never disturb the game.
            Log.Write($"replay: could not keep the battle's replay: {e.Message}");
            return null;
        }
    }

    static void Prune(string folder)
    {
        var files = Directory.GetFiles(folder, "battle-*.jsonl");
        if (files.Length <= Keep) return;
        // Names start with the UTC moment, so the name order is the age order.
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - Keep; i++) File.Delete(files[i]);
    }
}
