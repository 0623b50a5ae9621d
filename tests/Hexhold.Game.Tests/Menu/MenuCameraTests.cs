using Hexhold.Game.Menu;

namespace Hexhold.Game.Tests.Menu;

/// <summary>The menu camera over the town, driven by the pointer and the wheel as a player would.</summary>
public sealed class MenuCameraTests
{
    static CameraMainMenu Cam() => Camera.main!.GetComponent<CameraMainMenu>()!;

    /// <summary>The play button's middle on the screen: 170, 78 canvas units in from the bottom right.</summary>
    static Vector2 PlayButton(MenuHost m)
    {
        float k = GameObject.Find("MenuUi")!.GetComponent<Canvas>()!.scaleFactor;
        return new Vector2(m.Runtime.Screen.width - 170 * k, 78 * k);
    }

    static void Drag(MenuHost m, Vector2 from, Vector2 to)
    {
        m.Host.PointerDown(from);
        m.Host.Step();
        for (int k = 1; k <= 5; k++)
        {
            m.Host.PointerMove(Vector2.Lerp(from, to, k / 5f));
            m.Host.Step();
        }
        m.Host.PointerUp(to);
        m.Host.Step();
    }

    [Fact]
    public void A_drag_over_the_town_pans_by_the_world_distance_and_one_over_a_button_does_not()
    {
        using var m = new MenuHost();
        var cam = Cam();
        var start = cam.transform.position;
        Assert.Equal(CameraMainMenu.StartPos, start);
        // The middle of the screen is open town; dragging it left moves the view right.
        Drag(m, new Vector2(640, 400), new Vector2(540, 400));
        var moved = cam.transform.position;
        float worldPerPixel = 2 * CameraMainMenu.StartSize / m.Runtime.Screen.height;
        Assert.Equal(start.X + 100 * worldPerPixel, moved.X, 2);
        Assert.Equal(start.Y, moved.Y, 3);

        // The play button, bottom right.
        var at = PlayButton(m);
        Drag(m, at, at + new Vector2(-200, 0));
        Assert.Equal(moved, cam.transform.position);
    }

    [Fact]
    public void The_wheel_zooms_within_4_to_7_and_keeps_the_view_inside_the_bounds()
    {
        using var m = new MenuHost();
        var cam = Cam();
        var camera = Camera.main!;
        m.Host.PointerMove(new Vector2(640, 400));
        for (int k = 0; k < 20; k++) { m.Host.Wheel(1); m.Host.Step(); }
        Assert.Equal(CameraMainMenu.MinSize, camera.orthographicSize, 3);
        for (int k = 0; k < 20; k++) { m.Host.Wheel(-1); m.Host.Step(); }
        Assert.Equal(CameraMainMenu.MaxSize, camera.orthographicSize, 3);
        // Far past the bounds: the view's edges stop on them, the upper bound first.
        for (int k = 0; k < 4; k++) Drag(m, new Vector2(900, 300), new Vector2(300, 500));
        var p = cam.transform.position;
        float halfW = camera.aspect * camera.orthographicSize, halfH = camera.orthographicSize;
        Assert.Equal(cam.MaxX - halfW, p.X, 3);
        Assert.Equal(cam.MinY + halfH, p.Y, 3);
    }

    [Fact]
    public void The_wheel_over_the_interface_and_a_drag_under_an_open_panel_leave_the_camera_alone()
    {
        using var m = new MenuHost();
        var camera = Camera.main!;
        m.Host.PointerMove(PlayButton(m));
        m.Host.Step();
        m.Host.Wheel(2);
        m.Host.Step();
        Assert.Equal(CameraMainMenu.StartSize, camera.orthographicSize, 3);
        // The same turn over the town zooms.
        m.Host.PointerMove(new Vector2(640, 400));
        m.Host.Step();
        m.Host.Wheel(2);
        m.Host.Step();
        Assert.Equal(CameraMainMenu.StartSize - 2 * CameraMainMenu.WheelStep, camera.orthographicSize, 3);

        // A pop-up's dimming screen stops the camera even where no interface is hit.
        var cam = Cam();
        var dim = new GameObject("Dim");
        cam.BlackScreen = [dim];
        var still = camera.transform.position;
        Drag(m, new Vector2(640, 400), new Vector2(540, 400));
        Assert.Equal(still, camera.transform.position);
        dim.SetActive(false);
        Drag(m, new Vector2(640, 400), new Vector2(540, 400));
        Assert.NotEqual(still, camera.transform.position);

        MenuLagic.i!.OpenTodo();
        m.Host.StepSeconds(0.5f);
        var before = camera.transform.position;
        Drag(m, new Vector2(100, 360), new Vector2(300, 360));
        Assert.Equal(before, camera.transform.position);
    }
}
