using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Stand-in for the battle tutorial (Story, TutorialManager): no tutorial steps yet; the tutorial replaces it.
public sealed class TutorialManager : Behaviour
{
    public static TutorialManager? i;
    public int step;
    protected override void Awake() => i = this;
    protected override void OnDestroy() { if (i == this) i = null; }
    public void FourNext() { }
    public void FourBefore() { }
    public void FourClear() { }
    public void Default() { }
    public void BoosterFourTwo() { }
    public void boosterOneDefulte() { }
    public void boosterOnePartTwo() { }
    public void boosterOnePartThree() { }
    public void boosterTwoPartTwo() { }
    public void AnimDefault() { }
}
