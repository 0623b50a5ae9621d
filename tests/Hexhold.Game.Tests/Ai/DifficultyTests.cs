using Hexhold.Game.Ai;
using Hexhold.Game.Battle;
using Hexhold.Game.Cli;
using Hexhold.Game.Replays;

namespace Hexhold.Game.Tests.Ai;

public class DifficultyTests
{
    [Theory]
    // An opponent of 35 | 60 | 8 s: normal keeps it; easy waits longer and attacks later; hard the reverse.
    [InlineData(DifficultyLevel.Normal, 35, 60, 8f, 35, 60, 8f)]
    [InlineData(DifficultyLevel.Easy, 35, 60, 8f, 56, 78, 10f)]
    [InlineData(DifficultyLevel.Hard, 35, 60, 8f, 18, 36, 6f)]
    // Halves go to the even neighbour: 25 × 0.5 = 12.5 → 12, 75 × 1.3 = 97.5 is capped at 95.
    [InlineData(DifficultyLevel.Hard, 25, 5, 0f, 12, 3, 0f)]
    [InlineData(DifficultyLevel.Easy, 0, 75, 1f, 0, 95, 1.25f)]
    // A level that already asks for more than the cap keeps its own value on easy.
    [InlineData(DifficultyLevel.Easy, 10, 98, 3f, 16, 98, 3.75f)]
    public void Easy_and_hard_scale_the_opponents_values_and_normal_keeps_them(DifficultyLevel d, int a, int p, float t, int ea, int ep, float et)
    {
        var (sa, sp, st) = Difficulty.Scale(d, a, p, t);
        Assert.Equal((ea, ep), (sa, sp));
        Assert.Equal(et, st, 4);
    }

    [Fact]
    public void The_battles_opponents_get_the_scaled_values_of_their_level()
    {
        int[] presnt = new int[3];
        foreach (var d in new[] { DifficultyLevel.Easy, DifficultyLevel.Normal, DifficultyLevel.Hard })
        {
            var r = SimulateCommand.Simulate(5, null, 1, true, 1, difficulty: d,
                afterLoad: _ => presnt[(int)d] = GameObject.Find("Enemy1")!.GetComponent<AIController>()!.Presnt);
            Assert.Null(r.Error);
        }
        // Level 5's opponent asks for 30 %.
        Assert.Equal([39, 30, 18], presnt);
        Assert.Equal(DifficultyLevel.Normal, Difficulty.Current);
    }

    /// <summary>
    /// Level 12 over eight seeds, where the autoplayer's wins spread between the difficulties: on most levels it wins
    /// every seed at all three, so only a level near its limit shows the order.
    /// </summary>
    [Fact]
    public void Easy_wins_more_often_than_normal_and_normal_more_often_than_hard()
    {
        var wins = new int[3];
        foreach (var d in new[] { DifficultyLevel.Easy, DifficultyLevel.Normal, DifficultyLevel.Hard })
            for (int seed = 1; seed <= 8; seed++)
            {
                var r = SimulateCommand.Simulate(12, null, seed, true, 600, boosters: true, difficulty: d);
                Assert.Null(r.Error);
                if (r.Result == "win") wins[(int)d]++;
            }
        Assert.True(wins[0] > wins[1] && wins[1] > wins[2], $"wins easy {wins[0]}, normal {wins[1]}, hard {wins[2]} of 8 each");
    }

    [Fact]
    public void A_hard_battle_keeps_its_difficulty_in_the_replay_and_plays_back_the_same_at_any_setting()
    {
        // Level 5: its lesson holds the clock, and the replay stands still as long.
        var played = SimulateCommand.Simulate(5, null, 4, autoplay: true, maxSeconds: 600, record: true, difficulty: DifficultyLevel.Hard);
        var rec = Assert.IsType<ReplayFile>(played.Recording);
        var text = rec.ToText();
        Assert.Contains("\"difficulty\":\"hard\"", text);
        var again = SimulateCommand.Simulate(5, null, rec.Seed, autoplay: false, maxSeconds: 600, replay: ReplayFile.Parse(text), difficulty: DifficultyLevel.Easy);
        Assert.Equal(played.StateHash, again.StateHash);
        Assert.Equal(played.Frames, again.Frames);

        // A normal battle's file reads as before: no difficulty written, and read back as normal.
        var normal = SimulateCommand.Simulate(1, null, 4, autoplay: true, maxSeconds: 600, record: true).Recording!;
        Assert.DoesNotContain("difficulty", normal.ToText());
        Assert.Equal(DifficultyLevel.Normal, ReplayFile.Parse(normal.ToText()).Difficulty);
    }
}
