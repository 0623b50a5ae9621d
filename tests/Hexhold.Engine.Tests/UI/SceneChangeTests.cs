/*
 * Registers two scenes, clicks a menu button whose listener loads the second, and checks that
 * nothing of the first interface remains. The input field is focused beforehand, so the scene
 * change also has to cope with a selection that was just dropped.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class SceneChangeTests : UiTestBase
{
    [Fact]
    public void A_button_that_loads_a_scene_leaves_only_the_new_interface()
    {
        GameObject? next = null;
        host.Runtime.Scenes.Register(0, "menu", _ =>
        {
            canvas = MakeCanvas("menu");
            var play = MakeButton("play", canvas.transform, new Vector2(200, 200), new Vector2(100, 100));
            play.onClick.AddListener(() => SceneManager.LoadScene(1));
            var field = Rect("field", canvas.transform, new Vector2(500, 200), new Vector2(100, 40)).gameObject.AddComponent<InputField>();
            field.gameObject.AddComponent<Image>();
        });
        host.Runtime.Scenes.Register(1, "battle", _ =>
        {
            var c = MakeCanvas("battle");
            next = Panel("bar", c.transform, new Vector2(200, 200), new Vector2(300, 300)).gameObject;
        });
        host.LoadScene(0);
        host.Step();
        // Keeps the old canvas at hand so that its destruction can be checked after the load.
        var menu = canvas;
        ClickAt(new Vector2(500, 200)); // focused; pressing play blurs it before the scene goes
        ClickAt(new Vector2(200, 200));
        host.Step(2);
        Assert.True(menu.IsDestroyed);
        var only = Assert.Single(host.Runtime.Ui.Canvases);
        Assert.Equal("battle", only.name);
        // The new bar spans 50 to 350 and so lies under the pointer, which has not moved since the
        // click; hover must find it unaided.
        Assert.Same(next, host.Runtime.Ui.HoveredObject);
        Assert.Null(host.Runtime.Ui.currentSelectedGameObject);
        ClickAt(new Vector2(200, 200));
        Assert.Empty(host.Runtime.Errors);
    }
}
