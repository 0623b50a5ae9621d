namespace Hexhold.Game.Cli;

/// <summary>Headless subcommands of hexhold; the desktop program only parses the command line and calls these.</summary>
public static class GameCommands
{
    /// <summary>Prints what the level readers produced for a level file as one JSON object. Exit 0, or 2 on a malformed file.</summary>
    public static int LevelInfo(string file, TextWriter stdout, TextWriter stderr) => LevelInfoCommand.Run(file, stdout, stderr);

    /// <summary>Runs a level headless to a win, a loss or the time limit and prints one JSON line. Exit 0, or 2 on a bad level.</summary>
    public static int Simulate(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr, bool boosters = false) =>
        SimulateCommand.Run(level, file, seed, autoplay, maxSeconds, stdout, stderr, boosters);

    /// <summary>Simulate, writing the battle's replay to <paramref name="record"/> when given.</summary>
    public static int Simulate(int level, string? file, int seed, bool autoplay, double maxSeconds, string? record, TextWriter stdout, TextWriter stderr, bool boosters = false) =>
        SimulateCommand.Run(level, file, seed, autoplay, maxSeconds, record, stdout, stderr, boosters);

    /// <summary>Plays a replay file headless; prints simulate's JSON line. Exit 2 on a damaged file, 4 when its level changed.</summary>
    public static int ReplayHeadless(string file, TextWriter stdout, TextWriter stderr) => SimulateCommand.Replay(file, stdout, stderr);

    /// <summary>Prints every side's territory outline for a level file as one JSON object. Exit 0, or 2 on a bad file.</summary>
    public static int Outline(string file, TextWriter stdout, TextWriter stderr) => OutlineCommand.Run(file, stdout, stderr);

    /// <summary>Plays the player's next battle on the data folder's store and saves a win. Exit 0, 2 on an unreadable store, 4 with no life left or the folder in use.</summary>
    public static int SimulateSaved(int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr) =>
        SimulateSaveCommand.Run(seed, autoplay, maxSeconds, stdout, stderr);

    /// <summary>Prints the data folder's store, optionally clearing it first. Exit 0, 2 on an unreadable store, 4 when --reset finds the folder in use.</summary>
    public static int Progress(bool json, bool reset, TextWriter stdout, TextWriter stderr) => ProgressCommand.Run(json, reset, stdout, stderr);

    /// <summary>Progress, first writing the <c>--set</c> values (coin, star, lives). Exit 4 when the folder is in use.</summary>
    public static int Progress(bool json, bool reset, IReadOnlyList<KeyValuePair<string, int>> set, TextWriter stdout, TextWriter stderr) =>
        ProgressCommand.Run(json, reset, set, stdout, stderr);

    /// <summary>Reads one "key=value" of <c>progress --set</c>: null when it reads, else the line that says what is wrong.</summary>
    public static string? ParseProgressSet(string token, out string key, out int value) => ProgressCommand.ParseSet(token, out key, out value);

    /// <summary>The account panel without a window: sign up, log in or ask for a reset link. Exit 0, 1 without a password, 2 on an unreadable store, 4 when the panel or the folder refuses.</summary>
    public static int Account(string action, string email, TextReader stdin, bool interactive, TextWriter stdout, TextWriter stderr) =>
        AccountCommand.Run(action, email, stdin, interactive, stdout, stderr);

    /// <summary>The actions <see cref="Account"/> takes.</summary>
    public static IReadOnlyList<string> AccountActions => AccountCommand.Actions;

    /// <summary>
    /// Takes the data folder for the windowed game and starts the store on it. Null when the folder is ready, else the
    /// one line to print: another game holds the folder (exit 4), or it cannot be used (exit 2).
    /// </summary>
    public static (IDisposable? Lock, string? Problem, int ExitCode) OpenPlayerData()
    {
        var folder = Engine.EnginePaths.DataDir;
        try
        {
            var held = Persistence.DataFolder.TryLock(folder);
            if (held is null) return (null, "hexhold: " + Persistence.DataFolder.Busy(folder), 4);
            CoreData.Open(Engine.PreferenceStore.Open(folder));
            CoreData.InitNow();
            HeartSystem.Setup();
            return (held, null, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"hexhold: cannot use the data folder {folder}: {e.Message}", 2);
        }
    }
}
