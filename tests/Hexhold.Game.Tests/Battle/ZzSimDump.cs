/*
 * Writes the JSON result or the error of levels 1 to 5, with and without autoplay, to the test
 * output, asserting nothing.
 */
namespace Hexhold.Game.Tests.Battle;
public class ZzSimDump(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Dump()
    {
        for (int level = 1; level <= 5; level++)
            foreach (var auto in new[] { true, false })
            {
                var r = Hexhold.Game.Cli.SimulateCommand.Simulate(level, null, 1, auto, 600);
                o.WriteLine((auto ? "auto " : "idle ") + (r.Error ?? r.ToJson()));
            }
    }
}
