/*
 * Runs the built program as a child process through HexholdProcess and judges its command line by
 * exit code, stdout and stderr. The runs all pass needsDisplay: false, so no virtual screen is
 * started and the child sees only the display variables a test leaves it. Exit code 3 with "no
 * display" on stderr marks a missing display, and the other tests use that pair to show that a run
 * ended for another reason or needed no display. Size parsing is checked in-process instead, on
 * ScreenSize.TryParse.
 */
namespace Hexhold.Desktop.Tests.Windowed;

public class CommandLineTests
{
    [Theory]
    [InlineData(null)]       // no display named
    [InlineData(":4242")]    // a display nobody serves: SDL would fall back to drawing off screen
    public void Windowed_commands_without_a_display_exit_with_a_clear_message_and_write_nothing(string? display)
    {
        var png = HexholdProcess.TempFile("none.png");
        // A null value removes the variable from the child's environment, so a Wayland session
        // around the test run can't stand in for the missing X display.
        var r = HexholdProcess.Run(["screenshot", "--out", png], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, needsDisplay: false);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.False(File.Exists(png));
    }

    [Theory]
    [InlineData("screenshot")]                                  // --out is required
    [InlineData("screenshot", "--out", "x.png", "--size", "12x")]
    [InlineData("screenshot", "--out", "x.png", "--size", "1280by720")]
    [InlineData("screenshot", "--out", "x.png", "--lang", "de")]
    [InlineData("screenshot", "--out", "x.png", "--scene", "nowhere")]
    [InlineData("--size", "0x0")]
    [InlineData("--level", "0")]                                // levels count from 1
    [InlineData("screenshot", "--out", "x.png", "--level", "-2")]
    [InlineData("simulate")]                                    // --level is required
    [InlineData("simulate", "--level", "1", "--boosters")]      // the boosters are the autoplayer's
    [InlineData("screenshot", "--out", "x.png", "--idle", "--autoplay")] // no input and the computer's input
    [InlineData("bench-render", "--sprites", "-5")]
    public void Bad_arguments_fail_before_any_window_opens(params string[] args)
    {
        // With both display variables gone, a run that got as far as needing a window would end
        // with 3, so any other nonzero code shows the arguments were refused first.
        var r = HexholdProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, needsDisplay: false);
        Assert.NotEqual(0, r.ExitCode);
        Assert.NotEqual(3, r.ExitCode);
        Assert.DoesNotContain("no display", r.Stderr);
    }

    [Fact]
    public void Help_lists_every_command_and_version_prints_one()
    {
        var help = HexholdProcess.Run(["--help"], needsDisplay: false);
        Assert.Equal(0, help.ExitCode);
        foreach (var c in new[] { "screenshot", "bench-render", "level-info", "simulate", "--lang", "--fullscreen", "--size" })
            Assert.Contains(c, help.Stdout);
        var version = HexholdProcess.Run(["--version"], needsDisplay: false);
        Assert.Equal(0, version.ExitCode);
        // Anchored at the start only: 1.2.3 passes, and so does 1.2.3 followed by a suffix.
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Stdout.Trim());
    }

    [Fact]
    public void Headless_commands_run_without_a_display_and_keep_stdout_for_results()
    {
        var r = HexholdProcess.Run(["level-info", "no-such-level.txt"], new Dictionary<string, string?> { ["DISPLAY"] = null }, needsDisplay: false);
        Assert.DoesNotContain("no display", r.Stderr);
        Assert.NotEqual(3, r.ExitCode);
        // Whatever the game prints on stdout must be its result, never a log line.
        Assert.DoesNotContain("audio:", r.Stdout);
    }

    /// <summary>
    /// The rows pin the lower bound, 64 passing and 63 failing, and that the separator may be x or
    /// X.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("800X600", true, 800, 600)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("63x64", false, 0, 0)]
    [InlineData("-1x5", false, 0, 0)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Sizes_parse_as_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Hexhold.Desktop.Hosting.ScreenSize.TryParse(text, out int pw, out int ph));
        // The numbers in the failing rows are not compared.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }
}
