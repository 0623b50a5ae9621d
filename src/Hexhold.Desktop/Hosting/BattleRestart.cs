using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;

namespace Hexhold.Desktop.Hosting;

// Stand-in until the menu exists: a finished battle plays the next level (won) or the same one (lost) again.
public sealed class BattleRestart
{
    /// <summary>Seconds the win or loss stays on screen before the next battle.</summary>
    public const float Delay = 4f;

    float shown = -1f;

    public void Step(Runtime rt, float dt)
    {
        if (GameUi.i is not { } ui || !(ui.Won || ui.Lost)) { shown = -1f; return; }
        if (shown < 0f) shown = 0f;
        shown += dt;
        if (shown < Delay) return;
        shown = -1f;
        // A won battle has already moved the level on; past the last level the game starts over.
        if (Resources.Load<TextAsset>("Texts/Level" + (CoreData.level + 1)) is null) CoreData.level = 0;
        rt.Scenes.Load(GameInfo.BattleScene);
    }
}
