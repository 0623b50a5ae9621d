/*
 * Checks how the simulate command reports a battle, from the outcome Simulate returns to the JSON,
 * error text and exit code Report makes of it. One test plants a behaviour that throws after
 * loading, the other runs an undisturbed battle into its limit.
 */
using System.Text.Json;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Tests.Battle;

/// <summary>A battle whose game code threw ends with its own result, never as a timeout that looks like a played battle.</summary>
public class SimulateErrorTests
{
    /// <summary>
    /// Throws in its third frame and in any later one. Frames would pass 3 if the battle were
    /// played on, and the second line of the message must not reach the report.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            if (++Frames >= 3) throw new InvalidOperationException("tower table broke\nsecond line of the message");
        }
    }

    [Fact]
    public void A_battle_that_threw_ends_with_error_its_first_line_and_exit_5()
    {
        Thrower? thrower = null;
        var outcome = SimulateCommand.Simulate(1, null, 1, true, 600, afterLoad: host => thrower = new GameObject("Thrower").AddComponent<Thrower>());
        Assert.Equal("error", outcome.Result);
        Assert.Equal("InvalidOperationException: tower table broke", outcome.Thrown);
        // Stopped at the first frame after the throw, not played on to the limit.
        Assert.Equal(3, thrower!.Frames);

        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(SimulateCommand.GameThrew, SimulateCommand.Report(outcome, o, e));
        Assert.Equal(5, SimulateCommand.GameThrew);
        var json = JsonDocument.Parse(o.ToString()).RootElement;
        Assert.Equal("error", json.GetProperty("result").GetString());
        Assert.Equal("InvalidOperationException: tower table broke", json.GetProperty("error").GetString());
        // The error text must stay on one line; only its closing line break is trimmed before
        // counting.
        Assert.Single(e.ToString().TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_battle_that_did_not_throw_has_no_error_field()
    {
        // The limit of 5 is too short for this battle to finish. A timeout is a normal result, so
        // the exit code is 0.
        var outcome = SimulateCommand.Simulate(1, null, 1, true, 5);
        Assert.Null(outcome.Thrown);
        Assert.Equal("timeout", outcome.Result);
        var o = new StringWriter();
        Assert.Equal(0, SimulateCommand.Report(outcome, o, new StringWriter()));
        Assert.False(JsonDocument.Parse(o.ToString()).RootElement.TryGetProperty("error", out _));
    }
}
