using Hexhold.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Hexhold.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, keys and typed text to the engine once a frame. The left button is the primary pointer
/// (the engine makes it the first touch); the wheel turns into the engine's two-finger pinch. Screen points go in with
/// the origin at the bottom-left, as the engine expects. Typed text comes from the system's keyboard layout, so a
/// Persian layout types Persian.
/// </summary>
internal sealed class InputPump
{
    static readonly (XKeys key, KeyCode code)[] KeyMap = BuildKeyMap();

    readonly System.Text.StringBuilder typed = new();
    readonly GameWindow? window;
    MouseState lastMouse;
    KeyboardState lastKeys;
    bool wasActive;

    public InputPump(GameWindow window)
    {
        this.window = window;
        window.TextInput += (_, e) => Typed(e.Character);
        lastMouse = Mouse.GetState(window);
    }

    /// <summary>A pump fed by hand (tests); <paramref name="mouse"/> is where the pointer starts.</summary>
    internal InputPump(MouseState mouse) => lastMouse = mouse;

    /// <summary>A character the system's keyboard layout produced.</summary>
    internal void Typed(char c)
    {
        // Control characters arrive as keys (Backspace, Return, Tab); only printable text goes to inputs.
        if (!char.IsControl(c)) typed.Append(c);
    }

    public void Pump(Runtime rt, bool active)
    {
        var mouse = Mouse.GetState(window!);
        // The X server's pointer, so drags made by synthetic input move too (the polled state may hold the press point).
        if (X11Pointer.TryGet(out int sx, out int sy))
        {
            var at = window!.ClientBounds;
            mouse = new MouseState(sx - at.X, sy - at.Y, mouse.ScrollWheelValue, mouse.LeftButton, mouse.MiddleButton,
                mouse.RightButton, mouse.XButton1, mouse.XButton2, mouse.HorizontalScrollWheelValue);
        }
        Pump(rt, active, mouse, Keyboard.GetState());
    }

    // PERF: called every frame; it compares polled state against fixed tables, without allocating.
    internal void Pump(Runtime rt, bool active, MouseState mouse, KeyboardState keys)
    {
        var input = rt.Input;
        int h = rt.Screen.height;
        var pos = new Vector2(mouse.X, h - 1 - mouse.Y);
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < rt.Screen.width && mouse.Y < h;

        bool down = mouse.LeftButton == ButtonState.Pressed, wasDown = lastMouse.LeftButton == ButtonState.Pressed;
        if (down != wasDown)
        {
            // A press only counts inside an active window; a release always does, so a drag never sticks.
            if (!down || (active && inside)) input.FeedButton(pos, down);
        }
        else if (mouse.X != lastMouse.X || mouse.Y != lastMouse.Y) input.FeedPointer(pos);

        int wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0 && active && inside) input.FeedWheel(wheel / 120f);
        lastMouse = mouse;

        if (active || wasActive)
        {
            for (int i = 0; i < KeyMap.Length; i++)
            {
                var (k, code) = KeyMap[i];
                bool now = active && keys.IsKeyDown(k), before = lastKeys.IsKeyDown(k);
                if (now != before) input.FeedKey(code, now);
            }
        }
        lastKeys = active ? keys : default;
        wasActive = active;

        if (typed.Length > 0)
        {
            if (active) input.FeedText(typed.ToString());
            typed.Clear();
        }
    }

    static (XKeys, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(XKeys, KeyCode)>
        {
            (XKeys.Escape, KeyCode.Escape), (XKeys.Enter, KeyCode.Return), (XKeys.Back, KeyCode.Backspace),
            (XKeys.Delete, KeyCode.Delete), (XKeys.Tab, KeyCode.Tab), (XKeys.Space, KeyCode.Space),
            (XKeys.Left, KeyCode.Left), (XKeys.Right, KeyCode.Right), (XKeys.Up, KeyCode.Up), (XKeys.Down, KeyCode.Down),
            (XKeys.Home, KeyCode.Home), (XKeys.End, KeyCode.End), (XKeys.F11, KeyCode.F11), (XKeys.F12, KeyCode.F12),
            (XKeys.LeftShift, KeyCode.LeftShift), (XKeys.RightShift, KeyCode.RightShift),
            (XKeys.LeftControl, KeyCode.LeftControl), (XKeys.RightControl, KeyCode.RightControl),
            (XKeys.LeftAlt, KeyCode.LeftAlt), (XKeys.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((XKeys.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((XKeys.D0 + i, KeyCode.Alpha0 + i));
        return list.ToArray();
    }

    /// <summary>The engine key for a MonoGame key, or None.</summary>
    public static KeyCode Map(XKeys key)
    {
        foreach (var (k, c) in KeyMap)
            if (k == key) return c;
        return KeyCode.None;
    }
}
