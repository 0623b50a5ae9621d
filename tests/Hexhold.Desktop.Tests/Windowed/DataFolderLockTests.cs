/*
 * The test process takes the folder's lock itself and then starts child processes pointed at the
 * same folder by HEXHOLD_DATA. While the lock is held, commands that write must end with exit code
 * 4 and one line on stderr, and commands that only read must end with 0. Leaving the using block
 * releases the lock, and a writer then has to succeed.
 */
namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>One game per data folder: while another process holds it, writers leave at once and readers go on.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void A_second_hexhold_on_a_folder_in_use_exits_at_once_and_readers_still_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hexhold-lock-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["HEXHOLD_DATA"] = folder };
        try
        {
            using (var held = DataFolder.TryLock(folder))
            {
                Assert.NotNull(held);
                foreach (var args in new[] { new[] { "--level", "1" }, ["simulate", "--save"], ["progress", "--reset"] })
                {
                    // Of the three writers only the plain game opens a window, so only it may need
                    // the virtual screen.
                    var r = HexholdProcess.Run(args, env, needsDisplay: args[0] == "--level");
                    Assert.Equal(4, r.ExitCode);
                    Assert.Contains($"another hexhold is using the data folder {folder}", r.Stderr);
                    Assert.Single(r.Stderr.Trim().Split('\n'));
                }
                var read = HexholdProcess.Run(["progress", "--json"], env, needsDisplay: false);
                Assert.Equal(0, read.ExitCode);
                // The folder name is new for each run, so this is the state with nothing saved;
                // different values stored by a refused writer would show here.
                Assert.Equal("{\"name\":null,\"level\":0,\"coin\":0,\"star\":0,\"season\":0,\"step\":\"\",\"equipment\":\"1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0&0&0&0&0&0&0|1&0&0&0&0\",\"booster\":[0,0,0,0,0,0],\"heartTime\":9000,\"lives\":5,\"account\":false}",
                    read.Stdout.Trim());
                Assert.Equal(0, HexholdProcess.Run(["level-info", Path.Combine(EnginePaths.ContentRoot, "Texts", "Level1.txt")], env, needsDisplay: false).ExitCode);
            }
            // Given back: the next writer runs.
            Assert.Equal(0, HexholdProcess.Run(["simulate", "--save", "--autoplay"], env, needsDisplay: false).ExitCode);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
