/*
 * Checks what GameData works out when it is created, how it maps sides to their records, and how a
 * route's length is summed. GameData.Instance and GameData.LevelIndex are static, so the
 * constructor clears the first and Dispose resets both, which keeps one test's state out of the
 * next. Create builds the object hidden, lets the test fill it and then shows it, so a test sets
 * LevelIndex and adds scene objects before calling it.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public sealed class GameDataTests : IDisposable
{
    readonly HeadlessHost host = new();

    public GameDataTests() => GameData.Instance = null;

    public void Dispose()
    {
        host.Dispose();
        GameData.Instance = null;
        GameData.LevelIndex = 0;
    }

    sealed class Countdown : IStartCountdown
    {
        public int Started;
        public void StartGame() => Started++;
    }

    // Fields are filled before creation, as the scene does; creation runs when the object is shown.
    static GameData Create(Action<GameData> fill)
    {
        var go = new GameObject("GameController");
        go.SetActive(false);
        var data = go.AddComponent<GameData>();
        fill(data);
        go.SetActive(true);
        return data;
    }

    [Fact]
    public void CreationRegistersComputesTheGroundSpeedsAndStartsTheCountdown()
    {
        var countdown = new Countdown();
        var data = Create(d =>
        {
            d.Me.SoldierSpeed = 5;
            d.dynamicMapData = new DynamicMapData { IceGeound = 50, SwampGround = 40 };
            d.boosterData = new BoosterData { IncrseSpeed = 20 };
            d.mainMenuAnim = countdown;
        });
        Assert.Same(data, GameData.Instance);
        // The ground and booster values act as percentages of the base speed 5: ice 5 + 50% = 7.5,
        // swamp 5 − 40% = 3, booster 5 + 20% = 6.
        Assert.Equal((5f, 7.5f, 3f, 6f), (data.dynamicMap.DefaultSpeed, data.dynamicMap.IceSpeed, data.dynamicMap.SwanpSpeed, data.dynamicMap.IncreaseSpeed));
        Assert.Equal(1, countdown.Started);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(60, true)]
    [InlineData(1, false)]
    [InlineData(59, false)]
    public void OnlyTutorialLevelsKeepTheBattleTutorial(int level, bool kept)
    {
        GameData.LevelIndex = level;
        // The object stands in the scene before GameData is created, and a frame is stepped before
        // the check so that a removal has taken effect.
        var tutorial = new GameObject("Toturial");
        Create(_ => { });
        host.Step();
        Assert.Equal(kept, !tutorial.IsDestroyed);
    }

    [Fact]
    public void SidesAreReachedInPartTypeOrderAndNewRecordsHaveTheirDefaults()
    {
        var data = Create(_ => { });
        TowerVariableIs(data.Side(PartType.Me), 100, 0.2f, 5f, 0.2f);
        Assert.Same(data.EnemyThree, data.Side(PartType.EnemyThree));
        Assert.Same(data.Default, data.Side(PartType.Default));
        var stats = AttackedEnemys.CreateAll();
        // Each record's number equals its position, and an attacked tower of −1 means none, since
        // 0 is a real tower index.
        Assert.Equal([0, 1, 2, 3, 4], stats.Select(s => s.NumberEnemy));
        Assert.All(stats, s => Assert.Equal((-1, PartType.Default, 0), (s.AttackedTower, s.LastDied, s.AllSolider)));
        var m = new ModeData();
        Assert.Equal((ModeType.ModeOne, PartType.Me, 0), (m.Mode, m.TargetEnemy, m.NumbeOfTower));
    }

    static void TowerVariableIs(GameData.TowerVariable v, int limit, float interval, float speed, float spawn) =>
        Assert.Equal((limit, interval, speed, spawn, false, 8), (v.TowerLimit, v.TimeOfIncrease, v.SoldierSpeed, v.spwnTime, v.shild, v.PlayerSprite.Length));

    [Fact]
    public void RouteLengthIsTheSumOfItsLegs()
    {
        // The legs measure 5 (a 3-4-5 triangle) and 6, hence 11; a route without points measures 0
        // instead of failing.
        var p = new Paths { vector3s = [new(0, 0, 0), new(3, 4, 0), new(3, 10, 0)] };
        Assert.Equal(11f, p.Length());
        Assert.Equal(0f, new Paths().Length());
    }
}
