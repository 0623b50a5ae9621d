/*
 * Runs the game as a child process to check replays from the outside, by exit codes and console
 * output. One test records an autoplayed battle without a display, replays the file in a window
 * and compares the state hashes the two runs print. The other gives replay a damaged file with the
 * display variables unset and expects a refusal.
 */
using System.Text.RegularExpressions;

namespace Hexhold.Desktop.Tests.Windowed;

public class ReplayWindowTests
{
    [Fact]
    public void A_recorded_battle_plays_in_the_window_to_the_recorded_state_and_the_window_closes()
    {
        var file = HexholdProcess.TempFile("level61.jsonl");
        try
        {
            var rec = HexholdProcess.Run(["simulate", "--level", "61", "--autoplay", "--seed", "2", "--record", file], needsDisplay: false);
            Assert.Equal(0, rec.ExitCode);
            // If simulate prints no hash this is empty, and the comparisons with the 16-digit
            // groups below then fail.
            var recorded = Regex.Match(rec.Stdout, "\"stateHash\":\"([0-9a-f]{16})\"").Groups[1].Value;

            // Pictures, sound and the window's own frame loop: the same inputs must still give the same battle.
            var shown = HexholdProcess.Run(["replay", file]);
            Assert.Equal(0, shown.ExitCode);
            // Groups 1 and 2 are what the window run reached, groups 3 and 4 what the file holds.
            var line = Regex.Match(shown.Stderr, "replay: (win|lose), state ([0-9a-f]{16}); recorded (win|lose), state ([0-9a-f]{16})");
            Assert.True(line.Success, shown.Stderr);
            Assert.Equal(line.Groups[3].Value, line.Groups[1].Value);
            Assert.Equal(recorded, line.Groups[2].Value);
            Assert.Equal(recorded, line.Groups[4].Value);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_damaged_replay_is_refused_before_a_window_opens()
    {
        var file = HexholdProcess.TempFile("bad.jsonl");
        File.WriteAllText(file, "{\"hexholdReplay\":1}\n");
        try
        {
            // No display at all: the refusal must come first.
            var r = HexholdProcess.Run(["replay", file], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, needsDisplay: false);
            // The exit code and the prefix together tell a handled refusal from a crash.
            Assert.Equal(2, r.ExitCode);
            Assert.StartsWith("replay: ", r.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled", r.Stderr, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }
}
