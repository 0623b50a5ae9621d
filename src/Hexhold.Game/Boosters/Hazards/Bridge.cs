using Hexhold.Engine;

namespace Hexhold.Game.Boosters.Hazards;

/// <summary>
/// A drawbridge: open (passable) for <see cref="OpneTime"/> seconds, then closed (deadly, "Bridge") for
/// <see cref="CloseTime"/> seconds, starting open.
/// </summary>
public sealed class Bridge : Behaviour
{
    /// <summary>The variant: the template name under "Prefabs/DynamicMap/Bridge/".</summary>
    public string TypeBridge = "";
    public int OpneTime;
    public int CloseTime;
    /// <summary>Has the states "Open" and "Close".</summary>
    public Animator? BridgeAim;
    /// <summary>The deadly area: off while open, on while closed.</summary>
    public PolygonCollider2D? BridgeColider;
    /// <summary>Played each time the bridge opens.</summary>
    public ParticleSystem? particle;

    public const string OpenState = "Open";
    public const string CloseState = "Close";

    // Seconds of battle time until the next change. The overshoot of a frame carries over, so the rhythm
    // stays OpneTime + CloseTime however the frames fall.
    [NonSerialized] float left;
    // A change scheduled in a frame waits from that frame's end, as a delayed call does.
    [NonSerialized] int scheduledFrame = -1;

    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        // The closed bridge's shape is worked out now, not when it first closes in the running battle.
        if (BridgeColider is not null) _ = BridgeColider.bounds;
        BridgeOpneAnim();
    }

    protected override void Update()
    {
        if (Time.frameCount == scheduledFrame) return;
        left -= HazardClock.DeltaTime;
        if (left > HazardClock.Tolerance) return;
        if (IsOpen) BridgeColseAnim(); else BridgeOpneAnim();
    }

    /// <summary>Opens the bridge and schedules its closing.</summary>
    public void BridgeOpneAnim()
    {
        IsOpen = true;
        BridgeAim?.Play(OpenState);
        particle?.Play();
        BridgeOpneColider();
        Schedule(OpneTime);
    }

    /// <summary>Closes the bridge and schedules its opening.</summary>
    public void BridgeColseAnim()
    {
        IsOpen = false;
        BridgeAim?.Play(CloseState);
        BridgeCloseColider();
        Schedule(CloseTime);
    }

    public void BridgeOpneColider()
    {
        if (BridgeColider is not null) BridgeColider.enabled = false;
    }

    public void BridgeCloseColider()
    {
        if (BridgeColider is not null) BridgeColider.enabled = true;
    }

    void Schedule(int seconds)
    {
        left = left > 0 ? seconds : left + seconds;
        scheduledFrame = Time.frameCount;
    }
}
