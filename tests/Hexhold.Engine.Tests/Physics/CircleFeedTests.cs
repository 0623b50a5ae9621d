namespace Hexhold.Engine.Tests.Physics;

/// <summary>Circles fed from flat arrays: the step reads the written circle while the transform stays as written.</summary>
public sealed class CircleFeedTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameStep = Clock.FixedStep };
    public void Dispose() => host.Dispose();

    static CircleCollider2D Circle(string name, float x, float y, float r)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = r;
        return c;
    }

    [Fact]
    public void The_step_reads_the_written_circle_until_something_else_moves_the_object()
    {
        var still = Circle("still", 0, 0, 0.5f);
        var fed = Circle("fed", 5, 0, 0.5f);
        var feed = new CircleFeed(4);
        feed.Bind(2, fed);
        var t = fed.transform;

        // Written touching: the written circle counts, although the transform says 5 away.
        feed.Write(2, 0.8f, 0, 1, 1, t);
        host.Step();
        Assert.True(fed.IsTouching(still));

        // Written at twice the scale: a radius of 1 reaches 1.4 away.
        t.localScale = new Vector3(2, 2, 1);
        feed.Write(2, 1.4f, 0, 2, 2, t);
        host.Step();
        Assert.True(fed.IsTouching(still));
        Assert.Equal(1f, fed.bounds.width / 2, 4);

        // Moved by other code after the write: the transform counts again.
        t.localScale = Vector3.One;
        t.position = new Vector3(5, 0, 0);
        host.Step();
        Assert.False(fed.IsTouching(still));
        t.position = new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.True(fed.IsTouching(still));
    }

    [Fact]
    public void A_written_circle_is_the_one_the_transform_would_give()
    {
        var fed = Circle("fed", 0, 0, 0.15f);
        fed.offset = new Vector2(0.1f, -0.2f);
        var plain = Circle("plain", 0, 0, 0.15f);
        plain.offset = fed.offset;
        var feed = new CircleFeed(1);
        feed.Bind(0, fed);
        var rnd = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 40 - 20, (float)rnd.NextDouble() * 40 - 20, 0);
            float s = 0.6f + (float)rnd.NextDouble();
            foreach (var c in new Collider2D[] { fed, plain })
            {
                c.transform.position = p;
                c.transform.localScale = new Vector3(s, s, 0);
            }
            feed.Write(0, p.X, p.Y, s, s, fed.transform);
            host.Step();
            Assert.Equal(plain.bounds, fed.bounds);
        }
    }
}
