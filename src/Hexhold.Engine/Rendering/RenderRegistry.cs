namespace Hexhold.Engine;

/// <summary>What the host draws: cameras and, as they land, every drawable in the world.</summary>
public sealed class RenderRegistry
{
    readonly Runtime rt;
    readonly List<Camera> cameras = new();
    internal RenderRegistry(Runtime rt) => this.rt = rt;

    public IReadOnlyList<Camera> Cameras => cameras;

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void Update(float dt, float unscaledDt) { _ = rt; _ = dt; _ = unscaledDt; }
}
