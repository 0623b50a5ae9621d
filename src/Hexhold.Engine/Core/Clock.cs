/*
 * Holds one runtime's frame and game time and gives game code a static view of it. Clock stores
 * the values, which engine code writes through internal setters, while Time looks up the current
 * runtime's clock on each read. During a fixed step, Time.deltaTime and Time.time switch to the
 * fixed values, so the same game code can run in either kind of update.
 */
namespace Hexhold.Engine;

/// <summary>Frame and game time of one runtime.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    float scale = 1f;

    public int frameCount { get; internal set; }
    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    public double fixedTime { get; internal set; }
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }
    /// <summary>Longest frame the clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    internal double fixedAccumulator;

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }
}

/// <summary>The current runtime's clock, in the names game code expects.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    public static float deltaTime => C.inFixedTimeStep ? Clock.FixedStep : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>
    /// The cast to float coarsens as time grows: just past 65,536 seconds, neighbouring floats lie
    /// 1/128 of a second apart, so fine differences need timeAsDouble.
    /// </summary>
    public static float time => (float)(C.inFixedTimeStep ? C.fixedTime : C.time);
    public static double timeAsDouble => C.inFixedTimeStep ? C.fixedTime : C.time;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float fixedTime => (float)C.fixedTime;
    public static float fixedDeltaTime => Clock.FixedStep;
    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => (float)C.unscaledTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static bool inFixedTimeStep => C.inFixedTimeStep;
}
