namespace Hexhold.Engine;

// Placeholder until tweens land.
public sealed class TweenManager
{
    readonly Runtime rt;
    internal TweenManager(Runtime rt) => this.rt = rt;
    internal void Update(float dt, float unscaledDt) { _ = rt; _ = dt; _ = unscaledDt; }
}
