/*
 * Sends pooled soldiers along hand-made routes and checks the picture, lane offset, position,
 * scale and walking state that come out. Each test builds its own BattleFixture first, because
 * Send takes the soldier from the ObjectPooler singleton and hands GamePlay.Instance and the
 * fixture's towers to Goto. Route supplies the waypoint table, and Seconds or Step then move the
 * battle forward.
 */
using Hexhold.Game.Battle;

namespace Hexhold.Game.Tests.Battle;

public class SoldierWalkTests
{
    /// <summary>
    /// The waypoints sit at tawers[0].path[1], which matches the 0 and 1 that Send passes to Goto;
    /// the other entries hold no waypoints.
    /// </summary>
    static NumberOfTawer Route(params Vector3[] points) => new()
    {
        tawers =
        [
            new Tawers { path = [new Paths(), new Paths { vector3s = [.. points] }] },
            new Tawers { path = [new Paths(), new Paths()] },
        ],
    };

    static SoldierData Send(BattleFixture b, NumberOfTawer table, float lane = 0.2f, float speed = 5f)
    {
        var s = ObjectPooler.Instance!.SpawnFromPool();
        s.Break = false;
        s.Type = PartType.Me;
        s.TowerStart = 0;
        s.Goto(GamePlay.Instance!, 0, 1, speed, new Sprite?[8], table, lane, b.Towers);
        return s;
    }

    static string Quiet() => Levels.Line("ModeOne", 0, [(0, 10, 100, 1000f), (5, 10, 100, 1000f)]);

    /// <summary>
    /// Picture and lane are decided separately: 150 and 180 degrees share picture 4, but the lane
    /// lies on X for the first and on Y for the second. An edge belongs to the lower band, so 45
    /// still gives 1 and 46 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(20f, 0, false)]
    [InlineData(30f, 1, true)]
    [InlineData(45f, 1, true)]
    [InlineData(46f, 2, true)]
    [InlineData(90f, 2, true)]
    [InlineData(120f, 3, true)]
    [InlineData(150f, 4, true)]
    [InlineData(180f, 4, false)]
    [InlineData(-170f, 4, false)]
    [InlineData(-30f, 5, true)]
    [InlineData(-90f, 6, true)]
    [InlineData(-120f, 7, true)]
    public void Walking_direction_picks_the_picture_band_and_the_lane(float degrees, int picture, bool sidewaysLane)
    {
        using var b = new BattleFixture(Quiet());
        float a = degrees * MathF.PI / 180f;
        // A two-segment route so the first segment keeps its lane.
        var s = Send(b, Route(Vector3.Zero, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 10, new Vector3(30, 30, 0)));
        Assert.Equal(picture, s.PictureIndex);
        Assert.Equal(sidewaysLane ? new Vector2(0.2f, 0) : new Vector2(0, 0.2f), s.LaneOffset);
    }

    [Fact]
    public void A_pair_walks_side_by_side_and_lands_on_the_last_waypoint_without_offset()
    {
        using var b = new BattleFixture(Quiet());
        var table = Route(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 10, 0));
        var up = Send(b, table, 0.2f);
        var down = Send(b, table, -0.2f);
        // At speed 5 one second ends about halfway along the first 10-unit segment, so the lanes
        // are still opening.
        b.Seconds(1f);
        // The first segment starts on the route and fans out to the lanes toward its end.
        Assert.InRange(up.transform.position.Y, 0.05f, 0.2f);
        Assert.Equal(-up.transform.position.Y, down.transform.position.Y, 5);
        Assert.Equal(up.transform.position.X, down.transform.position.X, 5);
        Assert.True(up.transform.localScale.X > 1f);
        b.Seconds(5f);
        Assert.False(up.IsWalking);
        Assert.Equal(new Vector3(10, 10, 0), up.transform.position);
        Assert.Equal(new Vector3(10, 10, 0), down.transform.position);
        Assert.True(up.transform.localScale.X < 0.7f);
    }

    [Fact]
    public void The_last_segment_is_walked_at_up_to_double_speed()
    {
        using var b = new BattleFixture(Quiet());
        // One segment is first and last at once: 10 units at 5 per second take about 1 s, not 2.
        var s = Send(b, Route(Vector3.Zero, new Vector3(10, 0, 0)), speed: 5f);
        b.Seconds(0.9f);
        Assert.True(s.IsWalking);
        b.Seconds(0.2f);
        Assert.False(s.IsWalking);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_of_fewer_than_two_waypoints_ends_at_once(int points)
    {
        using var b = new BattleFixture(Quiet());
        var pts = points == 0 ? Array.Empty<Vector3>() : [new Vector3(3, 4, 0)];
        var s = Send(b, Route(pts));
        Assert.False(s.IsWalking);
        // An empty route gives no point to stand on, so the position is checked for one waypoint
        // only.
        if (points == 1) Assert.Equal(new Vector3(3, 4, 0), s.transform.position);
    }

    [Fact]
    public void A_soldier_killed_mid_segment_is_put_hidden_at_that_segment_end_and_stops()
    {
        using var b = new BattleFixture(Quiet());
        var s = Send(b, Route(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 10, 0)), lane: 0.2f);
        b.Seconds(0.5f);
        // Died hides the soldier at once, but the walk ends in the frames after it. By then the
        // soldier stands at the segment's end (10, 0) plus its lane of 0.2 on Y.
        s.Died();
        Assert.False(s.gameObject.ActiveSelf);
        b.Step(3);
        Assert.False(s.IsWalking);
        Assert.Equal(new Vector3(10, 0.2f, 0), s.transform.position);
        // Two more seconds show that the second segment is not started.
        b.Seconds(2f);
        Assert.Equal(new Vector3(10, 0.2f, 0), s.transform.position);
    }
}
