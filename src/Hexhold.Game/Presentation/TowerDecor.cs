using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Presentation;

/// <summary>
/// Pictures round the towers that the battle does not draw itself: a contact shadow under each tower, a glowing
/// ring under the tower a drag starts from and under every tower the drag has picked, a pulsing gold rim and
/// crown on the panel of a tower whose garrison is at its limit, a bubble over a shielded tower, and the capture:
/// a shock ring in the taker's colour, a puff of dust round the foot and the taker's banner springing up beside it.
/// </summary>
public sealed class TowerDecor : Behaviour
{
    public Sprite? Shadow;
    public Sprite? Ring;
    public Color RingColor = Color.white;
    /// <summary>From a tower's position down to its foot, in world units.</summary>
    public float FootDrop = 0.5f;
    public SpriteRenderer? Arrow;
    /// <summary>The full mark, a child of each tower's panel.</summary>
    public Sprite? Full;
    public Sprite? CaptureRing;
    /// <summary>Per side, in PartType order: the banner raised at a capture, already in the side's colour.</summary>
    public Sprite?[] CaptureFlags = [];
    /// <summary>Per side: the colour of the shock ring.</summary>
    public Color[] Tints = [];
    /// <summary>Dust thrown up round a tower's foot as it is taken.</summary>
    public Sprite? CaptureDust;
    /// <summary>The bubble over a tower while its side's shield holds.</summary>
    public Sprite? ShieldBubble;

    /// <summary>Seconds a capture shows: the ring spreads in the first <see cref="RingSeconds"/>, the banner stays the whole time.</summary>
    public const float CaptureSeconds = 1.6f, RingSeconds = 0.6f;

    SpriteRenderer[] rings = [];
    SpriteRenderer?[] fulls = [];
    SpriteRenderer?[] shocks = [];
    SpriteRenderer?[] banners = [];
    SpriteRenderer?[] bubbles = [];
    ParticleSystem?[] dust = [];
    PartType[] owners = [];
    float[] captureAge = [];
    int built;

    void Build(Tower[] towers)
    {
        int n = towers.Length;
        var r = new SpriteRenderer[n];
        Array.Copy(rings, r, rings.Length);
        Array.Resize(ref fulls, n);
        Array.Resize(ref shocks, n);
        Array.Resize(ref banners, n);
        Array.Resize(ref bubbles, n);
        Array.Resize(ref dust, n);
        Array.Resize(ref owners, n);
        Array.Resize(ref captureAge, n);
        for (int i = built; i < n; i++)
        {
            var t = towers[i];
            var p = t is not null ? t.transform.position : default;
            var foot = new Vector3(p.X, p.Y - FootDrop, 0);
            if (Shadow is not null)
            {
                var s = new GameObject("TowerShadow" + i, false, transform).AddComponent<SpriteRenderer>();
                s.sprite = Shadow;
                s.sortingOrder = 9;
                s.transform.position = foot;
            }
            var ring = new GameObject("SelectRing" + i, false, transform).AddComponent<SpriteRenderer>();
            ring.sprite = Ring;
            ring.color = RingColor;
            ring.sortingOrder = 9;
            ring.transform.position = foot;
            // Seen from above at a slant, like the ground.
            ring.transform.localScale = new Vector3(1f, 0.6f, 1f);
            ring.enabled = false;
            r[i] = ring;

            if (Full is not null && t?.TowerUi is { } panel)
            {
                // On the panel, so it pops with it when the tower fills up.
                var f = new GameObject("FullMark", false, panel).AddComponent<SpriteRenderer>();
                f.sprite = Full;
                f.sortingOrder = 15;
                f.enabled = false;
                fulls[i] = f;
            }
            if (CaptureRing is not null)
            {
                var c = new GameObject("CaptureRing" + i, false, transform).AddComponent<SpriteRenderer>();
                c.sprite = CaptureRing;
                c.sortingOrder = 9;
                c.transform.position = foot;
                c.enabled = false;
                shocks[i] = c;
            }
            if (CaptureFlags.Length > 0 && t is not null)
            {
                var b = new GameObject("CaptureFlag" + i, false, transform).AddComponent<SpriteRenderer>();
                b.sortingOrder = 16;
                b.enabled = false;
                banners[i] = b;
            }
            if (ShieldBubble is not null)
            {
                var sb = new GameObject("ShieldBubble" + i, false, transform).AddComponent<SpriteRenderer>();
                sb.sprite = ShieldBubble;
                sb.sortingOrder = 16;
                sb.transform.position = new Vector3(p.X, p.Y + 0.55f, 0);
                sb.enabled = false;
                bubbles[i] = sb;
            }
            if (CaptureDust is not null) dust[i] = Dust(i, foot);
            owners[i] = t is not null ? t.type : PartType.Default;
            captureAge[i] = CaptureSeconds;
        }
        rings = r;
        built = n;
    }

    // PERF: once a frame for every tower; only flags, scales and colours change.
    protected override void LateUpdate()
    {
        var towers = GameController.Instace?.tower;
        if (towers is null || towers.Length == 0) return;
        if (towers.Length > built) Build(towers);
        float dt = Time.deltaTime, now = Time.time;
        // The drag line starts half a unit over the tower it was pulled from.
        bool dragging = Arrow is not null && Arrow.gameObject.activeInHierarchy;
        var from = dragging ? Arrow!.transform.position : default;
        for (int i = 0; i < built; i++)
        {
            var t = i < towers.Length ? towers[i] : null;
            bool live = t is not null && t.gameObject.activeInHierarchy;
            bool on = false;
            if (live)
            {
                var p = t!.transform.position;
                rings[i].transform.position = new Vector3(p.X, p.Y - FootDrop, 0);
                on = t.MutiAttack || (dragging && MathF.Abs(from.X - p.X) < 0.3f && MathF.Abs(from.Y - 0.5f - p.Y) < 0.3f);
            }
            if (Ring is not null && rings[i].enabled != on) rings[i].enabled = on;

            if (fulls[i] is { } full)
            {
                bool isFull = live && t!.type != PartType.Default && t.Number >= t.TowerLimit;
                if (full.enabled != isFull) full.enabled = isFull;
                if (isFull) full.color = new Color(1f, 1f, 1f, 0.85f + 0.15f * MathF.Sin(now * 5f + i));
            }

            if (bubbles[i] is { } bubble)
            {
                bool shielded = live && t!.Shild;
                if (bubble.enabled != shielded) bubble.enabled = shielded;
                if (shielded)
                {
                    // Breathes a little, so it reads as a live force and not a sticker.
                    float k = 1.15f + 0.04f * MathF.Sin(now * 3f + i);
                    bubble.transform.localScale = new Vector3(k, k, 1);
                    bubble.color = new Color(1, 1, 1, 0.8f + 0.15f * MathF.Sin(now * 2f + i));
                }
            }

            // A tower given up to nobody (mode three) is not a capture: no banner for the neutral side.
            if (live && t!.type != owners[i] && (owners[i] = t.type) != PartType.Default)
            {
                captureAge[i] = 0;
                if (dust[i] is { } d)
                {
                    d.transform.position = new Vector3(t.transform.position.X, t.transform.position.Y - FootDrop, 0);
                    d.Stop();
                    d.Play();
                }
            }
            Capture(i, t, live, dt);
        }
    }

    void Capture(int i, Tower? t, bool live, float dt)
    {
        var shock = shocks[i];
        var banner = banners[i];
        if (!live || captureAge[i] >= CaptureSeconds)
        {
            if (shock is not null && shock.enabled) shock.enabled = false;
            if (banner is not null && banner.enabled) banner.enabled = false;
            return;
        }
        float age = captureAge[i] += dt;
        int side = (int)t!.type;
        var p = t.transform.position;
        if (shock is not null)
        {
            float k = Math.Clamp(age / RingSeconds, 0, 1);
            bool show = k < 1;
            if (shock.enabled != show) shock.enabled = show;
            if (show)
            {
                // Eases out: quick at first, settling as it fades.
                float e = 1 - (1 - k) * (1 - k);
                float size = 0.35f + 1.5f * e;
                shock.transform.position = new Vector3(p.X, p.Y - FootDrop, 0);
                shock.transform.localScale = new Vector3(size, size * 0.6f, 1);
                var c = (uint)side < (uint)Tints.Length ? Tints[side] : Color.white;
                shock.color = new Color(c.r, c.g, c.b, 1 - k);
            }
        }
        if (banner is not null)
        {
            var flag = (uint)side < (uint)CaptureFlags.Length ? CaptureFlags[side] : null;
            bool show = flag is not null;
            if (banner.enabled != show) banner.enabled = show;
            if (!show) return;
            if (!ReferenceEquals(banner.sprite, flag)) banner.sprite = flag;
            // Springs up with an overshoot, sways, and fades out at the end.
            float pop = age < 0.3f ? BackOut(age / 0.3f) : 1;
            float sway = MathF.Sin(age * 9f) * 6f * MathF.Max(0, 1 - age);
            float fade = Math.Clamp((CaptureSeconds - age) / 0.35f, 0, 1);
            // Planted beside the tower, clear of the panel over it.
            banner.transform.position = new Vector3(p.X + 0.55f, p.Y - 0.35f + 0.15f * pop, 0);
            banner.transform.localScale = new Vector3(0.85f * pop, 0.85f * pop, 1);
            banner.transform.rotation = Rotation.Euler(0, 0, sway);
            banner.color = new Color(1, 1, 1, fade);
        }
    }

    ParticleSystem Dust(int i, Vector3 foot)
    {
        var ps = new GameObject("CaptureDust" + i, false, transform).AddComponent<ParticleSystem>();
        ps.transform.position = foot;
        ps.sortingOrder = EffectOrders.Dust;
        ps.sprite = CaptureDust;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.duration = 0.7f;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.45f, 0.7f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1.5f, 2.6f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.4f, 0.6f);
        ps.main.startRotation = new ParticleSystem.MinMaxCurve(-3.1f, 3.1f);
        // Earthy, so the dust shows on grass and snow alike.
        ps.main.startColor = new Color(0.86f, 0.72f, 0.52f, 1f);
        ps.main.maxParticles = 14;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts([new ParticleSystem.Burst(0, 14)]);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.45f;
        ps.shape.radiusThickness = 0;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 0.6f;
        ps.sizeOverLifetime.endMultiplier = 1.2f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(Color.white, new Color(1f, 1f, 1f, 0f));
        return ps;
    }

    static float BackOut(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float u = x - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }
}
