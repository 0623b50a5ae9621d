using Hexhold.Engine;

namespace Hexhold.Game.Menu;

/// <summary>
/// The menu's camera over the town: drag with the left button (or one finger) to pan, the wheel (or a pinch) to
/// zoom, always inside the town's bounds. Drags and wheel turns that start over the interface are the interface's.
/// </summary>
public sealed class CameraMainMenu : Behaviour
{
    public const float MinSize = 4f, MaxSize = 7f, StartSize = 5.5f;
    public static readonly Vector3 StartPos = new(4, 2, -10);
    /// <summary>Orthographic size a wheel notch takes off (wheel forward zooms in).</summary>
    public const float WheelStep = 0.35f;

    public float MaxX = 100, MinX = 100, MaxY = 100, MinY = 100;
    public float CamX, CamY;
    public GameObject?[] BlackScreen = [];
    public CanvasScaler?[] canvasScalers = [];
    public Vector3 LastPos;
    public float touchesPrevPosDifference, touchesCurPosDifference, zoomModifier;
    public Vector2 firstTouchPrevPos, secondTouchPrevPos;
    public float zoomModifierSpeed = 0.1f;
    public Camera? camera;
    public Vector3 rightNow;

    [NonSerialized] bool dragging;

    public void InSt()
    {
        LastPos = Vector3.Zero;
        camera = GetComponent<Camera>();
        transform.position = StartPos;
        if (camera is not null) camera.orthographicSize = StartSize;
        float aspect = camera?.aspect ?? 16f / 9f;
        float match = aspect > 1.7777778f ? 1 : 0;
        foreach (var s in canvasScalers)
            if (s is not null) s.matchWidthOrHeight = match;
        ChangePos();
    }

    // PERF: every menu frame; nothing is allocated.
    public void Loop()
    {
        if (camera is null) return;
        foreach (var b in BlackScreen)
            if (b is not null && b.activeInHierarchy) { dragging = false; return; }

        // The host also plays the wheel as a two-finger pinch; a wheel turn is taken here in even steps instead.
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0)
        {
            if (!EventSystem.IsPointerOverGameObject()) Zoom(-wheel * WheelStep);
            return;
        }

        if (Input.touchCount == 2)
        {
            if (EventSystem.IsPointerOverGameObject()) return;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            firstTouchPrevPos = t0.position - t0.deltaPosition;
            secondTouchPrevPos = t1.position - t1.deltaPosition;
            touchesPrevPosDifference = Vector2.Distance(firstTouchPrevPos, secondTouchPrevPos);
            touchesCurPosDifference = Vector2.Distance(t0.position, t1.position);
            zoomModifier = (t0.deltaPosition - t1.deltaPosition).Length() * zoomModifierSpeed;
            Zoom(touchesPrevPosDifference > touchesCurPosDifference ? zoomModifier : touchesPrevPosDifference < touchesCurPosDifference ? -zoomModifier : 0);
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            // A press on a button or panel belongs to the interface, and so does the drag that follows.
            dragging = !EventSystem.IsPointerOverGameObject();
            if (dragging) rightNow = camera.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
        }
        else if (dragging && Input.GetMouseButton(0))
        {
            var under = camera.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
            var p = transform.position + (rightNow - under);
            transform.position = new Vector3(p.X, p.Y, -10);
            ChangePos();
        }
        if (!Input.GetMouseButton(0)) dragging = false;
    }

    /// <summary>Changes the orthographic size by <paramref name="by"/>, kept within 4..7.</summary>
    public void Zoom(float by)
    {
        if (camera is null) return;
        camera.orthographicSize = Mathf.Clamp(camera.orthographicSize + by, MinSize, MaxSize);
        ChangePos();
    }

    /// <summary>The camera position that keeps the view inside the bounds; the upper bound is tested first.</summary>
    public Vector3 Clamped(Vector3 p)
    {
        float size = camera?.orthographicSize ?? StartSize;
        CamY = size;
        CamX = (camera?.aspect ?? 16f / 9f) * size;
        float x = p.X, y = p.Y;
        if (x > MaxX - CamX) x = MaxX - CamX;
        else if (x < MinX + CamX) x = MinX + CamX;
        if (y > MaxY - CamY) y = MaxY - CamY;
        else if (y < MinY + CamY) y = MinY + CamY;
        return new Vector3(x, y, -10);
    }

    public void ChangePos()
    {
        var c = Clamped(transform.position);
        CamX = c.X;
        CamY = c.Y;
        // Compared with where the camera is, not with the last clamp: a pan past a bound that was already
        // reached clamps to the same point again, and must still be pulled back onto it.
        if (c != transform.position) transform.position = c;
        LastPos = c;
    }
}
