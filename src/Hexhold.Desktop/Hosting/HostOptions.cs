namespace Hexhold.Desktop.Hosting;

public enum HostMode { Play, Screenshot, Bench }

/// <summary>How the window host runs: what it opens, at what size, and when it stops.</summary>
public sealed record HostOptions
{
    public HostMode Mode { get; init; } = HostMode.Play;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }
    /// <summary>Level number (from 1) the battle plays.</summary>
    public int Level { get; init; } = 1;
    public string Language { get; init; } = "en";
    /// <summary>The command line named the language; otherwise a player's window starts in the one chosen in the settings.</summary>
    public bool LanguageGiven { get; init; } = true;
    /// <summary>Game seconds for a screenshot, wall seconds for a benchmark.</summary>
    public double Seconds { get; init; } = 2;
    public string? OutFile { get; init; }
    /// <summary>The menu panel a screenshot opens (todo, heart, name, credits, story, settings), or none.</summary>
    public string? Open { get; init; }
    /// <summary>The autoplayer plays the player's side of every battle.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A screenshot without <see cref="Autoplay"/> gives no input at all; otherwise it follows a lesson's hand.</summary>
    public bool Idle { get; init; }
    public int Sprites { get; init; }
    public int Labels { get; init; }
    public int Tiles { get; init; }
    /// <summary>A recorded battle to play back instead of the player's inputs.</summary>
    public Hexhold.Game.Replays.ReplayFile? Replay { get; init; }
    /// <summary>Where the benchmark's JSON line goes.</summary>
    public TextWriter? Report { get; init; }
    /// <summary>bench-render: towers of a generated ring battle played instead of the numbered level (0: the level).</summary>
    public int Towers { get; init; }
    /// <summary>bench-render: soldiers kept walking in view once the battle runs (0: the battle's own only).</summary>
    public int Soldiers { get; init; }
    /// <summary>A level text to play instead of the numbered level.</summary>
    public string? LevelText { get; init; }

    public const float FixedStep = 1f / 60f;
}

public static class ScreenSize
{
    /// <summary>Parses "WxH" (also "W×H"); sizes from 64 to 8192 pixels.</summary>
    public static bool TryParse(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out width)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out height)) return false;
        return width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}

/// <summary>Whether a window can open here; without a display MonoGame would run on and draw garbage.</summary>
public static partial class DisplayCheck
{
    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Whether the X server in DISPLAY answers; null when libX11 is not there to ask.</summary>
    static bool? X11Answers()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Null when a display is there, else the message to print.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "hexhold: no display to open a window on (DISPLAY is not set). Run it in a desktop session, or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" hexhold ...";
        // SDL quietly falls back to an offscreen driver when the X server is gone; ask the server first.
        if (!string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland) && X11Answers() == false)
            return $"hexhold: no display to open a window on (cannot connect to the X server at DISPLAY={x11}). Start one, or run under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" hexhold ...";
        // Without X the window goes to Wayland; a compositor that is gone or does not answer would leave SDL waiting for ever.
        if (string.IsNullOrEmpty(x11) && WaylandProblem(wayland!) is { } why)
            return $"hexhold: no display to open a window on (the Wayland compositor at WAYLAND_DISPLAY={wayland} {why}). Start a desktop session, or run under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" hexhold ...";
        return null;
    }

    /// <summary>How long the compositor has to answer a round trip.</summary>
    public static readonly TimeSpan WaylandTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when the compositor answers a round trip in time, else what went wrong.</summary>
    static string? WaylandProblem(string name)
    {
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(dir) ? "" : Path.Combine(dir, name);
        if (path.Length == 0) return "cannot be found: XDG_RUNTIME_DIR is not set";
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            var connect = socket.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            if (!connect.Wait(WaylandTimeout)) return "does not accept a connection";
            // wl_display.sync (object 1, opcode 0, new callback 2): any live compositor answers with the callback's done event.
            Span<byte> sync = stackalloc byte[12];
            BitConverter.TryWriteBytes(sync, 1u);
            BitConverter.TryWriteBytes(sync[4..], (12u << 16) | 0u);
            BitConverter.TryWriteBytes(sync[8..], 2u);
            socket.Send(sync);
            socket.ReceiveTimeout = (int)WaylandTimeout.TotalMilliseconds;
            var answer = new byte[64];
            int n = socket.Receive(answer);
            return n >= 8 ? null : "closed the connection without answering";
        }
        catch (AggregateException e) when (e.InnerException is System.Net.Sockets.SocketException s) { return "cannot be reached (" + s.SocketErrorCode + ")"; }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.TimedOut) { return "does not answer"; }
        catch (System.Net.Sockets.SocketException e) { return "cannot be reached (" + e.SocketErrorCode + ")"; }
    }

    /// <summary>Makes SDL fail loudly instead of falling back to an offscreen driver.</summary>
    public static void PinVideoDriver()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "x11");
        else Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "wayland");
    }
}
