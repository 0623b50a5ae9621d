using Hexhold.Engine;
using Hexhold.Game.Battle;
using Hexhold.Game.Replays;

namespace Hexhold.Desktop.Hosting;

/// <summary>
/// Watches for the end of a battle: keeps its replay once it is decided, and closes the window at the end of a
/// replay shown. The way on from a battle is the interface's (the win screen's clouds, the lose panel's buttons).
/// </summary>
public sealed class BattleRestart
{
    /// <summary>Seconds a replay's end stays on screen before the window closes.</summary>
    public const float Delay = 4f;

    float shown = -1f;

    /// <summary>One frame; true when a replay has been shown to its end and the window should close.</summary>
    public bool Step(Runtime rt, float dt, bool replay = false)
    {
        _ = rt;
        if (GameUi.i is not { } ui || !(ui.Won || ui.Lost)) { shown = -1f; return false; }
        if (shown < 0f)
        {
            shown = 0f;
            ReplayArchive.FinishAndKeep(ui.Won ? "win" : "lose");
            if (BattleSetup.Replay is { } played)
            {
                var hash = BattleState.Hash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
                Log.Write($"replay: {(ui.Won ? "win" : "lose")}, state {hash}; recorded {played.Result}, state {played.StateHash}");
            }
        }
        shown += dt;
        return replay && shown >= Delay;
    }
}
