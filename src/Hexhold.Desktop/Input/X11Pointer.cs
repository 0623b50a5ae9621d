using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Input;

/// <summary>
/// The pointer as the X server has it. While a button is held, the window's polled mouse state can keep the press
/// position when the pointer is moved by synthetic input (XTest: automated play, some remote desktops), so a drag
/// never moves; the server's own pointer always moves.
/// </summary>
internal static partial class X11Pointer
{
    const string X11 = "libX11.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    static IntPtr display, root;
    static bool tried;

    /// <summary>The pointer in screen pixels; false when there is no X server to ask (Wayland, tests).</summary>
    public static bool TryGet(out int x, out int y)
    {
        x = y = 0;
        if (!tried)
        {
            tried = true;
            // Only on X11: the window's own state is right everywhere else.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
            try
            {
                display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero) root = XDefaultRootWindow(display);
            }
            catch (DllNotFoundException) { display = IntPtr.Zero; }
            catch (EntryPointNotFoundException) { display = IntPtr.Zero; }
        }
        if (display == IntPtr.Zero) return false;
        if (!XQueryPointer(display, root, out _, out _, out int rx, out int ry, out _, out _, out _)) return false;
        x = rx;
        y = ry;
        return true;
    }
}
