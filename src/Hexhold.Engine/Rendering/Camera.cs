/*
 * Maps between screen pixels, viewport fractions and world positions for a flat view, and
 * registers the camera with its runtime's Rendering, whose Cameras list main searches. Both point
 * conversions share WorldPerPixel for scale and RollOnly for rotation, so they undo each other on
 * x and y while screen height and orthographicSize are not zero. The viewport methods only rescale
 * to or from pixels and delegate to them.
 */
namespace Hexhold.Engine;

/// <summary>Orthographic 2D camera. Screen points are pixels from the bottom-left corner.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.12f, 0.16f, 0.2f, 1f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public int depth;
    public int cullingMask = -1;

    [NonSerialized] static readonly List<Camera> NoCameras = new();

    /// <summary>
    /// An object without a runtime falls back to the current runtime's screen.
    /// </summary>
    Screen Scr => gameObject.runtime?.Screen ?? Runtime.Current.Screen;
    public int pixelWidth => Scr.width;
    public int pixelHeight => Scr.height;
    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt is null) return null;
            Camera? any = null;
            foreach (var c in rt.Rendering.Cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                // Remembers the first enabled camera as the fallback while the scan goes on
                // looking for the tag.
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>
    /// orthographicSize is half the visible height, hence the 2: size 5 on 1000 pixels gives 0.01
    /// units per pixel. Zero height gives 0, which makes ScreenToWorldPoint return the camera's own
    /// x and y.
    /// </summary>
    float WorldPerPixel => pixelHeight == 0 ? 0 : 2f * orthographicSize / pixelHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = transform;
        // Measured from the screen centre, where the camera sits: at 0.01 units per pixel, 100
        // pixels right of centre is 1 unit, before roll.
        var local = new Vector2((screen.X - pixelWidth / 2f) * WorldPerPixel, (screen.Y - pixelHeight / 2f) * WorldPerPixel);
        var rotated = Vector2.Transform(local, RollOnly(t.rotation));
        var p = t.position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0)).XY();

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var p = t.position;
        var rel = new Vector2(world.X - p.X, world.Y - p.Y);
        // Runs the steps of ScreenToWorldPoint backwards: position off first, then roll, then
        // scale and the shift to the corner origin.
        var unrot = Vector2.Transform(rel, Quaternion.Inverse(RollOnly(t.rotation)));
        // A zero scale sends every point to the screen centre instead of dividing by zero.
        float k = WorldPerPixel == 0 ? 0 : 1f / WorldPerPixel;
        return new Vector3(unrot.X * k + pixelWidth / 2f, unrot.Y * k + pixelHeight / 2f, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v) => ScreenToWorldPoint(new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z));
    public Vector3 WorldToViewportPoint(Vector3 w) { var s = WorldToScreenPoint(w); return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z); }

    /// <summary>World rectangle the camera shows, ignoring roll.</summary>
    public Rect WorldView
    {
        get
        {
            var p = transform.position;
            float h = orthographicSize * 2, w = h * aspect;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>Roll angle in degrees about the view axis.</summary>
    public float Roll => Rotation.ToEuler(transform.rotation).Z;

    /// <summary>
    /// Keeps only the z angle, so tilt about x or y does not squash the 2D mapping. ToEuler gives
    /// degrees, while CreateFromAxisAngle takes radians.
    /// </summary>
    static Quaternion RollOnly(Quaternion q)
    {
        var z = Rotation.ToEuler(q).Z;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
    }

    // Enable and disable cover activation too, and also a camera added to an object that is already active.
    protected internal override void OnEnable() => gameObject.runtime?.Rendering.AddCamera(this);
    protected internal override void OnDisable() => gameObject.runtime?.Rendering.RemoveCamera(this);
    internal override void OnEngineDestroy() { gameObject.runtime?.Rendering.RemoveCamera(this); base.OnEngineDestroy(); }
    internal static IReadOnlyList<Camera> None => NoCameras;
}
