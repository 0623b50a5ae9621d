/*
 * Checks what is drawn over the towers of a sample battle: garrison counts and selection rings.
 * Each test changes a tower's state, steps the fixture so that the overlay catches up, and then
 * finds the drawn objects by name in the scene. Reading before a step would show the previous
 * frame's state.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Presentation;
using Hexhold.Game.Tests.Battle;
using Battle = Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Presentation;

/// <summary>The garrison counts and selection rings drawn over the battle's towers.</summary>
public class TowerOverlayTests
{
    /// <summary>
    /// Relies on the canvas holding its layers in tower order: the fill of tower 1 is child 1 * 5 +
    /// 4 = 9.
    /// </summary>
    static Text Fill(int tower)
    {
        var canvas = GameObject.Find("TowerNumbersCanvas") ?? throw new InvalidOperationException("no number canvas");
        // Five layers a tower: four outline copies, then the fill.
        return canvas.transform.GetChild(tower * 5 + 4).GetComponent<Text>()!;
    }

    [Fact]
    public void Each_tower_shows_its_current_garrison_over_itself()
    {
        using var b = new BattleFixture(Battle.Levels.WorkedExample);
        b.Step();
        for (int i = 0; i < b.Towers.Length; i++)
        {
            Assert.Equal(b.Towers[i].Number.ToString(System.Globalization.CultureInfo.InvariantCulture), Fill(i).text);
            Assert.True(Fill(i).enabled);
        }

        b.Towers[0].Number = 57;
        b.Towers[0].TowerIncreaseDataText();
        b.Step();
        Assert.Equal("57", Fill(0).text);

        // Screen point over the tower, above it.
        var cam = Camera.main!;
        var at = cam.WorldToScreenPoint(b.Towers[0].transform.position);
        var label = Fill(0).rectTransform.anchoredPosition;
        // Label and tower are compared in screen pixels: level to within one pixel across, but
        // only somewhere higher up.
        Assert.InRange(label.X, at.X - 1, at.X + 1);
        Assert.True(label.Y > at.Y, $"count at y {label.Y}, tower at y {at.Y}");
    }

    [Fact]
    public void Rings_follow_the_picked_towers()
    {
        using var b = new BattleFixture(Battle.Levels.WorkedExample);
        var decor = EngineObject.FindObjectOfType<TowerDecor>()!;
        // Supplies a plain sprite only if none is set, so the test does not need the real artwork.
        decor.Ring ??= Sprite.CreateSolid("ring", 4, 4, Color.white);
        b.Step();
        SpriteRenderer Ring(int i) => GameObject.Find("SelectRing" + i)!.GetComponent<SpriteRenderer>()!;

        Assert.False(Ring(0).enabled);
        Assert.False(Ring(1).enabled);
        b.Towers[1].MutiAttack = true;
        b.Step();
        // Ring 0 must stay dark, which shows that a ring follows its own tower.
        Assert.False(Ring(0).enabled);
        Assert.True(Ring(1).enabled);
        b.Towers[1].MutiAttack = false;
        b.Step();
        Assert.False(Ring(1).enabled);
    }
}
