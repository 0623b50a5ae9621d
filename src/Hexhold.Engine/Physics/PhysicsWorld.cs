namespace Hexhold.Engine;

// Placeholder until the trigger world lands: colliders exist, nothing overlaps.
public sealed class PhysicsWorld
{
    readonly Runtime rt;
    internal PhysicsWorld(Runtime rt) => this.rt = rt;
    internal void Step(float dt) { _ = rt; _ = dt; }
}

public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public Vector2 offset;
}
