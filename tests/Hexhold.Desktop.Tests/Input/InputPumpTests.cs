/*
 * Feeds hand-made mouse and keyboard states through InputPump and checks what the game then reads
 * as touches, keys, text and interface events. Frame() is the path for all of it: it pumps one
 * state, steps the host so that behaviours and the interface see it, and returns the runtime's
 * input for that frame. Phases come from the difference between successive frames, so the order of
 * the Frame calls is part of each test. Window rows count down from the top while touches and the
 * canvas count up from the bottom, hence the 720 - 1 - y conversions.
 */
using Hexhold.Desktop.Input;
using Microsoft.Xna.Framework.Input;

namespace Hexhold.Desktop.Tests.Input;

/// <summary>
/// xUnit builds a new instance for each test, so the host, the pump's remembered state and the
/// wheel total start fresh.
/// </summary>
public sealed class InputPumpTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Starts from a released button at the origin, so a press in the first frame counts as a
    /// change.
    /// </summary>
    readonly InputPump pump = new(Mouse(0, 0, false));
    /// <summary>
    /// A running total, as MouseState reports it: a test adds to it for a turn, and an unchanged
    /// value means the wheel stood still.
    /// </summary>
    int wheel;

    static MouseState Mouse(int x, int y, bool left, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    InputState Frame(int x, int y, bool left, bool active = true, params Keys[] keys)
    {
        // The pump has to come before the step, or the frame would run on the previous input.
        pump.Pump(host.Runtime, active, Mouse(x, y, left, wheel), new KeyboardState(keys));
        host.Step();
        return host.Runtime.Input;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Left_button_is_the_first_touch_with_its_phases_and_bottom_left_origin()
    {
        var i = Frame(100, 50, true);
        Assert.Equal(1, i.touchCount);
        Assert.Equal(TouchPhase.Began, i.GetTouch(0).phase);
        Assert.Equal(new Vector2(100, 720 - 1 - 50), i.GetTouch(0).position);
        Assert.True(i.GetMouseButtonDown(0));

        i = Frame(130, 40, true);
        Assert.Equal(TouchPhase.Moved, i.GetTouch(0).phase);
        // From row 50 to row 40 is ten rows up the window, which is +10 in y once the origin is at
        // the bottom.
        Assert.Equal(new Vector2(30, 10), i.GetTouch(0).deltaPosition);

        i = Frame(130, 40, true);
        Assert.Equal(TouchPhase.Stationary, i.GetTouch(0).phase);

        // The release frame still reports the touch, as Ended; it is gone only in the frame after.
        i = Frame(130, 40, false);
        Assert.Equal(TouchPhase.Ended, i.GetTouch(0).phase);
        Assert.True(i.GetMouseButtonUp(0));

        i = Frame(130, 40, false);
        Assert.Equal(0, i.touchCount);
    }

    [Fact]
    public void Presses_outside_an_active_window_are_ignored_but_a_release_always_arrives()
    {
        var i = Frame(10, 10, true, active: false);
        Assert.Equal(0, i.touchCount);
        // Lets go of the ignored press, so that the next one is a new press and not a button
        // already held.
        Frame(10, 10, false, active: false);

        i = Frame(10, 10, true);
        Assert.Equal(TouchPhase.Began, i.GetTouch(0).phase);
        // The pointer leaves the window and lets go there: the drag still ends.
        i = Frame(-50, -50, false, active: false);
        Assert.Equal(TouchPhase.Ended, i.GetTouch(0).phase);
    }

    [Fact]
    public void Wheel_turns_into_a_two_finger_pinch()
    {
        Frame(640, 360, false);
        wheel += 120;
        var i = Frame(640, 360, false);
        Assert.Equal(2, i.touchCount);
        // Measured before the second turn, while both fingers stand where the first turn put them;
        // the next frame has to move them further apart.
        float spread = Vector2.Distance(i.GetTouch(0).position, i.GetTouch(1).position);
        wheel += 240;
        i = Frame(640, 360, false);
        Assert.Equal(TouchPhase.Moved, i.GetTouch(1).phase);
        Assert.True(Vector2.Distance(i.GetTouch(0).position, i.GetTouch(1).position) > spread, "turning away zooms in");
    }

    [Fact]
    public void Keys_map_and_typed_Persian_reaches_the_input_string()
    {
        var i = Frame(0, 0, false, true, Keys.F11, Keys.A);
        Assert.True(i.GetKeyDown(KeyCode.F11));
        Assert.True(i.GetKey(KeyCode.A));
        // F11 is missing from this frame's keys and so counts as released, while A is held over
        // and must not report a second key down.
        i = Frame(0, 0, false, true, Keys.A);
        Assert.True(i.GetKeyUp(KeyCode.F11));
        Assert.False(i.GetKeyDown(KeyCode.A));

        foreach (var c in "سلام\b") pump.Typed(c); // what a Persian layout sends, then a backspace that is a key, not text
        i = Frame(0, 0, false);
        Assert.Equal("سلام", i.inputString);
        // Typed text belongs to one frame: with nothing new typed, the string is empty again.
        i = Frame(0, 0, false);
        Assert.Equal("", i.inputString);
    }

    [Fact]
    public void Interface_gets_press_and_click_before_the_world()
    {
        var clicks = new List<string>();
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        // One canvas unit per pixel, so the window's pixels can be named directly.
        canvasGo.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var go = new GameObject("Button", true, canvasGo.transform);
        var r = go.rectTransform;
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        // Centred on (300, 300), the button covers x 200 to 400 and y 250 to 350, so the later
        // press at x 900 misses it.
        r.sizeDelta = new Vector2(200, 100);
        r.anchoredPosition = new Vector2(300, 300); // centre, from the bottom-left
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(() => clicks.Add("button"));
        host.Step();

        // The window's rows run down from the top: canvas y 300 is window row 720 - 1 - 300.
        int wy = 720 - 1 - 300;
        Frame(300, wy, true);
        Assert.True(EventSystem.IsPointerOverGameObject());
        Frame(300, wy, false);
        Assert.Equal(["button"], clicks);

        // Off the button the pointer belongs to the world, and nothing clicks.
        Frame(900, wy, true);
        Assert.False(EventSystem.IsPointerOverGameObject());
        Frame(900, wy, false);
        Assert.Single(clicks);
    }

    /// <summary>
    /// Writes down the pointer events in the order they arrive, so a test can check their sequence
    /// as well as their presence.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) => events.Add("drag");
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    [Fact]
    public void Interface_gets_a_drag_from_the_mouse()
    {
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var go = new GameObject("Panel", true, canvasGo.transform);
        go.rectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        go.rectTransform.sizeDelta = new Vector2(400, 400);
        go.rectTransform.anchoredPosition = new Vector2(300, 300);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        host.Step();

        int wy = 720 - 1 - 300;
        Frame(300, wy, true);
        // Five moves of 20 pixels end at x 400, still on the panel, which reaches from 100 to 500.
        // Asking for only three drags leaves room for moves used up before the drag begins.
        for (int i = 1; i <= 5; i++) Frame(300 + i * 20, wy, true);
        Frame(400, wy, false);
        Assert.Equal("down", rec.events[0]);
        Assert.Contains("begin", rec.events);
        Assert.True(rec.events.Count(e => e == "drag") >= 3, string.Join(",", rec.events));
        Assert.Contains("up", rec.events);
        // Skips "up" and "down", so the order of the release and the drag's end is left open; only
        // a drag event after the end would fail.
        Assert.Equal("end", rec.events.Last(e => e is "end" or "begin" or "drag"));
    }
}
