namespace Hexhold.Game.Cli;

internal static class SimulateCommand
{
    // Placeholder until the battle lands.
    public static int Run(int level, string? file, int seed, bool autoplay, double maxSeconds, TextWriter stdout, TextWriter stderr)
    {
        _ = level; _ = file; _ = seed; _ = autoplay; _ = maxSeconds; _ = stdout;
        stderr.WriteLine("simulate: not available yet");
        return 2;
    }
}
