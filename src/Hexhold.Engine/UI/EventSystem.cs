namespace Hexhold.Engine;

// Placeholder until the interface model lands.
public sealed class EventSystem
{
    readonly Runtime rt;
    internal EventSystem(Runtime rt) => this.rt = rt;
    internal void Process() { _ = rt; }
    internal void LateLayout() { }
}
