using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class TowerTests
{
    [Fact]
    public void Init_finds_the_template_parts_by_child_position()
    {
        using var b = new BattleFixture(Levels.WorkedExample);
        b.Step();
        var t = b.Towers[0];
        Assert.Same(t.transform.GetChild(0), t.TowerUi);
        Assert.NotNull(t.TextNumber);
        Assert.Equal(4, t.Boosters.Count);
        Assert.Equal(7, t.particles.Count);
        Assert.NotNull(t.particlflag);
        Assert.NotNull(t.particlflagExp);
        Assert.Equal("Seclect1", t.SelectTrasform!.name);
        Assert.Equal(t.transform.position, t.SelectTrasform.position);
        Assert.Equal("10", t.TextNumber!.text);
    }

    [Fact]
    public void Production_needs_strictly_more_than_the_interval()
    {
        // Interval 0.25 with 0.125 s frames: 0.25 is not more than 0.25, so the soldier comes on the third frame.
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 10, 100, 1000f), (5, 1, 10, 1000f)], sideInterval: 0.25f), start: false);
        b.Host.FrameStep = 0.125f;
        b.Step();
        var t = b.Towers[0];
        int n = t.Number;
        while (t.Number == n) t.TowerIncreaseData();
        n = t.Number;
        int calls = 0;
        while (t.Number == n && calls < 10) { t.TowerIncreaseData(); calls++; }
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_full_tower_stops_and_a_garrison_above_the_limit_is_kept()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 99, 100, 1000f), (0, 150, 100, 1000f)], sideInterval: 0.1f));
        b.Seconds(2f);
        Assert.Equal(100, b.Towers[0].Number);
        Assert.Equal(150, b.Towers[1].Number);
    }

    [Fact]
    public void The_nearness_list_puts_the_own_index_at_distance_100()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 0, [(0, 1, 10, 1f), (5, 1, 10, 1f), (5, 1, 10, 1f), (5, 1, 10, 1f), (5, 1, 10, 1f)]));
        // Tower 2 sits in the middle: 1 and 3 are 6 away, 0 and 4 are 12; its own index comes last (all routes < 100).
        Assert.Equal([1, 3, 0, 4, 2], b.Towers[2].Distace);
    }

    [Fact]
    public void Attack_options_are_ordered_by_expected_garrison_then_nearness()
    {
        using var b = new BattleFixture(Levels.Line("ModeOne", 1, [(1, 10, 100, 1000f), (5, 30, 100, 1000f), (0, 5, 5, 1000f), (5, 5, 5, 1000f)]));
        b.Seconds(1.1f);
        var options = b.Towers[0].AttackOptions;
        Assert.Equal(3, options.Count);
        // Neutral tower 3 is full at its level limit of 5; the player's tower 2 took its side's limit of 100 and
        // grows one soldier on the way (6); neutral tower 1 expects 30 + 1.
        // z is the entry at position x of the nearness list [1, 2, 3, 0].
        Assert.Equal(new Vector3Int(3, 5, 0), options[0]);
        Assert.Equal(new Vector3Int(2, 6, 3), options[1]);
        Assert.Equal(1, options[2].x);
        Assert.Same(options, GameController.Instace!.attackData.attack[0].BestOptionAttack);
        // The player's and neutral towers keep no options.
        Assert.Empty(b.Towers[2].AttackOptions);
    }

    [Fact]
    public void Tower_order_runs_left_to_right_then_bottom_to_top()
    {
        using var host = new HeadlessHost();
        Vector3[] at = [new(3, 0, 0), new(-1, 5, 0), new(-1, -2, 0), new(0, 0, 0)];
        var towers = at.Select((p, i) => { var go = new GameObject("t" + i); go.transform.position = p; return (Tower)go.AddComponent<TowerOne>(); }).ToArray();
        Assert.Equal([2, 1, 3, 0], Tower.TowerOrder(towers));
    }

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(123456, "123456")]
    [InlineData(4194303, "4194303")]
    public void A_count_label_formats_each_count_once(int n, string text)
    {
        // A label is read every frame: a count of any size must come back as the same text, not a new one.
        var first = NumberLabel.Decimal(n);
        Assert.Equal(text, first);
        Assert.Same(first, NumberLabel.Decimal(n));
        using var host = new HeadlessHost();
        var label = new GameObject("label").AddComponent<NumberLabel>();
        label.SetNumber(n);
        Assert.Same(first, label.text);
    }

    [Theory]
    [InlineData(4194304, "4194304")]
    [InlineData(-3, "-3")]
    public void Counts_beyond_the_kept_texts_still_read_right(int n, string text) => Assert.Equal(text, NumberLabel.Decimal(n));
}

