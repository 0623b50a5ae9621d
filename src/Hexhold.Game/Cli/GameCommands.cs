namespace Hexhold.Game.Cli;

/// <summary>Headless subcommands of hexhold; the desktop program only parses the command line and calls these.</summary>
public static class GameCommands
{
    /// <summary>Prints what the level readers produced for a level file as one JSON object. Exit 0, or 2 on a malformed file.</summary>
    public static int LevelInfo(string file, TextWriter stdout, TextWriter stderr) => LevelInfoCommand.Run(file, stdout, stderr);

    /// <summary>Runs a level headless to a win, a loss or the time limit and prints one JSON line. Exit 0, or 2 on a bad level.</summary>
    public static int Simulate(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr) =>
        SimulateCommand.Run(level, file, seed, autoplay, maxSeconds, stdout, stderr);

    /// <summary>Simulate, writing the battle's replay to <paramref name="record"/> when given.</summary>
    public static int Simulate(int level, string? file, int seed, bool autoplay, double maxSeconds, string? record, TextWriter stdout, TextWriter stderr) =>
        SimulateCommand.Run(level, file, seed, autoplay, maxSeconds, record, stdout, stderr);

    /// <summary>Plays a replay file headless; prints simulate's JSON line. Exit 2 on a damaged file, 4 when its level changed.</summary>
    public static int ReplayHeadless(string file, TextWriter stdout, TextWriter stderr) => SimulateCommand.Replay(file, stdout, stderr);

    /// <summary>Prints every side's territory outline for a level file as one JSON object. Exit 0, or 2 on a bad file.</summary>
    public static int Outline(string file, TextWriter stdout, TextWriter stderr) => OutlineCommand.Run(file, stdout, stderr);
}
