using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Replays;

namespace Hexhold.Desktop.Hosting;

// Stand-in until the win screen closes the clouds itself: a finished battle returns to the menu; without a menu
// it plays the next level (won) or the same one (lost) again.
public sealed class BattleRestart
{
    /// <summary>Seconds the win or loss stays on screen before the next battle.</summary>
    public const float Delay = 4f;

    float shown = -1f;

    /// <summary>One frame; true when a replay has been shown to its end and the window should close.</summary>
    public bool Step(Runtime rt, float dt, bool replay = false)
    {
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
        if (shown < Delay) return false;
        shown = -1f;
        if (replay) return true;
        if (rt.Scenes.HasScene(GameInfo.MenuScene))
        {
            rt.Scenes.Load(GameInfo.MenuScene);
            return false;
        }
        // A won battle has already moved the level on; past the last level the game starts over.
        if (Resources.Load<TextAsset>("Texts/Level" + (CoreData.level + 1)) is null) CoreData.level = 0;
        rt.Scenes.Load(GameInfo.BattleScene);
        return false;
    }
}
