/*
 * Runs scenes of many colliders and compares the pairs the engine reports through trigger events
 * with those from a brute-force search. The Trackers of a scene share one set, which enter events
 * add to and exit events take from, so after a step it should hold exactly the pairs now touching.
 * Each round steps first, then compares, then changes the scene for the next step; comparing after
 * the changes would set new positions against old events. The scenes differ in what they strain:
 * mixed shapes, marching sides, long rests, and extreme coordinates.
 */
namespace Hexhold.Engine.Tests.Physics;

/// <summary>The grid must report exactly the pairs an all-pairs test finds, through moves and switches.</summary>
public sealed class BroadphaseCrossCheckTests : IDisposable
{
    /// <summary>
    /// One frame is one physics step, so a single Step brings the events up to date with the latest
    /// changes.
    /// </summary>
    readonly HeadlessHost host = new() { FrameStep = Clock.FixedStep };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both colliders of a pair carry a Tracker and each reports its own view, so a touching 3 and
    /// 7 put (3, 7) and (7, 3) in the set. The fields touching and self must be filled in before
    /// the first step, as the handlers use them unchecked.
    /// </summary>
    sealed class Tracker : Behaviour
    {
        public HashSet<(int, int)>? touching;
        public int self;
        /// <summary>
        /// Counts events that contradict the set: an enter for a pair already there, or a stay or
        /// exit for one that isn't. A repeated enter leaves the set correct, so comparing sets
        /// alone would miss it.
        /// </summary>
        public int badEvents;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            if (!touching!.Add((self, other.GetComponent<Tracker>()!.self))) badEvents++;
        }
        protected internal override void OnTriggerStay2D(Collider2D other)
        {
            if (!touching!.Contains((self, other.GetComponent<Tracker>()!.self))) badEvents++;
        }
        protected internal override void OnTriggerExit2D(Collider2D other)
        {
            if (!touching!.Remove((self, other.GetComponent<Tracker>()!.self))) badEvents++;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Grid_pairs_match_all_pairs(int seed)
    {
        // The seed fixes the scene and all later changes, so a failure repeats. Adding or moving a
        // draw changes everything drawn after it.
        var rnd = new Random(seed);
        var touching = new HashSet<(int, int)>();
        var colliders = new List<Collider2D>();
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        for (int i = 0; i < 250; i++)
        {
            var go = new GameObject("c" + i) { layer = rnd.Next(3) };
            go.transform.position = new Vector3(R(-15, 15), R(-15, 15), 0);
            go.transform.localRotation = Rotation.Euler(0, 0, R(0, 360));
            Collider2D c;
            // About half circles, three tenths boxes and the rest polygons.
            int kind = rnd.Next(10);
            if (kind < 5) { var cc = go.AddComponent<CircleCollider2D>(); cc.radius = R(0.05f, 0.6f); c = cc; }
            else if (kind < 8) { var b = go.AddComponent<BoxCollider2D>(); b.size = new Vector2(R(0.1f, 2f), R(0.1f, 2f)); c = b; }
            else
            {
                var p = go.AddComponent<PolygonCollider2D>();
                // The fourth point stays within 0.4 of both axes while its neighbours reach at
                // least 0.5, so the outline is dented there and the polygon is concave.
                p.points = [new(0, 0), new(R(0.5f, 2), 0), new(R(0.5f, 2), R(0.5f, 2)), new(R(0.1f, 0.4f), R(0.1f, 0.4f)), new(0, R(0.5f, 2))];
                c = p;
            }
            // This hits i = 0, 60, 120, 180 and 240, five shapes in all.
            if (i % 60 == 0) go.transform.localScale = new Vector3(25, 25, 1); // a few shapes too big for the grid
            var t = go.AddComponent<Tracker>();
            t.touching = touching;
            t.self = i;
            colliders.Add(c);
        }
        Physics2D.IgnoreLayerCollision(1, 2);

        // Layers 1 and 2 begin apart, may touch after rounds 1 and 7, and are parted again after 4
        // and 10.
        for (int round = 0; round < 12; round++)
        {
            host.Step();
            var expected = new HashSet<(int, int)>();
            for (int i = 0; i < colliders.Count; i++)
                for (int j = 0; j < colliders.Count; j++)
                {
                    // Both (i, j) and (j, i) are visited, matching the two reports a touching pair
                    // makes.
                    if (i == j) continue;
                    var a = colliders[i]; var b = colliders[j];
                    if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
                    if (Physics2D.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                    if (!a.bounds.Overlaps(b.bounds) && !Touch(a.bounds, b.bounds)) continue;
                    if (Collider2D.Overlaps(a, b)) expected.Add((i, j));
                }
            // Comparing the counts first makes a failure show two numbers, which the set
            // comparison can't.
            Assert.Equal(expected.Count, touching.Count);
            Assert.True(expected.SetEquals(touching));
            Assert.Equal(0, colliders.Sum(c => c.GetComponent<Tracker>()!.badEvents));

            // Move some, switch some, resize some, move a few to other layers; most stay still.
            foreach (var c in colliders)
            {
                // Four in ten move, and one in ten each is switched or turned. Resizing applies to
                // circles, and a layer change needs a second draw of one in four, so many stay as
                // they are.
                int r = rnd.Next(10);
                if (r < 4) c.transform.position += new Vector3(R(-0.7f, 0.7f), R(-0.7f, 0.7f), 0);
                else if (r == 4) c.enabled = !c.enabled;
                else if (r == 5) c.transform.Rotate(0, 0, R(0, 90));
                else if (r == 6 && c is CircleCollider2D cc) cc.radius = R(0.05f, 0.6f);
                else if (r == 7 && rnd.Next(4) == 0) c.gameObject.layer = rnd.Next(3);
            }
            // Still pairs keep last step's answer; a change of the layer matrix must not leave them stale.
            if (round % 3 == 1) Physics2D.IgnoreLayerCollision(1, 2, round % 2 == 0);
        }
        // Guards against an empty pass: if nothing touched, the comparisons above would hold
        // without testing anything.
        Assert.True(touching.Count > 0);
    }

    // Armies: five sides whose own members pass through each other, marching in lines across each other's
    // lines, some of them fed from flat arrays, as the battle's soldiers are.
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Sides_that_pass_through_themselves_match_all_pairs(int seed)
    {
        var rnd = new Random(seed);
        var touching = new HashSet<(int, int)>();
        var colliders = new List<Collider2D>();
        // Slot i of the feed belongs to collider i, so Bind and Write must use the same index. Odd
        // slots stay unbound, and those circles move through their transforms alone.
        var feed = new CircleFeed(400);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        // Sides use layers 8 to 12, and each layer ignores itself, leaving just the pairs between
        // different sides.
        for (int side = 0; side < 5; side++) Physics2D.IgnoreLayerCollision(8 + side, 8 + side);
        for (int i = 0; i < 400; i++)
        {
            int side = i % 5;
            var go = new GameObject("s" + i) { layer = 8 + side };
            // Each side's line runs its own way through the middle.
            float along = R(-12, 12), across = R(-0.4f, 0.4f), angle = side * MathF.PI / 5;
            // Turns (along, across) by the side's angle. Sides are 36 degrees apart, so all five
            // lines cross near the origin and the middle is crowded.
            go.transform.position = new Vector3(along * MathF.Cos(angle) - across * MathF.Sin(angle), along * MathF.Sin(angle) + across * MathF.Cos(angle), 0);
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.15f;
            if (i % 2 == 0) feed.Bind(i, c);
            var t = go.AddComponent<Tracker>();
            t.touching = touching;
            t.self = i;
            colliders.Add(c);
        }
        for (int round = 0; round < 20; round++)
        {
            host.Step();
            var expected = AllPairs(colliders);
            Assert.True(expected.SetEquals(touching));
            Assert.Equal(0, colliders.Sum(c => c.GetComponent<Tracker>()!.badEvents));
            for (int i = 0; i < colliders.Count; i++)
            {
                var tr = colliders[i].transform;
                float angle = (i % 5) * MathF.PI / 5;
                var p = tr.position + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * R(0, 0.3f);
                // A soldier past 13 units is put on the opposite side a little further in, 13.2
                // becoming 12.54, so it marches back through the middle and pairs keep forming and
                // parting.
                if (p.Length() > 13) p = -p * 0.95f;
                float s = R(0.6f, 1.3f);
                tr.position = p;
                tr.localScale = new Vector3(s, s, 0);
                // Repeats the position and scale just given to the transform, so both describe the
                // same circle; it has to follow a change to either.
                if (i % 2 == 0) feed.Write(i, p.X, p.Y, s, s, tr);
            }
        }
        Assert.True(touching.Count > 0);
    }

    /// <summary>Pairs an all-pairs test finds among the colliders as they stand.</summary>
    static HashSet<(int, int)> AllPairs(List<Collider2D> colliders)
    {
        // Call this between a step and the next changes, since the events catch up with a change
        // in the following step.
        var expected = new HashSet<(int, int)>();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = 0; j < colliders.Count; j++)
            {
                if (i == j) continue;
                var a = colliders[i]; var b = colliders[j];
                if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
                if (Physics2D.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                // The bounds test spares the costly exact one. Touch lets through pairs whose
                // bounds share just an edge, leaving Collider2D.Overlaps to decide them.
                if (!a.bounds.Overlaps(b.bounds) && !Touch(a.bounds, b.bounds)) continue;
                if (Collider2D.Overlaps(a, b)) expected.Add((i, j));
            }
        return expected;
    }

    // Most colliders rest for long stretches (long enough to settle into the still set), then wake:
    // moved, resized, switched, relayered, scaled past the grid, while small walkers keep moving among them.
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Resting_and_waking_colliders_match_all_pairs(int seed)
    {
        var rnd = new Random(seed);
        var touching = new HashSet<(int, int)>();
        var colliders = new List<Collider2D>();
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        for (int i = 0; i < 220; i++)
        {
            bool walker = i % 4 == 0;
            var go = new GameObject("c" + i) { layer = rnd.Next(3) };
            go.transform.position = new Vector3(R(-10, 10), R(-10, 10), 0);
            Collider2D c;
            // Walkers must be circles, because the growth at round 40 casts every fourth collider
            // to CircleCollider2D.
            int kind = walker ? 0 : rnd.Next(3);
            if (kind == 0) { var cc = go.AddComponent<CircleCollider2D>(); cc.radius = walker ? R(0.1f, 0.3f) : R(0.2f, 1f); c = cc; }
            else if (kind == 1)
            {
                go.transform.localRotation = Rotation.Euler(0, 0, R(0, 360));
                go.AddComponent<BoxCollider2D>().size = new Vector2(R(0.3f, 2.5f), R(0.3f, 2.5f));
                c = go.GetComponent<BoxCollider2D>()!;
            }
            else
            {
                var p = go.AddComponent<PolygonCollider2D>();
                p.points = [new(0, 0), new(R(0.5f, 2), 0), new(R(0.5f, 2), R(0.5f, 2)), new(R(0.1f, 0.4f), R(0.1f, 0.4f)), new(0, R(0.5f, 2))];
                c = p;
            }
            var t = go.AddComponent<Tracker>();
            t.touching = touching;
            t.self = i;
            colliders.Add(c);
        }
        Physics2D.IgnoreLayerCollision(1, 2);

        // A resting collider is picked about once in 40 rounds, so 90 rounds give long rests as
        // well as some wakings.
        for (int round = 0; round < 90; round++)
        {
            host.Step();
            var expected = AllPairs(colliders);
            Assert.True(expected.SetEquals(touching), $"round {round}: {expected.Count} expected, {touching.Count} reported");
            Assert.Equal(0, colliders.Sum(c => c.GetComponent<Tracker>()!.badEvents));

            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                // Walkers move each round and skip the draws below, so they are not switched,
                // relayered or scaled there.
                if (i % 4 == 0) { c.transform.position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0); continue; }
                if (rnd.Next(40) != 0) continue; // at rest
                switch (rnd.Next(7))
                {
                    case 0: c.transform.position += new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), 0); break;
                    // A collider switched off drops out of AllPairs, so the engine must raise
                    // exits for the pairs it was in.
                    case 1: c.enabled = !c.enabled; break;
                    case 2: c.gameObject.layer = rnd.Next(3); break;
                    // Toggles between the normal size and twelve times that; a scale above 2 marks
                    // the large state.
                    case 3: c.transform.localScale = c.transform.localScale.X > 2 ? Vector3.One : new Vector3(12, 12, 1); break;
                    case 4: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                    // Moves the shape while its transform stays put, so watching transforms alone
                    // would miss the change.
                    case 5: c.offset = new Vector2(R(-0.5f, 0.5f), R(-0.5f, 0.5f)); break;
                    default: c.transform.Rotate(0, 0, R(0, 90)); break;
                }
            }
            // Every so often the walkers grow, so the still grid's reach falls short of them.
            if (round == 40)
                for (int i = 0; i < colliders.Count; i += 4) ((CircleCollider2D)colliders[i]).radius *= 3;
            // Layers 1 and 2 may touch after round 24, are parted after 49 and may touch again
            // after 74.
            if (round % 25 == 24) Physics2D.IgnoreLayerCollision(1, 2, round % 50 == 24 ? false : true);
        }
        Assert.True(touching.Count > 0);
    }

    // Shapes far out, huge, or spread over a vast range must neither break the grids nor lose pairs,
    // whether they move or rest long enough to count as still.
    [Theory]
    [InlineData(1e30f, 1f)]
    [InlineData(3e9f, 1f)]
    [InlineData(0f, 1e30f)]
    [InlineData(-2e38f, 1f)]
    public void Far_and_huge_shapes_match_all_pairs(float far, float hugeScale)
    {
        var touching = new HashSet<(int, int)>();
        var colliders = new List<Collider2D>();
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("f" + i);
            // Half the shapes stand far out and half near the origin. At 3e9 neighbouring floats
            // are 256 apart, so adding up to 4 changes nothing and the far shapes share one x; 3e9
            // is also beyond the range of an int.
            float x = i < 20 ? far : 0;
            go.transform.position = new Vector3(x + (float)rnd.NextDouble() * 4, (float)rnd.NextDouble() * 4, 0);
            // Picks i = 3, 13, 23 and 33, which are all boxes, two in each half.
            if (i % 10 == 3) go.transform.localScale = new Vector3(hugeScale, hugeScale, 1);
            Collider2D c = i % 2 == 0 ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
            var t = go.AddComponent<Tracker>();
            t.touching = touching;
            t.self = i;
            colliders.Add(c);
        }
        for (int round = 0; round < 14; round++)
        {
            host.Step();
            Assert.True(AllPairs(colliders).SetEquals(touching), $"round {round}");
            // Every third shape is nudged each round and the others rest. For far shapes the x
            // part is lost to rounding, but y still moves.
            for (int i = 0; i < colliders.Count; i += 3)
                colliders[i].transform.position += new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, 0);
        }
        Assert.True(touching.Count > 0);
    }

    /// <summary>
    /// Inclusive on all four edges: spans 0 to 2 and 2 to 3 count as touching.
    /// </summary>
    static bool Touch(Rect a, Rect b) => a.xMax >= b.xMin && b.xMax >= a.xMin && a.yMax >= b.yMin && b.yMax >= a.yMin;
}
