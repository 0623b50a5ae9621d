using Hexhold.Game.Battle;
using Hexhold.Game.Levels;
using Hexhold.Game.Tests.Levels;

namespace Hexhold.Game.Tests.Ai;

/// <summary>The campaign's levels against a player who does nothing.</summary>
public class ContentLevelPlannerTests
{
    public static TheoryData<int> LevelNumbers() => ContentLevelTests.LevelNumbers();

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void An_idle_player_loses_within_ten_minutes(int number)
    {
        var text = BattleRun.ContentLevel(number);
        var mode = LevelText.Read(text).StoredMode;
        var r = BattleRun.Play(text, seed: 1, autoplay: false, maxSeconds: 600, levelIndex: number - 1);
        Assert.True(r.Outcome == "lose", $"level {number}: {r}");
        // With opponents the loss is theirs to inflict: they take the player's towers. Mode three has none; its countdown decides.
        if (mode.EnemyNumber > 0)
        {
            Assert.True(r.OpponentCaptures > 0, $"level {number}: {r}");
            Assert.True(r.Losses[(int)PartType.Me] > 0, $"level {number}: {r}");
        }
    }
}
