using Hexhold.Engine;

namespace Hexhold.Game.Battle;

/// <summary>Which timed booster an event is about: 2 tower limit, 3 speed, 4 production, 5 shield.</summary>
public sealed class BoosterDataEventArgs(int number) : EventArgs
{
    public int Number { get; } = number;
}

public enum BoosterType { Default = 0, plague = 1, meteorite = 2, Limit = 3, Speed = 4, Increse = 5, Shild = 6 }

// Stand-in for the booster bar (Boosters, Part of the booster issue): only the events and the calls the battle makes; that issue replaces it.
public sealed class Booster : Behaviour
{
    public static Booster? Instance;
    public event EventHandler<BoosterDataEventArgs>? BoosterOn;
    public event EventHandler<BoosterDataEventArgs>? BoosterOff;
    public GameObject? BlackScreanBooster;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void RaiseOn(int number) => BoosterOn?.Invoke(this, new BoosterDataEventArgs(number));
    public void RaiseOff(int number) => BoosterOff?.Invoke(this, new BoosterDataEventArgs(number));

    /// <summary>Ends a waiting or running booster and hides the black screen.</summary>
    public void ChagePosDefualt(BoosterType type)
    {
        _ = type;
        BlackScreanBooster?.SetActive(false);
    }
}
