using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Local stand-ins for engine drawables and triggers that have not landed yet; removed as each arrives.

public class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public Vector2 size = Vector2.One;
    public int sortingOrder;
    public bool enabled = true;
}

public class LineRenderer : Component
{
    readonly List<Vector3> points = new();
    public bool enabled = true;
    public Color startColor = Color.white, endColor = Color.white;
    public int positionCount
    {
        get => points.Count;
        set { while (points.Count < value) points.Add(default); if (points.Count > value) points.RemoveRange(value, points.Count - value); }
    }
    public void SetPosition(int i, Vector3 p) => points[i] = p;
    public Vector3 GetPosition(int i) => points[i];
}

public class ParticleSystem : Component
{
    public Color startColor = Color.white;
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}
