/*
 * Starts the program as a child process with bad option values, unusable output paths or a dead
 * Wayland display, and checks how it gives up. In each case stderr must hold a single line that
 * names the culprit, and the exit code tells the kind of failure: 1 for a refused argument, 3 for
 * no display. The tests go through HexholdProcess.Run and share AssertOneLineWithoutTrace.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>Values and environments a new user or an attacker tries: each ends in one line and its exit code, never a trace.</summary>
public class BadValueTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Only the trailing newlines are trimmed, so a blank line in the middle counts as a line.
    /// Empty output also splits into one piece, which is why each caller looks for an expected word
    /// in stderr as well.
    /// </summary>
    static void AssertOneLineWithoutTrace(HexholdProcess.Result r)
    {
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Single(r.Stderr.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// Each row must end with an option and its refused value, since the check takes the option's
    /// name from the second-last argument. Some values are bad only in their context: --soldiers 5
    /// is refused without the battle scene.
    /// </summary>
    [Theory]
    [InlineData("--level", "abc")]
    [InlineData("--level", "1.5")]
    [InlineData("--level", "99999999999")]
    [InlineData("--level", "0")]
    [InlineData("simulate", "--level", "abc")]
    [InlineData("simulate", "--level", "1.5")]
    [InlineData("simulate", "--level", "-1")]
    [InlineData("simulate", "--level", "1", "--seed", "x")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "abc")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "NaN")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "Infinity")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "-Infinity")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "1e400")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "0")]
    [InlineData("simulate", "--level", "1", "--max-seconds", "-5")]
    [InlineData("simulate", "--level", "1", "--difficulty", "insane")]
    [InlineData("simulate", "--level", "1", "--difficulty", "")]
    [InlineData("screenshot", "--out", "x.png", "--seconds", "abc")]
    [InlineData("screenshot", "--out", "x.png", "--seconds", "NaN")]
    [InlineData("screenshot", "--out", "x.png", "--seconds", "3601")]
    [InlineData("screenshot", "--out", "x.png", "--level", "abc")]
    [InlineData("screenshot", "--out", "x.png", "--scene", "menu", "--open", "market")]
    [InlineData("screenshot", "--out", "x.png", "--scene", "menu", "--open", "")]
    [InlineData("screenshot", "--out", "x.png", "--scene", "battle", "--open", "todo")]
    [InlineData("bench-render", "--sprites", "abc")]
    [InlineData("bench-render", "--sprites", "1.5")]
    [InlineData("bench-render", "--tiles", "100001")]
    [InlineData("bench-render", "--labels", "-1")]
    [InlineData("bench-render", "--seconds", "Infinity")]
    [InlineData("bench-render", "--seconds", "0")]
    [InlineData("bench-render", "--scene", "battle", "--towers", "1")]
    [InlineData("bench-render", "--scene", "battle", "--towers", "abc")]
    [InlineData("bench-render", "--scene", "battle", "--soldiers", "20001")]
    [InlineData("bench-render", "--scene", "battle", "--level", "0")]
    [InlineData("bench-render", "--soldiers", "5")]
    public void A_value_that_does_not_parse_or_is_out_of_range_is_a_one_line_usage_error(params string[] args)
    {
        var r = HexholdProcess.Run(args, NoDisplay, needsDisplay: false, timeoutMs: 30_000);
        // With no display at hand, 1 instead of 3 also shows that the arguments are checked before
        // a window is tried.
        Assert.Equal(1, r.ExitCode);
        AssertOneLineWithoutTrace(r);
        // For simulate --level 1 --seed x this is "--seed": the message must name the option at
        // fault, not just any.
        Assert.Contains(args[^2], r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Theory]
    [InlineData("/dev/null", "screenshot")]
    [InlineData("fifo", "screenshot")]
    [InlineData("folder", "screenshot")]
    [InlineData("/dev/null", "simulate")]
    [InlineData("fifo", "simulate")]
    [InlineData("folder", "simulate")]
    public void A_written_file_is_never_a_device_pipe_or_folder(string what, string command)
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-out");
        try
        {
            // A device is used under its own path, the folder is the temporary one itself, and
            // only the pipe gets a new name inside it.
            string path = what switch
            {
                "fifo" => Path.Combine(dir.FullName, "shot.png"),
                "folder" => dir.FullName,
                _ => what,
            };
            if (what == "fifo")
            {
                // The wait matters: GetAttributes below throws if the pipe doesn't exist yet.
                using var mk = Process.Start("mkfifo", path)!;
                mk.WaitForExit();
            }
            var before = File.GetAttributes(path);
            // With a display at hand: the refusal comes before any window, so no display is needed to see it.
            string[] args = command == "screenshot"
                ? ["screenshot", "--out", path, "--seconds", "0"]
                : ["simulate", "--level", "1", "--autoplay", "--max-seconds", "5", "--record", path];
            // Opening a pipe for writing can block until someone reads it, so a program that tried
            // would hang; the time limit is there for that.
            var r = HexholdProcess.Run(args, NoDisplay, needsDisplay: false, timeoutMs: 30_000);
            Assert.Equal(1, r.ExitCode);
            AssertOneLineWithoutTrace(r);
            Assert.Contains(command == "screenshot" ? "--out" : "--record", r.Stderr);
            // Unchanged attributes show that the target was not replaced by a regular file, and
            // the next check that no temporary file was left beside it.
            Assert.Equal(before, File.GetAttributes(path));
            Assert.False(File.Exists(path + ".tmp"));
            if (what == "/dev/null") Assert.Equal(PathKind.Other, RegularFile.Kind(path));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The three cases fail at different steps: finding the socket, waiting for an answer and
    /// connecting.
    /// </summary>
    [Theory]
    [InlineData("missing")]   // no socket under that name
    [InlineData("silent")]    // a socket that accepts and never answers
    [InlineData("stale")]     // a socket file whose compositor is gone
    public void A_dead_wayland_display_is_no_display_and_exits_within_seconds(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-wl");
        Socket? listener = null;
        try
        {
            var name = "wayland-test";
            var path = Path.Combine(dir.FullName, name);
            if (kind != "missing")
            {
                listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(path));
                // The system completes connections into the backlog although nothing here calls
                // Accept, so the client gets through and then waits for a reply that never comes.
                listener.Listen(4);
                // Closing it at once leaves nobody listening; null keeps the finally block from
                // disposing it again.
                if (kind == "stale") { listener.Dispose(); listener = null; }
            }
            var png = Path.Combine(dir.FullName, "shot.png");
            var watch = Stopwatch.StartNew();
            // A Wayland client looks for the socket name inside XDG_RUNTIME_DIR, which leads it to
            // the path above. DISPLAY is null so that X11 can't step in.
            var r = HexholdProcess.Run(["screenshot", "--out", png],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = name, ["XDG_RUNTIME_DIR"] = dir.FullName },
                needsDisplay: false, timeoutMs: 30_000);
            // Tighter than the 30 seconds given to the process, so a run that merely ends before
            // that limit still fails.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
            Assert.Equal(3, r.ExitCode);
            Assert.Contains("no display", r.Stderr);
            Assert.Contains("WAYLAND_DISPLAY=" + name, r.Stderr);
            AssertOneLineWithoutTrace(r);
            Assert.False(File.Exists(png));
        }
        finally
        {
            listener?.Dispose();
            dir.Delete(true);
        }
    }
}
