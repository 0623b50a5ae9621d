using Hexhold.Engine;
using Hexhold.Game.Persistence;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Cli;

/// <summary>
/// Runs a command on the player's own store: the data folder locked for the whole run (another game or command holding
/// it is exit 4), the store opened (an unreadable one is exit 2, never quietly replaced by a new player's), and on the
/// way out what a quitting game does: a held-back server send goes out, the lives keep their stamp.
/// </summary>
public static class PlayerStore
{
    public static int Run(string command, TextWriter stderr, Func<int> body)
    {
        var folder = EnginePaths.DataDir;
        IDisposable? held;
        try { held = DataFolder.TryLock(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{command}: cannot use the data folder {folder}: {e.Message}");
            return 2;
        }
        if (held is null)
        {
            stderr.WriteLine($"{command}: " + DataFolder.Busy(folder));
            return 4;
        }
        using (held)
        {
            try
            {
                DataFolder.ReadCopy(folder);
                CoreData.Open(PreferenceStore.Open(folder));
            }
            catch (StoreUnreadableException e)
            {
                stderr.WriteLine($"{command}: " + e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{command}: cannot open the store in {folder}: {e.Message}");
                return 2;
            }
            try { return body(); }
            finally
            {
                CoreData.Flush();
                HeartSystem.SaveData();
                CoreData.Reset();
            }
        }
    }
}
