using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Presentation;

/// <summary>
/// Pictures round the towers that the battle does not draw itself: a contact shadow under each tower, a glowing
/// ring under the tower a drag starts from and under every tower the drag has picked, a pulsing gold rim and
/// crown on the panel of a tower whose garrison is at its limit, and the capture: a shock ring in the taker's
/// colour and the taker's banner springing up over the tower.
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

    /// <summary>Seconds a capture shows: the ring spreads in the first <see cref="RingSeconds"/>, the banner stays the whole time.</summary>
    public const float CaptureSeconds = 1.6f, RingSeconds = 0.6f;

    SpriteRenderer[] rings = [];
    SpriteRenderer?[] fulls = [];
    SpriteRenderer?[] shocks = [];
    SpriteRenderer?[] banners = [];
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

            if (live && t!.type != owners[i])
            {
                owners[i] = t.type;
                captureAge[i] = 0;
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

    static float BackOut(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float u = x - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }
}
