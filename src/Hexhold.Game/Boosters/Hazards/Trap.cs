using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Presentation;

namespace Hexhold.Game.Boosters.Hazards;

/// <summary>
/// A spike trap: pulses faster and faster for <see cref="Time"/> warnings, then snaps; only the snap is deadly.
/// Soldiers decide what the "Trap" tag means; the trap only times, animates and arms its area.
/// </summary>
public sealed class Trap : Behaviour
{
    /// <summary>Length of the warning countdown, and the number of warning pulses.</summary>
    public int Time;
    /// <summary>Frames of the snap, in order.</summary>
    public Sprite?[] sprites = [];
    public SpriteRenderer? picture;
    /// <summary>The deadly area, on only while the trap snaps.</summary>
    public PolygonCollider2D? MyColider;
    /// <summary>Set when a snap has finished.</summary>
    public bool IsAnim;

    public const int PulseFrames = 5;
    public const float PulseStep = 0.01f;
    public const int FramesPerPicture = 3;
    /// <summary>The first warning comes this much sooner than the halving alone would bring it.</summary>
    public const float FirstWaitCut = 0.8f;

    [NonSerialized] Vector3 baseScale = Vector3.One;

    protected override void Start()
    {
        baseScale = transform.localScale;
        // The area's shape is worked out now, not at the first snap in the running battle.
        if (MyColider is not null) { _ = MyColider.bounds; MyColider.enabled = false; }
        StartCoroutine(BeforeAttack(Time));
    }

    /// <summary>The endless warn-and-snap cycle.</summary>
    // One sequence for the trap's whole life, snap included, so a running battle allocates nothing for it.
    public IEnumerator BeforeAttack(int time)
    {
        while (true)
        {
            float S = time;
            for (int i = 0; time > i; i++)
            {
                while (HazardClock.Frozen) yield return null;
                S /= 2;
                // A negative wait ends at the next frame.
                float wait = i == 0 ? S - FirstWaitCut : S;
                double waited = 0;
                do
                {
                    yield return null;
                    waited += HazardClock.DeltaTime;
                } while (waited < wait - HazardClock.Tolerance);
                float f = 1f;
                for (int k = 0; k < 2 * PulseFrames; k++)
                {
                    while (HazardClock.Frozen) yield return null;
                    f += k < PulseFrames ? PulseStep : -PulseStep;
                    transform.localScale = baseScale * f;
                    yield return WaitForEndOfFrame.Instance;
                }
                transform.localScale = baseScale;
            }
            BeginSnap();
            int n = Frames;
            for (int p = 0; p < n; p++)
                for (int k = 0; k < FramesPerPicture; k++)
                {
                    while (HazardClock.Frozen) yield return null;
                    Show(p);
                    yield return WaitForEndOfFrame.Instance;
                }
            for (int p = n - 1; p >= 0; p--)
                for (int k = 0; k < FramesPerPicture; k++)
                {
                    while (HazardClock.Frozen) yield return null;
                    Show(p);
                    yield return WaitForEndOfFrame.Instance;
                }
            EndSnap();
            IsAnim = false;
        }
    }

    /// <summary>One snap on its own: armed for 6 × the frame count.</summary>
    public IEnumerator Anim()
    {
        BeginSnap();
        int n = Frames;
        for (int p = 0; p < n; p++)
            for (int k = 0; k < FramesPerPicture; k++) { Show(p); yield return WaitForEndOfFrame.Instance; }
        for (int p = n - 1; p >= 0; p--)
            for (int k = 0; k < FramesPerPicture; k++) { Show(p); yield return WaitForEndOfFrame.Instance; }
        EndSnap();
    }

    // A trap without pictures (headless) still snaps for one picture's time, and never spins without a frame.
    int Frames => Math.Max(1, sprites.Length);

    void BeginSnap()
    {
        SoundManager.Instance?.PlayTrap();
        if (MyColider is not null) MyColider.enabled = true;
    }

    void EndSnap()
    {
        if (MyColider is not null) MyColider.enabled = false;
        IsAnim = true;
    }

    void Show(int p)
    {
        if (picture is not null && p < sprites.Length && sprites[p] is { } s) picture.sprite = s;
    }
}
