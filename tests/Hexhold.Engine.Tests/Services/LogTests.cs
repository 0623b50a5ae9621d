/*
 * Checks that each line goes to the file FilePath names at the time of writing, and that a new
 * path leaves the earlier file as it was.
 */
namespace Hexhold.Engine.Tests.Services;

// The log is one per process; only this class points it at a file.
public sealed class LogTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose()
    {
        // Cleared first, so the log no longer points into the folder that is about to be deleted.
        Log.FilePath = null;
        dir.Dispose();
    }

    [Fact]
    public void Lines_go_to_the_file_without_levels_and_a_new_path_switches_files()
    {
        // The log is shared by the process, so a unique marker picks this test's lines out from
        // any others.
        var marker = Guid.NewGuid().ToString("N");
        var first = dir.File("a/hexhold.log");
        var second = dir.File("b/hexhold.log");

        Log.FilePath = first;
        Log.Write("Load Succseful :" + marker);
        Log.FilePath = second;
        Log.Write("after " + marker);
        // The reads below need the lines to be in the files.
        Log.Close();

        var a = File.ReadAllLines(first).Single(l => l.Contains(marker, StringComparison.Ordinal));
        Assert.EndsWith(" Load Succseful :" + marker, a, StringComparison.Ordinal);
        Assert.DoesNotContain("INFO", a, StringComparison.Ordinal);
        Assert.DoesNotContain(File.ReadAllLines(first), l => l.Contains("after " + marker, StringComparison.Ordinal));
        Assert.Contains(File.ReadAllLines(second), l => l.EndsWith("after " + marker, StringComparison.Ordinal));
    }
}
