/*
 * Checks how queued device events turn into per-frame input state, and how resources are found,
 * cached and kept inside the content folder. The input tests queue events on the host and then
 * call Step, which makes them visible through Input. The resource tests point ContentRoot at a
 * temporary folder or register a template factory, then load through Resources.
 */
namespace Hexhold.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_click_shorter_than_a_frame_still_shows_began_and_ended()
    {
        var p = new Vector2(100, 200);
        host.PointerDown(p);
        host.PointerUp(p); // same frame
        // Both events are already queued, yet this frame shows the press and the next one the
        // release; the touch is gone in the third.
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Held_pointer_reports_moved_with_delta_then_stationary()
    {
        host.PointerDown(new Vector2(10, 10));
        host.Step();
        host.PointerMove(new Vector2(30, 15));
        host.Step();
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The delta is the move since the last frame: (30, 15) - (10, 10) = (20, 5).
        Assert.Equal(new Vector2(20, 5), t.deltaPosition);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Wheel_becomes_a_two_finger_pinch_that_spreads_when_zooming_in()
    {
        host.PointerMove(new Vector2(640, 360));
        host.Wheel(1);
        host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        float d0 = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
        host.Wheel(2);
        host.Step();
        var a = Input.GetTouch(0); var b = Input.GetTouch(1);
        Assert.Equal(TouchPhase.Moved, a.phase);
        float d1 = Vector2.Distance(a.position, b.position);
        Assert.True(d1 > d0);
        // The previous-frame positions (position - delta) give the old spread, as pinch code computes it.
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        Assert.Equal(d0, before, 3);
        // The pinch is centred on the pointer.
        Assert.Equal(new Vector2(640, 360), (a.position + b.position) / 2);
        // With no more wheel events the pinch lets go by itself, so no fingers stay down.
        host.Step(10);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Keys_and_text_last_one_frame()
    {
        host.Key(KeyCode.Escape, true);
        // Right-to-left text must arrive unchanged and in the order typed.
        host.Type("سلام");
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal("سلام", Input.inputString);
        // The key was never released, so it stays held while its down flag clears; the text
        // becomes an empty string, not null.
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.inputString);
    }
}

public sealed class ResourceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string dir = Directory.CreateTempSubdirectory("hexhold-res").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Text_files_load_by_path_without_extension_and_cannot_escape_content()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Texts"));
        File.WriteAllText(Path.Combine(dir, "Texts", "Level1.txt"), "hello");
        // This file really exists one level above the content root set next, so the null for
        // "../secret" comes from refusing the path and not from a missing file.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        host.Runtime.Resources.ContentRoot = Path.Combine(dir, "Texts");
        Assert.Equal("hello", Resources.Load<TextAsset>("Level1")?.text);
        // Slashes at either end of the path are ignored.
        Assert.Equal("hello", Resources.Load<TextAsset>("/Level1/")?.text);
        Assert.Null(Resources.Load<TextAsset>("../secret"));
        Assert.Null(Resources.Load<TextAsset>("Missing"));
    }

    [Fact]
    public void Templates_are_built_once_outside_the_scene()
    {
        int builds = 0;
        // The counter shows that the factory runs on the first load and that the second load
        // returns the same object.
        host.Runtime.Resources.RegisterTemplate("prefabs/Thing", () => { builds++; return new GameObject("Thing"); });
        var a = Resources.Load<GameObject>("prefabs/Thing");
        var b = Resources.Load<GameObject>("prefabs/Thing");
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        Assert.Null(GameObject.Find("Thing"));
        // Only the copy enters the scene, so Find, which gave null for the template, now returns
        // the copy.
        var copy = EngineObject.Instantiate(a!);
        Assert.Same(copy, GameObject.Find("Thing"));
    }
}
