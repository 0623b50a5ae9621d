using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Boosters.Hazards;

/// <summary>
/// The hazards' time: scaled seconds that pass only while the battle runs. A stopped battle (the opening
/// countdown, a pause, the end panels, a retry's countdown) and a time scale of 0 both freeze every hazard,
/// so a hazard never changes state behind the player's back.
/// </summary>
public static class HazardClock
{
    /// <summary>The battle is stopped or the clock is paused.</summary>
    public static bool Frozen => (GameController.Instace is { } gc && gc.StopGame) || Time.timeScale == 0f;

    /// <summary>This frame's scaled seconds, or 0 while frozen.</summary>
    public static float DeltaTime => Frozen ? 0f : Time.deltaTime;

    /// <summary>A wait that ends this close to its length is over: float sums of frame times fall just short.</summary>
    public const float Tolerance = 1e-4f;
}
