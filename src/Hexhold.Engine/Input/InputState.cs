namespace Hexhold.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Keys the game reads; hosts map their own key codes onto these.</summary>
public enum KeyCode
{
    None, Escape, Return, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>
/// Pointer, touches, wheel, keys and typed text of one frame. Hosts queue raw events; each frame takes at most
/// one press or release of the primary button, so a click shorter than a frame still shows Began and Ended.
/// The wheel is turned into a two-finger pinch around the pointer, so pinch-zoom code works with a mouse.
/// </summary>
public sealed class InputState
{
    readonly Runtime rt;
    readonly Queue<(Vector2 pos, bool down)> buttonEvents = new();
    Vector2 rawPointer;
    bool hasPointer;
    float pendingWheel;
    readonly System.Text.StringBuilder pendingText = new();
    readonly HashSet<KeyCode> rawKeys = new();
    readonly Queue<(KeyCode key, bool down)> keyEvents = new();

    // State of the current frame.
    Vector2 pointer, lastPointer;
    bool down, downThisFrame, upThisFrame;
    readonly HashSet<KeyCode> keys = new(), keysDown = new(), keysUp = new();
    string text = "";
    float wheel;
    readonly Touch[] touches = new Touch[2];
    int touchN;
    // Wheel pinch emulation.
    float pinchSpread;
    int pinchIdleFrames;
    bool pinching;
    const float PinchBaseSpread = 200f, PinchPixelsPerNotch = 24f;

    internal InputState(Runtime rt) => this.rt = rt;

    // ---- host side ----

    /// <summary>The pointer moved to a screen point (pixels, origin bottom-left).</summary>
    public void FeedPointer(Vector2 screen) { rawPointer = screen; hasPointer = true; }

    /// <summary>The primary button went down or up at a screen point.</summary>
    public void FeedButton(Vector2 screen, bool isDown) { rawPointer = screen; hasPointer = true; buttonEvents.Enqueue((screen, isDown)); }

    /// <summary>Wheel notches turned, positive away from the player (zoom in).</summary>
    public void FeedWheel(float notches) => pendingWheel += notches;

    public void FeedText(string typed) => pendingText.Append(typed);

    public void FeedKey(KeyCode key, bool isDown) => keyEvents.Enqueue((key, isDown));

    // ---- game side ----

    public Vector2 mousePosition => pointer;
    public bool mousePresent => hasPointer;
    public float mouseScrollDelta => wheel;
    public string inputString => text;
    public int touchCount => touchN;
    public Touch GetTouch(int index) => index >= 0 && index < touchN ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public bool GetMouseButton(int button) => button == 0 && down;
    public bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;
    public bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;
    public bool GetKey(KeyCode k) => keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    /// <summary>Movement of the primary pointer since the last frame.</summary>
    public Vector2 pointerDelta => pointer - lastPointer;

    internal void BeginFrame()
    {
        lastPointer = pointer;
        downThisFrame = upThisFrame = false;
        if (buttonEvents.Count > 0)
        {
            var (pos, d) = buttonEvents.Dequeue();
            pointer = pos;
            if (d != down)
            {
                down = d;
                if (d) { downThisFrame = true; lastPointer = pos; }
                else upThisFrame = true;
            }
            // Later events of the same frame wait; keep the pointer where the event happened.
        }
        else if (hasPointer) pointer = rawPointer;

        keysDown.Clear(); keysUp.Clear();
        while (keyEvents.Count > 0)
        {
            var (k, d) = keyEvents.Dequeue();
            if (d) { if (keys.Add(k)) keysDown.Add(k); }
            else if (keys.Remove(k)) keysUp.Add(k);
        }
        text = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();
        wheel = pendingWheel;
        pendingWheel = 0;
        BuildTouches();
    }

    void BuildTouches()
    {
        touchN = 0;
        if (wheel != 0 && !down)
        {
            var spreadBefore = pinching ? pinchSpread : PinchBaseSpread;
            pinchSpread = Math.Max(20f, spreadBefore + wheel * PinchPixelsPerNotch);
            var phase = pinching ? TouchPhase.Moved : TouchPhase.Began;
            var before = pinching ? spreadBefore : pinchSpread;
            pinching = true;
            pinchIdleFrames = 0;
            SetPinch(phase, before);
            return;
        }
        if (pinching)
        {
            pinchIdleFrames++;
            if (pinchIdleFrames < 6) { SetPinch(TouchPhase.Stationary, pinchSpread); return; }
            pinching = false;
            SetPinch(TouchPhase.Ended, pinchSpread);
            pinchSpread = PinchBaseSpread;
            return;
        }
        if (down || upThisFrame)
        {
            var phase = downThisFrame ? TouchPhase.Began : upThisFrame ? TouchPhase.Ended
                : pointer != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[0] = new Touch { fingerId = 0, position = pointer, deltaPosition = downThisFrame ? Vector2.Zero : pointer - lastPointer, phase = phase, tapCount = 1 };
            touchN = 1;
        }
    }

    void SetPinch(TouchPhase phase, float spreadBefore)
    {
        var half = new Vector2(pinchSpread / 2, 0);
        var halfBefore = new Vector2(spreadBefore / 2, 0);
        touches[0] = new Touch { fingerId = 0, position = pointer - half, deltaPosition = -(half - halfBefore), phase = phase };
        touches[1] = new Touch { fingerId = 1, position = pointer + half, deltaPosition = half - halfBefore, phase = phase };
        touchN = 2;
    }

    internal void EndFrame() { _ = rt; }
}

/// <summary>Input of the current runtime in the names game code expects.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static float mouseScrollDelta => S.mouseScrollDelta;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.inputString;
}
