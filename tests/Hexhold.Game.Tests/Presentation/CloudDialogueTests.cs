using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Story;
using Hexhold.Game.Tests.Menu;

namespace Hexhold.Game.Tests.Presentation;

/// <summary>
/// A level's conversation plays while the clouds cover the way into the battle: it must be drawn above the closed
/// clouds (the renderer draws canvases in the interface's order, each canvas's items in list order) and take the
/// player's clicks there.
/// </summary>
public sealed class CloudDialogueTests
{
    /// <summary>Where a graphic under <paramref name="root"/> is first drawn: canvas position, then item position.</summary>
    static (int canvas, int item)? DrawnAt(Runtime rt, Transform root)
    {
        var canvases = rt.Ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            if (!canvases[c].isActiveAndEnabled) continue;
            var items = canvases[c].DrawItems;
            for (int i = 0; i < items.Length; i++)
                if (items[i].visible && items[i].graphic.transform.IsChildOf(root)) return (c, i);
        }
        return null;
    }

    [Fact]
    public void The_conversation_under_the_closed_clouds_is_drawn_above_them_and_clicks_reach_it()
    {
        using var m = new MenuHost();
        var rt = m.Runtime;
        MenuLagic.i!.Battle();
        var d = Dialogue.i!;
        Assert.True(m.Host.StepUntil(() => SceneTransition.i.IsClosed && d.Running && d.BoxData is { } b && b.gameObject.activeInHierarchy, 60 * 10),
            "level 1's conversation did not start under the clouds");
        // The clouds have met and the first line is up.
        m.Host.StepSeconds(1.5f);
        Assert.True(SceneTransition.i.canvas is not null, "the first trip from the menu has no clouds");
        var clouds = SceneTransition.i.canvas!.transform.Find("Clouds")!;
        Assert.True(clouds.gameObject.activeInHierarchy, "the clouds are not closed over the menu");
        var cloudsAt = DrawnAt(rt, clouds);
        var boxAt = DrawnAt(rt, d.BoxData!);
        Assert.NotNull(cloudsAt);
        Assert.NotNull(boxAt);
        Assert.True(boxAt!.Value.CompareTo(cloudsAt!.Value) > 0,
            $"the conversation box is drawn at {boxAt}, before the clouds at {cloudsAt}: the clouds hide it");

        // A click anywhere is Next, as the player reads the lines; the battle loads after the last one.
        var centre = new Vector2(rt.Screen.width / 2f, rt.Screen.height / 2f);
        Assert.True(m.Host.StepUntil(() =>
        {
            m.Host.Click(centre);
            return m.ActiveScene == GameInfo.BattleScene;
        }, 60 * 30), "clicks over the clouds did not go through the conversation");
        Assert.Empty(rt.Errors);
    }
}
