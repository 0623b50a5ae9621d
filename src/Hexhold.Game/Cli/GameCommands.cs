namespace Hexhold.Game.Cli;

/// <summary>Headless subcommands of hexhold; the desktop program only parses the command line and calls these.</summary>
public static class GameCommands
{
    /// <summary>Prints what the level readers produced for a level file as one JSON object. Exit 0, or 2 on a malformed file.</summary>
    public static int LevelInfo(string file, TextWriter stdout, TextWriter stderr) => LevelInfoCommand.Run(file, stdout, stderr);

    /// <summary>Runs a level headless to a win, a loss or the time limit and prints one JSON line. Exit 0, or 2 on a bad level.</summary>
    public static int Simulate(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr, bool boosters = false) =>
        SimulateCommand.Run(level, file, seed, autoplay, maxSeconds, stdout, stderr, boosters);
}
