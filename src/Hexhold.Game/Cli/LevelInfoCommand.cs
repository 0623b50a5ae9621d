namespace Hexhold.Game.Cli;

internal static class LevelInfoCommand
{
    // Placeholder until the level readers land.
    public static int Run(string file, TextWriter stdout, TextWriter stderr)
    {
        _ = file; _ = stdout;
        stderr.WriteLine("level-info: not available yet");
        return 2;
    }
}
