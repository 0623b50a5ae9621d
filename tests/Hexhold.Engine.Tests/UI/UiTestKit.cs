/*
 * Gives interface tests a headless host, factories for canvases, panels and buttons, and pointer
 * gestures. A test calls MakeCanvas, keeps the result in the shared canvas field and parents its
 * rects under it; ClickAt and DragAt then convert canvas points through that canvas's scale factor
 * and pass them to the host. A PointerRecorder put on an object logs the events it receives as
 * short strings in arrival order, so a test can compare the whole sequence.
 */
namespace Hexhold.Engine.Tests.UI;

/// <summary>Builds small interfaces on a headless host; positions are in canvas units unless named screen.</summary>
public abstract class UiTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();
    /// <summary>
    /// Starts as null and MakeCanvas does not set it, so a test must assign it before ToScreen,
    /// ClickAt or DragAt, which read its scale factor.
    /// </summary>
    protected Canvas canvas = null!;

    protected Canvas MakeCanvas(string name = "Canvas", int order = 0, float match = 0f)
    {
        var go = new GameObject(name, true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        var s = go.AddComponent<CanvasScaler>();
        s.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>A rect of the given size whose centre sits at <paramref name="center"/> in its parent (anchored bottom-left).</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, true, parent);
        var r = go.rectTransform;
        // Both anchors go to the same corner, so the parent's size adds nothing and sizeDelta is
        // the whole size.
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.sizeDelta = size;
        r.anchoredPosition = center;
        return r;
    }

    protected static Image Panel(string name, Transform parent, Vector2 center, Vector2 size) =>
        Rect(name, parent, center, size).gameObject.AddComponent<Image>();

    protected static Button MakeButton(string name, Transform parent, Vector2 center, Vector2 size, List<string>? log = null)
    {
        var r = Rect(name, parent, center, size);
        r.gameObject.AddComponent<Image>();
        var b = r.gameObject.AddComponent<Button>();
        if (log is not null) b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// With a scale factor of 2, canvas point (10, 20) becomes screen point (20, 40).
    /// </summary>
    protected Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * canvas.scaleFactor;

    protected void ClickAt(Vector2 canvasPoint) => host.Click(ToScreen(canvasPoint));

    /// <summary>Press, move through the points one frame each, release at the last point.</summary>
    protected void DragAt(Vector2 from, params Vector2[] through)
    {
        host.PointerDown(ToScreen(from));
        host.Step();
        foreach (var p in through) { host.PointerMove(ToScreen(p)); host.Step(); }
        // With no points the release falls on the start, since through[^1] would throw on an empty
        // array.
        host.PointerUp(ToScreen(through.Length > 0 ? through[^1] : from));
        host.Step();
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Records the pointer events that reach its object.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");
    public void OnBeginDrag(PointerEventData e) => events.Add("begin");
    public void OnDrag(PointerEventData e) => events.Add("drag");
    public void OnEndDrag(PointerEventData e) => events.Add("end");
}
