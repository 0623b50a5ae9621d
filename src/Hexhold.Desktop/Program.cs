/*
 * Passes the process arguments to HexholdCommandLine.Run, whose result becomes the exit code.
 */
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop;

public static class Program
{
    public static int Main(string[] args) => HexholdCommandLine.Run(args);
}
