using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Boosters.Hazards;
using Hexhold.Game.Levels;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The hazard templates the level loader copies: "Prefabs/DynamicMap/" + tag, bridges by variant under
/// "Prefabs/DynamicMap/Bridge/". Each carries its tag and trigger area on the root object, because soldiers
/// read the tag of the collider they touch. Headless battles get the same objects without pictures.
/// </summary>
public static class HazardTemplates
{
    public const string Folder = "Prefabs/DynamicMap/";
    public const string BridgeFolder = Folder + "Bridge/";

    /// <summary>The bridge variants a level may name. They share one look; the level sets the timing.</summary>
    public static readonly string[] BridgeKinds = ["BridgeOne", "BridgeTwo", "bridgeThree", "bridgeFour"];

    // Drawn above the ground tiles (the base ground is at 5) and below towers (10); tornadoes above soldiers (20).
    public const int GroundOrder = 6;
    public const int DeviceOrder = 7;
    public const int TornadoOrder = 25;

    // Half a hexagon across, so a trap reads at a glance among the towers.
    const float TrapPixelsPerUnit = 75f;

    public static void Register(Runtime rt)
    {
        AnimationBindings.RegisterObject<SpriteRenderer>("sprite", static (r, v) => r.sprite = v as Sprite);
        var res = rt.Resources;
        res.RegisterTemplate(Folder + HazardRecord.Trap, BuildTrap);
        res.RegisterTemplate(Folder + HazardRecord.Tornado, BuildTornado);
        res.RegisterTemplate(Folder + HazardRecord.IceGround, () => BuildGround(HazardRecord.IceGround, "tile_ice"));
        res.RegisterTemplate(Folder + HazardRecord.Swamp, () => BuildGround(HazardRecord.Swamp, "tile_swamp"));
        foreach (var kind in BridgeKinds) res.RegisterTemplate(BridgeFolder + kind, () => BuildBridge(kind));
    }

    static bool Pictures => !BattleSetup.NoPictures;

    static Sprite? Picture(string file, Vector2 pivot, float pixelsPerUnit = PackPictures.PixelsPerUnit) =>
        Pictures ? PackPictures.Tinted(file, Color.white, pivot, pixelsPerUnit) : null;

    static SpriteRenderer Show(GameObject go, Sprite? sprite, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }

    static PolygonCollider2D Area(GameObject go, Vector2[] points)
    {
        var c = go.AddComponent<PolygonCollider2D>();
        c.points = points;
        c.isTrigger = true;
        return c;
    }

    static Vector2[] Ellipse(float rx, float ry, float cy, int n = 10)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            p[i] = new Vector2(rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return p;
    }

    static GameObject BuildTrap()
    {
        var go = new GameObject(HazardRecord.Trap) { tag = HazardRecord.Trap };
        var trap = go.AddComponent<Trap>();
        // The armed plate first, then the spikes rising: the snap plays them up and back down.
        var frames = new Sprite?[4];
        if (Pictures)
        {
            var pivot = new Vector2(0.5f, 0.5f);
            frames[0] = Picture("trap", pivot, TrapPixelsPerUnit);
            for (int i = 1; i < frames.Length; i++) frames[i] = Picture("trap_" + i, pivot, TrapPixelsPerUnit);
        }
        trap.sprites = frames;
        if (Pictures) trap.picture = Show(go, frames[0], DeviceOrder);
        // The plate inside the striped ring, whose centre sits 6 px below the picture's.
        const float u = 1f / TrapPixelsPerUnit;
        trap.MyColider = Area(go, Ellipse(38 * u, 30 * u, -6 * u));
        trap.MyColider.enabled = false;
        return go;
    }

    static GameObject BuildTornado()
    {
        var go = new GameObject(HazardRecord.Tornado) { tag = HazardRecord.Tornado };
        var tornado = go.AddComponent<Tornado>();
        // The funnel's foot and the ground just round it, where soldiers walk into it; at full size a little
        // over half a hexagon across.
        tornado.MyColider = Area(go, [new(-0.25f, -0.25f), new(0.25f, -0.25f), new(0.4f, 0.6f), new(-0.4f, 0.6f)]);
        if (Pictures)
        {
            var body = new GameObject("Picture", false, go.transform);
            tornado.picture = Show(body, Picture("tornado", new Vector2(0.5f, 0.04f), 128f), TornadoOrder);
            var anim = go.AddComponent<Animator>();
            // A sway round the foot and a wobble of the width, so the funnel reads as whirling.
            var spin = new AnimationClip("Spin", 0.5f, loop: true)
                .AddTrack("Picture", "localEulerAngles.z",
                    new Keyframe(0, -5), new Keyframe(0.25f, 5), new Keyframe(0.5f, -5))
                .AddTrack("Picture", "localScale.x",
                    new Keyframe(0, 1), new Keyframe(0.125f, 0.9f), new Keyframe(0.25f, 1), new Keyframe(0.375f, 0.9f), new Keyframe(0.5f, 1))
                .AddTrack("Picture", "localScale.y", new Keyframe(0, 1), new Keyframe(0.5f, 1));
            anim.AddState(spin);
            anim.defaultState = spin.name;
            anim.enabled = false;
            tornado.MyAnim = anim;
        }
        return go;
    }

    static GameObject BuildBridge(string kind)
    {
        var go = new GameObject(kind) { tag = HazardRecord.Bridge };
        var bridge = go.AddComponent<Bridge>();
        bridge.TypeBridge = kind;
        // The deck between the banks: 2.56 units long, the middle part deadly when the leaves are up.
        bridge.BridgeColider = Area(go, [new(-1.1f, -0.32f), new(1.1f, -0.32f), new(1.1f, 0.32f), new(-1.1f, 0.32f)]);
        if (!Pictures) return go;
        var deck = new GameObject("Picture", false, go.transform);
        var open = Picture("bridge_open", new Vector2(0.5f, 0.5f));
        var closed = Picture("bridge_closed", new Vector2(0.5f, 0.5f));
        Show(deck, open, DeviceOrder);
        var anim = go.AddComponent<Animator>();
        // Opening lays the planks down with a small settle; closing pulls the leaves up with a jolt.
        anim.AddState(new AnimationClip(Bridge.OpenState, 0.35f)
            .AddObjectTrack("Picture", "sprite", new ObjectKeyframe(0, open))
            .AddTrack("Picture", "localScale.y", new Keyframe(0, 1.12f), new Keyframe(0.2f, 0.96f), new Keyframe(0.35f, 1)));
        anim.AddState(new AnimationClip(Bridge.CloseState, 0.3f)
            .AddObjectTrack("Picture", "sprite", new ObjectKeyframe(0, closed))
            .AddTrack("Picture", "localScale.y", new Keyframe(0, 0.9f), new Keyframe(0.15f, 1.08f), new Keyframe(0.3f, 1)));
        bridge.BridgeAim = anim;
        bridge.particle = Dust(new GameObject("Dust", false, go.transform));
        return go;
    }

    static ParticleSystem Dust(GameObject go)
    {
        var ps = Bursts.OneShot(go.AddComponent<ParticleSystem>(), PackPictures.File("ui_glow"), 16, 0.5f, 1.5f, 0.3f, new Color(0.85f, 0.72f, 0.5f, 0.8f), 0.8f);
        ps.sortingOrder = Presentation.EffectOrders.Dust;
        return ps;
    }

    /// <summary>Ice or swamp: one hexagon of the hazard ground. It has no behaviour; soldiers read its tag.</summary>
    static GameObject BuildGround(string tag, string file)
    {
        var go = new GameObject(tag) { tag = tag };
        if (Pictures) Show(go, Picture(file, new Vector2(0.5f, 0.5f)), GroundOrder);
        Area(go, Grid.HexCorners(Grid.DefaultCellSize));
        return go;
    }
}
