using Hexhold.Game.Battle;
using Hexhold.Game.Boosters.Hazards;
using Hexhold.Game.Tests.Battle;
using Battle = Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Presentation;

/// <summary>
/// The battle's bursts against what they must show over, read from the built scene: the draw list orders by
/// sorting layer, then order, so a burst keyed at or under a picture is hidden by it wherever they overlap.
/// </summary>
public class EffectOrderTests
{
    // The worked example with a bridge beside its trap: every kind of burst the battle builds is in the scene.
    static readonly string Level = Battle.Levels.WorkedExample.Replace("2&\nTrap|0,-1.5,0|4&\n", "3&\nTrap|0,-1.5,0|4&\nBridge|1.5,-1.5,0|BridgeOne|3|2|0,0,0&\n");

    static (int Layer, int Order) Key(IWorldDrawable d) => (d.sortingLayerOrder, d.sortingOrder);

    static bool Over(IWorldDrawable a, IWorldDrawable b)
    {
        var (ka, kb) = (Key(a), Key(b));
        return ka.Layer > kb.Layer || (ka.Layer == kb.Layer && ka.Order > kb.Order);
    }

    static string Name(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t is not null; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names) + " " + Key((IWorldDrawable)c);
    }

    /// <summary>Every pair where a burst is not drawn over a picture it must show over.</summary>
    static List<string> Under(IEnumerable<ParticleSystem> bursts, IEnumerable<Component> below)
    {
        var wrong = new List<string>();
        var under = below.ToList();
        foreach (var ps in bursts)
            foreach (var c in under)
                if (!Over(ps, (IWorldDrawable)c)) wrong.Add(Name(ps) + " under " + Name(c));
        return wrong;
    }

    static ParticleSystem[] Particles(Transform root) => root.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    [Fact]
    public void Every_burst_in_the_battle_draws_over_the_ground_the_hazard_ground_and_the_routes()
    {
        using var b = new BattleFixture(Level);
        b.Step();
        var bursts = EngineObject.FindObjectsOfType<ParticleSystem>(includeInactive: true);
        var ground = EngineObject.FindObjectsOfType<TilemapRenderer>(includeInactive: true);
        // The routes a drag shows, the territory outline and its shadow.
        var lines = EngineObject.FindObjectsOfType<LineRenderer>(includeInactive: true);
        var hazardGround = GameObject.Find("DynamicMap")!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.gameObject.tag is Hexhold.Game.Levels.HazardRecord.IceGround or Hexhold.Game.Levels.HazardRecord.Swamp);
        // The scene really holds what is compared: tower bursts, the pools' sparks, capture and bridge dust.
        Assert.True(bursts.Count > 30, $"{bursts.Count} bursts");
        Assert.Contains(bursts, p => p.gameObject.name.StartsWith("CaptureDust", StringComparison.Ordinal));
        Assert.Contains(bursts, p => p.gameObject.name == "Dust");
        Assert.NotEmpty(ground);
        Assert.Contains(ground, g => g.gameObject.name == "Ground");
        Assert.Contains(lines, l => l.sortingOrder == 8);
        Assert.NotEmpty(hazardGround);

        var wrong = Under(bursts, ground.Cast<Component>().Concat(lines).Concat(hazardGround));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Take(20)));
    }

    public static TheoryData<string> Relations() => ["tower bursts over their tower", "sparks over soldiers", "dust over the bridge"];

    [Theory]
    [MemberData(nameof(Relations))]
    public void Each_burst_draws_over_what_it_happens_on(string relation)
    {
        using var b = new BattleFixture(Level);
        b.Step();
        var pool = ObjectPooler.Instance!;
        var (bursts, below) = relation switch
        {
            // The capture flag's confetti and sparks, the booster and full bursts, fireworks, and the plus of a
            // reinforcement: over the tower, its panel, its badges and the banner raised beside it.
            "tower bursts over their tower" => (
                b.Towers.SelectMany(t => Particles(t.transform)).Concat(pool.ParticleAddTowerpool).ToList(),
                b.Towers.SelectMany(t => t.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                    .Concat(GameObject.Find("TowerDecor")!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
                        .Where(r => r.gameObject.name.StartsWith("CaptureFlag", StringComparison.Ordinal)))
                    .Cast<Component>().ToList()),
            // Where two soldiers meet or a trap or bridge takes one.
            "sparks over soldiers" => (
                pool.particalFightpool.Concat(pool.particalTrappool).Concat(pool.particalBridgepool).ToList(),
                pool.objectsPool.Take(5).Select(s => (Component)s.GetComponent<SpriteRenderer>()!).ToList()),
            "dust over the bridge" => (
                Particles(GameObject.Find("DynamicMap")!.GetComponentInChildren<Bridge>()!.transform).ToList(),
                GameObject.Find("DynamicMap")!.GetComponentInChildren<Bridge>()!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
                    .Cast<Component>().ToList()),
            _ => throw new ArgumentOutOfRangeException(nameof(relation)),
        };
        Assert.NotEmpty(bursts);
        Assert.NotEmpty(below);
        var wrong = Under(bursts, below);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Take(20)));
    }
}
