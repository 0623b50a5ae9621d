using System.Text.Json;

namespace Hexhold.Desktop.Tests.Windowed;

public class DifficultyCommandTests
{
    static string Hash(params string[] extra)
    {
        var r = HexholdProcess.Run(["simulate", "--level", "5", "--autoplay", "--seed", "2", .. extra], needsDisplay: false, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return JsonDocument.Parse(r.Stdout).RootElement.GetProperty("stateHash").GetString()!;
    }

    [Fact]
    public void Simulate_plays_normal_by_default_and_another_battle_at_hard()
    {
        // The full-speed autoplayer wins level 5 before its easy opponents get going, so only hard shows here
        // (the game's tests compare all three with a slow player).
        var plain = Hash();
        Assert.Equal(plain, Hash("--difficulty", "normal"));
        Assert.NotEqual(plain, Hash("--difficulty", "hard"));
    }
}
