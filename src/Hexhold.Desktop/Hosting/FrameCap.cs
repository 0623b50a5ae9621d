using System.Diagnostics;
using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Desktop.Hosting;

/// <summary>
/// Holds the window to a highest frame rate. Vsync already paces a real screen; under a display that ignores it
/// (a virtual screen, some remote desktops) the loop would otherwise draw as fast as the cores allow.
/// </summary>
public sealed class FrameCap
{
    /// <summary>The setting in content/settings.json (HEXHOLD_MAXFRAMERATE overrides it): frames per second, 0 for no cap.</summary>
    public const string SettingKey = "MaxFrameRate";
    public const int DefaultRate = 60;
    public const int MaxRate = 1000;

    readonly long minTicks;
    long last = long.MinValue;

    public FrameCap(int framesPerSecond)
    {
        if (framesPerSecond < 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        Rate = framesPerSecond;
        minTicks = framesPerSecond == 0 ? 0 : Stopwatch.Frequency / framesPerSecond;
    }

    /// <summary>Frames per second; 0 when there is no cap.</summary>
    public int Rate { get; }

    /// <summary>
    /// The cap from the settings: a whole number from 0 (no cap) to 1000. Anything else keeps the default and is
    /// logged, so a typo never leaves the game unplayable.
    /// </summary>
    public static int RateFromSettings(SettingsStore settings)
    {
        var text = settings.Get(SettingKey);
        if (text.Length == 0) return DefaultRate;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= MaxRate) return v;
        Log.Write($"settings: {SettingKey} \"{text}\" is not a frame rate from 0 to {MaxRate}; using {DefaultRate}");
        return DefaultRate;
    }

    /// <summary>Ticks to wait at <paramref name="now"/> before the next frame may start, and the frame's start is noted.</summary>
    public long WaitTicks(long now)
    {
        if (minTicks == 0) return 0;
        long wait = last == long.MinValue ? 0 : last + minTicks - now;
        if (wait <= 0)
        {
            // Late or first: count from now, so one slow frame is not followed by a burst of fast ones.
            last = now;
            return 0;
        }
        last += minTicks;
        return wait;
    }

    long lastDraw = long.MinValue;

    /// <summary>
    /// Whether a frame may be drawn at <paramref name="now"/>. The battle itself steps at a fixed rate whatever the
    /// cap, so a lower cap skips drawing instead of slowing the game; frames a little early (timer jitter) still count.
    /// </summary>
    public bool DrawDue(long now)
    {
        if (minTicks == 0) return true;
        if (lastDraw != long.MinValue && now - lastDraw < minTicks - minTicks / 10) return false;
        // Late: count from now, so one slow frame is not followed by a burst.
        lastDraw = lastDraw == long.MinValue || now - lastDraw >= 2 * minTicks ? now : lastDraw + minTicks;
        return true;
    }
}
