using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Presentation;

/// <summary>
/// Pictures round the towers that the battle does not draw itself: a contact shadow under each tower, and a glowing
/// ring under the tower a drag starts from and under every tower the drag has picked.
/// </summary>
public sealed class TowerDecor : Behaviour
{
    public Sprite? Shadow;
    public Sprite? Ring;
    public Color RingColor = Color.white;
    /// <summary>From a tower's position down to its foot, in world units.</summary>
    public float FootDrop = 0.5f;
    public SpriteRenderer? Arrow;

    SpriteRenderer[] rings = [];
    int built;

    void Build(Tower[] towers)
    {
        var r = new SpriteRenderer[towers.Length];
        Array.Copy(rings, r, rings.Length);
        for (int i = built; i < towers.Length; i++)
        {
            var p = towers[i] is { } t ? t.transform.position : default;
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
        }
        rings = r;
        built = towers.Length;
    }

    // PERF: once a frame for every tower; only flags change.
    protected override void LateUpdate()
    {
        var towers = GameController.Instace?.tower;
        if (towers is null || towers.Length == 0) return;
        if (towers.Length > built) Build(towers);
        if (Ring is null) return;
        // The drag line starts half a unit over the tower it was pulled from.
        bool dragging = Arrow is not null && Arrow.gameObject.activeInHierarchy;
        var from = dragging ? Arrow!.transform.position : default;
        for (int i = 0; i < built; i++)
        {
            var t = i < towers.Length ? towers[i] : null;
            bool on = false;
            if (t is not null && t.gameObject.activeInHierarchy)
            {
                var p = t.transform.position;
                rings[i].transform.position = new Vector3(p.X, p.Y - FootDrop, 0);
                on = t.MutiAttack || (dragging && MathF.Abs(from.X - p.X) < 0.3f && MathF.Abs(from.Y - 0.5f - p.Y) < 0.3f);
            }
            if (rings[i].enabled != on) rings[i].enabled = on;
        }
    }
}
