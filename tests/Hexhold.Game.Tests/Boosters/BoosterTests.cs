/*
 * Drives the booster bar of a running battle through Booster.Use and checks the effect on towers,
 * soldiers, events and stocks. A test of the bar builds a BattleFixture and then calls
 * BoosterSlots.Open, which needs Booster.Instance to exist. Booster.NoTarget acts as a press of
 * the slot and a real point as a touch of the map, so timed boosters need only the press while
 * plague and meteorite need a point to strike. Stocks live in the static CoreData.BoosterCounter
 * at the type's value minus one, and the boosters' strengths and durations in GameData's
 * boosterData, where tests set them before the use.
 */
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters;
using Hexhold.Game.Levels;
using Hexhold.Game.Tests.Battle;
using Lv = Hexhold.Game.Tests.Battle.Levels;

namespace Hexhold.Game.Tests.Boosters;

/// <summary>Opens the bar's slots of a running battle and fills the stocks, as a level and the store would.</summary>
public static class BoosterSlots
{
    /// <summary>
    /// Gives all stocks the same count before the slots are loaded. The slot count goes in as text,
    /// the same form a level's BoosterData section has: "2" opens the first two slots and leaves
    /// the rest locked.
    /// </summary>
    public static Booster Open(int stock, int slots = 6)
    {
        var b = Booster.Instance!;
        for (int i = 0; i < CoreData.BoosterCounter.Length; i++) CoreData.BoosterCounter[i] = stock;
        Generator.LoadBooster(b.transform, slots.ToString(System.Globalization.CultureInfo.InvariantCulture), Booster.StyleSlot);
        return b;
    }

    /// <summary>The level of <see cref="Lv.Line"/> with territory under towers 1 and 2 (cells 0..3 of row 0 and 2..4 of row 1).</summary>
    public static string WithTerritory(string level) => level + "TileData\n$0,0&Grass|1,0&Grass|2,0&Grass|3,0&Grass|$2,1&Grass|3,1&Grass|4,1&Grass|\nTileData\n";

    /// <summary>
    /// Looks the tilemap up by name in the scene, so the level must have been built with
    /// WithTerritory. Layer 1 goes with the cells of row 0 and layer 2 with those of row 1, as in
    /// Cell(1, 0, 0) and Cell(2, 3, 1).
    /// </summary>
    public static Vector2 Cell(int layer, int x, int y)
    {
        var map = GameObject.Find("Ground" + layer)!.GetComponent<Tilemap>()!;
        var c = map.GetCellCenterWorld(new Vector3Int(x, y, 0));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Soldiers of a side standing still at a point, off every route.</summary>
    public static List<SoldierData> Park(PartType side, Vector2 at, int count)
    {
        var list = new List<SoldierData>();
        for (int i = 0; i < count; i++)
        {
            var s = BattleFixture.ParkedSoldier(side, 0);
            s.gameObject.layer = GamePlay.SoldierLayer + (int)side;
            // A step of 0.05 keeps the group tight: four soldiers span 0.15 units, so one strike
            // at the point can reach them all.
            s.transform.position = new Vector3(at.X + 0.05f * i, at.Y, 0);
            list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// A soldier counts as alive while its game object is active, since dying hides the object.
    /// </summary>
    public static int Alive(List<SoldierData> soldiers) => soldiers.Count(s => s.gameObject.ActiveSelf);
}

/// <summary>
/// Covers the boosters that work from the press alone and end after a set time. Each test writes
/// its own strength and duration into boosterData before Use, then checks shortly before or after
/// the end.
/// </summary>
public class TimedBoosterTests
{
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(90, 33, 119)] // 90 + ⌊29.7⌋
    public void The_limit_booster_raises_the_limit_fills_the_towers_and_gives_the_limit_back(int limit, int percent, int raised)
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 30, 100, 1000f), (0, 200, 100, 1000f), (1, 10, 100, 1000f)], sideLimit: limit));
        var booster = BoosterSlots.Open(stock: 1);
        var gd = GameData.Instance!;
        gd.boosterData.IncrseTowerLimit = percent;
        gd.boosterData.IncrseTowerLimitTimeOff = 2;
        booster.Use(BoosterType.Limit, Booster.NoTarget);
        Assert.Equal(raised, gd.Me.TowerLimit);
        // Tower 0 is filled from 30 right up to the raised limit, 150 in the first case.
        Assert.Equal((raised, raised), (b.Towers[0].TowerLimit, b.Towers[0].Number));
        // A garrison above the new limit is left as it is; an opponent's tower is not touched.
        Assert.Equal((raised, 200), (b.Towers[1].TowerLimit, b.Towers[1].Number));
        Assert.Equal(limit, b.Towers[2].TowerLimit);
        Assert.False(booster.CanUse(BoosterType.Limit));
        // The booster runs for 2 s: at 1.9 s it must still hold, and at 2.1 s it must be over.
        b.Seconds(1.9f);
        Assert.Equal(raised, b.Towers[0].TowerLimit);
        b.Seconds(0.2f);
        Assert.Equal((limit, limit), (gd.Me.TowerLimit, b.Towers[0].TowerLimit));
        // Only the limit is given back; the soldiers gained stay, so the first case ends with 150
        // in a tower whose limit is 100.
        Assert.Equal(raised, b.Towers[0].Number);
        // The last one used: the button stays off.
        Assert.False(booster.CanUse(BoosterType.Limit));
    }

    [Fact]
    public void The_production_booster_halves_the_interval_for_its_time()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1f), (1, 10, 100, 1f)], sideInterval: 1f));
        var booster = BoosterSlots.Open(stock: 2);
        var gd = GameData.Instance!;
        gd.boosterData.TimeIncrse = 50;
        gd.boosterData.TimeIncrseTimeOff = 3;
        booster.Use(BoosterType.Increse, Booster.NoTarget);
        // The interval of 1 s cut by 50 percent is 0.5 s, for the side and for its tower, while
        // the opponent's tower keeps 1 s.
        Assert.Equal(0.5f, gd.Me.TimeOfIncrease);
        Assert.Equal(0.5f, b.Towers[0].TimeOfIncrease);
        Assert.Equal(1f, b.Towers[1].TimeOfIncrease);
        int before = b.Towers[0].Number;
        b.Seconds(2.05f);
        // The first at once (the timer has long run past the interval), then one every 0.5 s: four, not two.
        Assert.Equal(before + 4, b.Towers[0].Number);
        // This brings the total to 3.05 s, just past the booster's 3 s.
        b.Seconds(1f);
        Assert.Equal(1f, gd.Me.TimeOfIncrease);
        Assert.Equal(1f, b.Towers[0].TimeOfIncrease);
        // Stock left: the button comes back when the booster ends.
        Assert.True(booster.CanUse(BoosterType.Increse));
    }

    [Fact]
    public void A_tower_taken_during_the_speed_booster_gets_the_boosted_speed_and_one_lost_takes_the_opponents()
    {
        // Towers 1 and 2 start with no garrison, so a single arriving enemy soldier is enough to
        // change their owner.
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 0, 100, 1000f), (0, 0, 100, 1000f)], speed: 5f));
        var booster = BoosterSlots.Open(stock: 1);
        var gd = GameData.Instance!;
        gd.boosterData.IncrseSpeed = 20;
        gd.boosterData.IncrseSpeedTimeOff = 4;
        booster.Use(BoosterType.Speed, Booster.NoTarget);
        // 5 raised by 20 percent is 6.
        Assert.Equal(6f, b.Towers[0].SoldierSpeed);
        b.Towers[1].Arrive(BattleFixture.ParkedSoldier(PartType.Me, 0));
        Assert.Equal(PartType.Me, b.Towers[1].type);
        Assert.Equal(6f, b.Towers[1].SoldierSpeed);
        b.Towers[2].Arrive(BattleFixture.ParkedSoldier(PartType.EnemyOne, 1));
        Assert.Equal(PartType.EnemyOne, b.Towers[2].type);
        Assert.Equal(gd.EnemyOne.SoldierSpeed, b.Towers[2].SoldierSpeed);
        // A soldier already out when the booster ends must come back to the normal speed too, not
        // only the towers that send new ones.
        var walker = BattleFixture.ParkedSoldier(PartType.Me, 0);
        b.Seconds(4.1f);
        Assert.Equal(5f, gd.Me.SoldierSpeed);
        // Tower 1 was taken while the booster ran and still drops to 5 with the others, so the end
        // must reach the towers owned at that time.
        Assert.Equal((5f, 5f), (b.Towers[0].SoldierSpeed, b.Towers[1].SoldierSpeed));
        Assert.Equal(5f, walker.TimeLerp);
        Assert.False(gd.boosterStatus.Speed);
    }

    [Fact]
    public void The_shield_turns_enemies_away_from_the_players_towers_while_it_runs()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 3, 100, 1000f), (1, 10, 100, 1000f)]));
        var booster = BoosterSlots.Open(stock: 1);
        GameData.Instance!.boosterData.ShildTime = 2;
        booster.Use(BoosterType.Shild, Booster.NoTarget);
        Assert.True(GameData.Instance.Me.shild);
        // Five attackers against a garrison of 3 would take the tower if they counted; under the
        // shield neither owner nor garrison changes.
        for (int i = 0; i < 5; i++) b.Towers[0].Arrive(BattleFixture.ParkedSoldier(PartType.EnemyOne, 1));
        Assert.Equal((PartType.Me, 3), (b.Towers[0].type, b.Towers[0].Number));
        b.Seconds(2.1f);
        Assert.False(b.Towers[0].Shild);
        // With the shield over, one attacker costs one soldier: 3 becomes 2.
        b.Towers[0].Arrive(BattleFixture.ParkedSoldier(PartType.EnemyOne, 1));
        Assert.Equal(2, b.Towers[0].Number);
    }
}

/// <summary>
/// Checks the order of the BoosterOn and BoosterOff events against the side's list of running
/// boosters, and the icons that a tower lays out from it.
/// </summary>
public class BoosterEventTests
{
    [Fact]
    public void Listeners_are_called_in_order_and_see_the_running_list_before_it_changes()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f)]));
        var booster = BoosterSlots.Open(stock: 1);
        var gd = GameData.Instance!;
        // The limit booster lasts 1 s and the shield 5 s, so after 1.1 s exactly one of them has
        // ended.
        gd.boosterData.IncrseTowerLimitTimeOff = 1;
        gd.boosterData.ShildTime = 5;
        var calls = new List<string>();
        // The list is read inside the handler, so each entry records it as it stood during the
        // call. The event's Number is the slot index (2 for the limit, 5 for the shield), while
        // NumberBoostr holds the icon index, which is two lower (0 and 3).
        booster.BoosterOn += (s, e) => calls.Add($"A on {e.Number} [{string.Join(",", gd.Me.NumberBoostr)}] {ReferenceEquals(s, booster)}");
        booster.BoosterOn += (_, e) => calls.Add($"B on {e.Number} [{string.Join(",", gd.Me.NumberBoostr)}]");
        booster.BoosterOff += (_, e) => calls.Add($"A off {e.Number} [{string.Join(",", gd.Me.NumberBoostr)}]");
        booster.Use(BoosterType.Limit, Booster.NoTarget);
        booster.Use(BoosterType.Shild, Booster.NoTarget);
        Assert.Equal([0, 3], gd.Me.NumberBoostr);
        var icons = b.Towers[0].Boosters;
        // Icons stand 0.5 apart by their place in the running list, not by their own index: icon 3
        // is second and sits at 0.5, then moves to 0 once the limit booster leaves the list.
        Assert.Equal((0f, 0.5f), (icons[0].localPosition.X, icons[3].localPosition.X));
        b.Seconds(1.1f);
        Assert.Equal(["A on 2 [] True", "B on 2 []", "A on 5 [0] True", "B on 5 [0]", "A off 2 [0,3]"], calls);
        Assert.Equal([3], gd.Me.NumberBoostr);
        Assert.False(icons[0].gameObject.ActiveSelf);
        Assert.Equal(0f, icons[3].localPosition.X);
    }
}

/// <summary>
/// Covers plague and meteorite, which wait for a point on the map. GameController.booster is true
/// while such a booster is chosen and has not yet struck. The plague strikes at the touch, the
/// meteorite a second after the last aim.
/// </summary>
public class AimedBoosterTests
{
    [Fact]
    public void A_plague_larger_than_the_garrison_empties_it_and_the_tower_keeps_its_owner()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 12, 100, 1000f)]));
        var booster = BoosterSlots.Open(stock: 2);
        // 20 damage against a garrison of 12 removes 12, so the tower stops at 0 and the label
        // reads -12, not -20.
        GameData.Instance!.boosterData.numberOfDamage = 20;
        booster.Use(BoosterType.plague, Booster.NoTarget);
        Assert.True(GameController.booster);
        // A touch on the player's own tower leaves the plague waiting.
        booster.Use(BoosterType.plague, new Vector2(Lv.X(0), 0));
        Assert.True(GameController.booster);
        Assert.Equal(10, b.Towers[0].Number);
        booster.Use(BoosterType.plague, new Vector2(Lv.X(1), 0));
        Assert.False(GameController.booster);
        Assert.Equal((PartType.EnemyOne, 0), (b.Towers[1].type, b.Towers[1].Number));
        var label = ObjectPooler.Instance!.TxtPlagueSystems.Select(g => g.GetComponent<NumberLabel>()!).Single(l => l.text.Length > 0);
        Assert.Equal("-12", label.text);
        Assert.Equal(1, CoreData.BoosterCounter[0]);
        // The store holds the six counts joined by bars, here 1|2|2|2|2|2 after one plague from
        // stocks of 2.
        Assert.Equal(string.Join("|", CoreData.BoosterCounter), CoreData.ReadEnciphered("Booster"));
    }

    [Fact]
    public void A_meteorite_aimed_again_within_the_second_strikes_only_the_second_point_once()
    {
        using var b = new BattleFixture(BoosterSlots.WithTerritory(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f), (5, 10, 100, 1000f)])));
        var booster = BoosterSlots.Open(stock: 3);
        var first = BoosterSlots.Cell(1, 0, 0);
        var second = BoosterSlots.Cell(2, 3, 1);
        var atFirst = BoosterSlots.Park(PartType.EnemyOne, first, 4);
        var atSecond = BoosterSlots.Park(PartType.EnemyOne, second, 4);
        // The player's soldiers inside the area, clear of the opponent's so that they do not fight.
        var mine = BoosterSlots.Park(PartType.Me, second + new Vector2(0.8f, 0), 3);
        // Timeline from here: first aim at 0 s, second at 0.5 s, first check at 1.1 s, strike due
        // at 1.5 s, last check at 1.6 s.
        booster.Use(BoosterType.meteorite, first);
        b.Seconds(0.5f);
        booster.Use(BoosterType.meteorite, second);
        b.Seconds(0.6f); // the first aim's second is over: nothing fell there
        Assert.Equal((4, 4), (BoosterSlots.Alive(atFirst), BoosterSlots.Alive(atSecond)));
        // The stock is taken when the meteorite strikes, not when it is aimed, so two aims have
        // cost nothing yet.
        Assert.Equal(3, CoreData.BoosterCounter[1]);
        b.Seconds(0.5f);
        Assert.Equal((4, 0), (BoosterSlots.Alive(atFirst), BoosterSlots.Alive(atSecond)));
        Assert.Equal(3, BoosterSlots.Alive(mine));
        Assert.Equal(2, CoreData.BoosterCounter[1]);
        Assert.False(GameController.booster);
        // The strike kills soldiers in the field but leaves the garrison of the opponent's tower
        // alone.
        Assert.Equal(10, b.Towers[1].Number);
        // The area is live for a tenth of a second only: soldiers coming in later live.
        var late = BoosterSlots.Park(PartType.EnemyOne, second, 2);
        b.Seconds(0.2f);
        Assert.Equal(2, BoosterSlots.Alive(late));
    }

    [Fact]
    public void Aiming_back_at_the_first_point_within_the_second_still_strikes_once()
    {
        using var b = new BattleFixture(BoosterSlots.WithTerritory(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f), (5, 10, 100, 1000f)])));
        var booster = BoosterSlots.Open(stock: 3);
        var p = BoosterSlots.Cell(1, 1, 0);
        var q = BoosterSlots.Cell(2, 3, 1);
        // Aims fall at 0 s on p, 0.3 s on q and 0.6 s on p again, so only a strike at 1.6 s is
        // right. Telling an outdated aim by its point alone would fail here, because the first and
        // the last aim share p.
        booster.Use(BoosterType.meteorite, p);
        b.Seconds(0.3f);
        booster.Use(BoosterType.meteorite, q);
        b.Seconds(0.3f);
        booster.Use(BoosterType.meteorite, p);
        b.Seconds(0.5f); // the first aim's time is up, at the point aimed at again
        // Parked at 1.1 s, after the first aim's second has run out, so these soldiers can only be
        // hit by a later strike.
        var soldiers = BoosterSlots.Park(PartType.EnemyOne, p, 3);
        // At 1.4 s the second aim's time has passed as well, and nobody at p may be hurt.
        b.Seconds(0.3f);
        Assert.Equal(3, BoosterSlots.Alive(soldiers));
        // At 1.7 s the last aim has struck: the three soldiers are gone and the stock went from 3
        // to 2, one strike for three aims.
        b.Seconds(0.3f);
        Assert.Equal(0, BoosterSlots.Alive(soldiers));
        Assert.Equal(2, CoreData.BoosterCounter[1]);
    }

    [Fact]
    public void The_plague_marks_the_towers_it_may_strike_until_the_meteorite_is_chosen_instead()
    {
        using var b = new BattleFixture(BoosterSlots.WithTerritory(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f), (5, 10, 100, 1000f)])));
        var booster = BoosterSlots.Open(stock: 1);
        // Counts the arrows now visible, one over each tower that the plague may strike.
        int Shown() => ObjectPooler.Instance!.RedArrowSystems.Count(a => a.ActiveSelf);
        booster.Use(BoosterType.plague, Booster.NoTarget);
        // The opponent's and the neutral tower are marked, the player's own is not.
        Assert.Equal(2, Shown());
        booster.Use(BoosterType.meteorite, Booster.NoTarget);
        Assert.Equal((0, BoosterType.meteorite), (Shown(), booster.MyBooster));
        // Going back to the plague must also drop the meteorite that was waiting, and a second
        // press of the same slot then leaves nothing chosen.
        booster.Use(BoosterType.plague, Booster.NoTarget);
        Assert.Null(booster.LiveMeteorite);
        booster.Use(BoosterType.plague, Booster.NoTarget);
        Assert.Equal((0, BoosterType.Default), (Shown(), booster.MyBooster));
        Assert.False(GameController.booster);
    }

    [Fact]
    public void A_meteorite_touch_off_the_territory_is_ignored_and_pressing_again_deselects()
    {
        using var b = new BattleFixture(BoosterSlots.WithTerritory(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f)])));
        var booster = BoosterSlots.Open(stock: 1);
        // The point lies far outside the cells of the territory. The touch costs no stock and the
        // meteorite stays chosen, so the player can aim again.
        booster.Use(BoosterType.meteorite, new Vector2(40, 40));
        b.Seconds(1.2f);
        Assert.True(GameController.booster);
        Assert.Equal(1, CoreData.BoosterCounter[1]);
        booster.Use(BoosterType.meteorite, Booster.NoTarget);
        Assert.False(GameController.booster);
        Assert.Null(booster.LiveMeteorite);
    }
}

/// <summary>
/// Checks when a use costs stock: once per use in a normal level, never in the booster's tutorial
/// level, and not at all from a locked or empty slot.
/// </summary>
public class BoosterStockTests
{
    public static TheoryData<BoosterType> All => new() { BoosterType.plague, BoosterType.meteorite, BoosterType.Limit, BoosterType.Speed, BoosterType.Increse, BoosterType.Shild };

    static string Level() => BoosterSlots.WithTerritory(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 30, 100, 1000f), (5, 10, 100, 1000f)]));

    /// <summary>
    /// Makes one complete use of a type. The meteorite needs the extra 1.1 s because its stock and
    /// its Applied count change only when it strikes; the plague and the timed boosters are done on
    /// return.
    /// </summary>
    static void UseOnce(BattleFixture b, Booster booster, BoosterType type)
    {
        if (type == BoosterType.plague) booster.Use(type, new Vector2(Lv.X(1), 0));
        else if (type == BoosterType.meteorite) { booster.Use(type, BoosterSlots.Cell(2, 3, 1)); b.Seconds(1.1f); }
        else booster.Use(type, Booster.NoTarget);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_use_takes_one_from_the_stock_and_saves_it(BoosterType type)
    {
        // The level index must not be in Booster.TutorialLevel, or the stock would stay at 3.
        using var b = new BattleFixture(Level(), levelIndex: 7);
        var booster = BoosterSlots.Open(stock: 3);
        UseOnce(b, booster, type);
        int k = (int)type - 1;
        Assert.Equal(2, CoreData.BoosterCounter[k]);
        // Saved: the store holds the stock after the use.
        Assert.Equal(string.Join("|", CoreData.BoosterCounter), CoreData.ReadEnciphered("Booster"));
        Assert.Equal("2", booster.textNumber[k]!.text);
        Assert.Equal(1, booster.Applied);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void In_its_tutorial_level_a_booster_shows_the_infinity_mark_and_never_takes_stock(BoosterType type)
    {
        int k = (int)type - 1;
        // Started by hand so that the stocks are in place before the first frame and StartMode.
        using var b = new BattleFixture(Level(), start: false, levelIndex: Booster.TutorialLevel[k]);
        for (int i = 0; i < 6; i++) CoreData.BoosterCounter[i] = 3;
        b.Step();
        b.Ui.StartMode();
        var booster = BoosterSlots.Open(stock: 3);
        Assert.True(booster.ImInfinity[k]!.gameObject.ActiveSelf);
        Assert.False(booster.textNumber[k]!.gameObject.ActiveSelf);
        // The modulo wraps the neighbour of the last slot to the first: k = 5 checks slot 0. Only
        // the lesson's own booster is free.
        Assert.False(booster.ImInfinity[(k + 1) % 6]!.gameObject.ActiveSelf);
        // The first pass of an aimed booster goes through its lesson, the second is a normal use
        // with the lesson done; neither may take stock.
        for (int use = 0; use < 2; use++)
        {
            if (type == BoosterType.plague && booster.LessonPending(type))
            {
                // The lesson's button strikes the tower under the pointer.
                booster.Use(type, Booster.NoTarget);
                // PlagueTutorial takes no point and reads the pointer, so the pointer must be
                // moved and a frame run before the call.
                b.Host.PointerMoveWorld(new Vector2(Lv.X(1), 0));
                b.Step();
                booster.PlagueTutorial();
            }
            else if (type == BoosterType.meteorite && booster.LessonPending(type))
            {
                booster.Use(type, Booster.NoTarget);
                // The meteorite's lesson stops time until meteTutorial is called, so waiting for
                // the strike makes sense only after that call.
                Assert.Equal(0, Time.timeScale);
                b.Host.PointerMoveWorld(BoosterSlots.Cell(2, 3, 1));
                b.Step();
                booster.meteTutorial();
                b.Seconds(1.1f);
            }
            else UseOnce(b, booster, type);
            // A timed booster has to end before it can be used again, so the wait must be longer
            // than its duration.
            if (type >= BoosterType.Limit) b.Seconds(11f);
        }
        Assert.Equal(3, CoreData.BoosterCounter[k]);
        Assert.Equal(2, booster.Applied);
        Assert.False(booster.LessonPending(type));
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void In_the_plague_lesson_a_touch_of_the_map_waits_for_the_tutorials_button()
    {
        // Level index 4 holds the plague's lesson, so a touch that would strike tower 1 elsewhere
        // only opens the lesson: its garrison stays at 30 and the plague stays chosen.
        using var b = new BattleFixture(Level(), levelIndex: 4);
        var booster = BoosterSlots.Open(stock: 1);
        booster.Use(BoosterType.plague, new Vector2(Lv.X(1), 0));
        Assert.Equal(30, b.Towers[1].Number);
        Assert.True(booster.BlockTutorial!.gameObject.ActiveSelf);
        Assert.True(GameController.booster);
    }

    [Fact]
    public void Locked_slots_are_dimmed_and_cannot_be_used_and_an_empty_stock_switches_a_button_off()
    {
        // The level's own BoosterData section opens two slots, so this test does without
        // BoosterSlots.Open. The battle is started by hand because the stocks must be set before
        // the bar is built from them.
        using var b = new BattleFixture(Level() + "BoosterData\n2\nBoosterData\n", start: false);
        CoreData.BoosterCounter[0] = 0;
        for (int i = 1; i < 6; i++) CoreData.BoosterCounter[i] = 3;
        b.Step();
        b.Ui.StartMode();
        var booster = Booster.Instance!;
        var slot = booster.buttons[2]!.transform;
        Assert.Equal(0.5f, booster.Icon[2]!.color.a);
        // Child 3 is shown on a locked slot and child 4 on an open one; slot 1 below shows the
        // reverse of slot 2.
        Assert.True(slot.GetChild(3).gameObject.ActiveSelf);
        Assert.False(slot.GetChild(4).gameObject.ActiveSelf);
        Assert.Equal(1f, booster.Icon[1]!.color.a);
        Assert.False(booster.buttons[1]!.transform.GetChild(3).gameObject.ActiveSelf);
        Assert.True(booster.buttons[1]!.transform.GetChild(4).gameObject.ActiveSelf);
        int limit = GameData.Instance!.Me.TowerLimit;
        // Use on a locked slot must do nothing by itself, even with 3 in stock, so callers need
        // not ask CanUse first.
        foreach (var type in new[] { BoosterType.Limit, BoosterType.Speed, BoosterType.Increse, BoosterType.Shild })
        {
            Assert.False(booster.CanUse(type));
            booster.Use(type, Booster.NoTarget);
        }
        Assert.Equal(limit, GameData.Instance.Me.TowerLimit);
        Assert.False(GameData.Instance.Me.shild);
        Assert.Equal([3, 3, 3, 3, 3], CoreData.BoosterCounter[1..]);
        // Open but out of stock.
        Assert.False(booster.CanUse(BoosterType.plague));
        booster.Use(BoosterType.plague, new Vector2(Lv.X(1), 0));
        Assert.Equal(30, b.Towers[1].Number);
        Assert.True(booster.CanUse(BoosterType.meteorite));
        // Saving the bar gives back the count that the level's section held.
        Assert.Equal("2", Generator.SaveBooster(booster.transform));
    }
}

/// <summary>
/// Goes through real clicks and drags instead of calling Use, to check that the bar and the map do
/// not both react to one press.
/// </summary>
public class BoosterMouseTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the slot's centre; the canvas
    /// scale factor turns it into screen pixels.
    /// </summary>
    static Vector2 Screen(Transform t)
    {
        var r = (RectTransform)t;
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        var canvas = t.GetComponentInParent<Canvas>()!;
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * canvas.scaleFactor;
    }

    [Fact]
    public void Pressing_a_slot_then_clicking_a_tower_strikes_it_and_the_press_is_no_drag()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 12, 100, 1000f)]));
        var booster = BoosterSlots.Open(stock: 1);
        GameData.Instance!.boosterData.numberOfDamage = 5;
        // The player's tower stands right under the plague's slot: the press must not start a drag from it.
        var slot = Screen(booster.buttons[0]!.transform);
        var under = Camera.main!.ScreenToWorldPoint(slot);
        b.Towers[0].transform.position = new Vector3(under.X, under.Y, 0);
        // The selection mark has to move along with the tower, or the two would stand at different
        // places.
        b.Towers[0].SelectTrasform!.position = new Vector3(under.X, under.Y, 0);
        b.Step();
        b.Host.Click(slot);
        Assert.True(GameController.booster);
        Assert.True(booster.BlackScreanBooster!.ActiveSelf);
        // numberIn holds -1 while no tower is picked as the start of a drag.
        Assert.Equal(-1, GamePlay.Instance!.numberIn);
        b.Host.Click(b.Host.WorldToScreen(new Vector2(Lv.X(1), 0)));
        // 12 less the 5 damage set above.
        Assert.Equal(7, b.Towers[1].Number);
        Assert.False(GameController.booster);
        Assert.False(booster.BlackScreanBooster.ActiveSelf);
        // The next press of the map is a drag again.
        b.Towers[0].transform.position = Vector3.Zero;
        b.Towers[0].SelectTrasform!.position = Vector3.Zero;
        b.Step();
        b.Host.DragWorld(new Vector2(Lv.X(0), 0), new Vector2(3, 0), new Vector2(Lv.X(1), 0));
        // Soldiers on their way show that the drag reached the map again once the plague was
        // spent.
        Assert.True(b.Shown(PartType.Me) > 0);
    }

    [Fact]
    public void A_timed_booster_starts_from_a_click_on_its_slot()
    {
        using var b = new BattleFixture(Lv.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 12, 100, 1000f)]));
        var booster = BoosterSlots.Open(stock: 1);
        // Button 5 is the shield's slot, and one click uses up the stock of 1.
        b.Host.Click(Screen(booster.buttons[5]!.transform));
        Assert.True(b.Towers[0].Shild);
        Assert.Equal(0, CoreData.BoosterCounter[5]);
    }
}

/// <summary>
/// Runs whole battles without a window and checks that booster use is reported, is repeatable by
/// seed and stays apart from the player's stocks.
/// </summary>
public class SimulateBoosterTests
{
    [Fact]
    public void Simulate_with_boosters_spends_them_on_every_level_and_leaves_the_players_stocks_alone()
    {
        // CoreData is static, so counts left by an earlier test must go first. The 7 is a marker
        // that has to survive the simulations below.
        CoreData.Reset();
        CoreData.BoosterCounter[2] = 7;
        // The level after each booster's lesson: one more slot open each time, and no lesson holding it back.
        foreach (int level in new[] { 6, 11, 19, 31, 41, 51 })
        {
            var o = Hexhold.Game.Cli.SimulateCommand.Simulate(level, null, 1, autoplay: true, maxSeconds: 600, boosters: true);
            Assert.Null(o.Error);
            Assert.Contains(o.Result, new[] { "win", "lose" });
            Assert.True(o.BoosterUses > 0, $"level {level} used no booster");
            // The three closing braces print the value and one literal brace, so boosterUses must
            // be the last field of the JSON.
            Assert.Contains($"\"boosterUses\":{o.BoosterUses}}}", o.ToJson());
        }
        Assert.Equal([0, 0, 7, 0, 0, 0], CoreData.BoosterCounter);
        // Booster uses are orders like any other: the same seed plays the same battle.
        Assert.Equal(Hexhold.Game.Cli.SimulateCommand.Simulate(51, null, 2, true, 600, true).StateHash,
            Hexhold.Game.Cli.SimulateCommand.Simulate(51, null, 2, true, 600, true).StateHash);
        // Without the boosters flag the field is left out altogether, not written as 0.
        Assert.DoesNotContain("boosterUses", Hexhold.Game.Cli.SimulateCommand.Simulate(1, null, 1, true, 600).ToJson());
    }
}
