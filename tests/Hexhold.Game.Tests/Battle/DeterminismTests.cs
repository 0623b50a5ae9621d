using Hexhold.Game.Battle;
using Hexhold.Game.Cli;

namespace Hexhold.Game.Tests.Battle;

public class DeterminismTests
{
    // Five towers in a row: the player's, two neutral, two of two opponents; everybody attacks.
    static string Level() => Levels.Line("ModeOne", 2,
        [(0, 20, 60, 1000f), (5, 6, 30, 2f), (5, 6, 30, 2f), (1, 20, 60, 1000f), (2, 20, 60, 1000f)],
        sideInterval: 0.8f, sideLimit: 60, enemyDelay: 0);

    static string Run(int frames, int seed)
    {
        using var b = new BattleFixture(Level(), seed, autoplay: true);
        b.Step(frames);
        return BattleState.Hash().ToString("x16");
    }

    [Fact]
    public void A_seeded_battle_gives_the_pinned_state_hash()
    {
        var first = Run(3000, 42);
        Assert.Equal(first, Run(3000, 42));
        // A change here means the battle plays differently: re-pin only when that is intended.
        Assert.Equal("502a507646199538", first);
    }

    [Fact]
    public void Simulate_prints_the_same_line_for_the_same_level_seed_and_flags()
    {
        // The first battle won in a process also pays one-time set-up inside its measured frames (about 30 KB on
        // the win path), so the allocation figure is compared between two battles after it.
        SimulateCommand.Simulate(1, Level(), 5, true, 120);
        var a = SimulateCommand.Simulate(1, Level(), 5, true, 120);
        var b = SimulateCommand.Simulate(1, Level(), 5, true, 120);
        Assert.Null(a.Error);
        // Everything but the wall-clock figures.
        Assert.Equal(a with { WallMs = 0, StartupMs = 0, BattleMs = 0, Captures = [] }, b with { WallMs = 0, StartupMs = 0, BattleMs = 0, Captures = [] });
        Assert.Equal(a.Captures, b.Captures);
        Assert.Contains(a.Result, new[] { "win", "lose", "timeout" });
    }
}
