/*
 * Drives the pop-up animations and the two kinds of button on a headless host, and samples scale,
 * colour, sound and clicks at chosen moments. The constructor builds one canvas; Rect places
 * widgets on it in canvas units, and Screen turns the same points into pointer coordinates. Tests
 * alternate input calls with host.Step or host.StepSeconds and assert on what the elapsed time has
 * changed. SoundManager.Instance is static, so it is cleared before and after each test to keep
 * one test's sounds out of the next.
 */
using Hexhold.Game.Menu;
using Hexhold.Game.Presentation;

namespace Hexhold.Game.Tests.Menu;

/// <summary>The pop-up and button widgets on the headless host, through real pointer events where a list is involved.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;

    public WidgetTests()
    {
        SoundManager.Instance = null;
        var root = new GameObject("Canvas", true);
        canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        SoundManager.Instance = null;
    }

    /// <summary>
    /// Both anchors sit on the parent's lower-left corner, so the position is measured from there
    /// and sizeDelta is the full size. Centre (300, 200) with size (100, 60) covers x 250 to 350
    /// and y 170 to 230.
    /// </summary>
    RectTransform Rect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var r = new GameObject(name, true, parent).rectTransform;
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.sizeDelta = size;
        r.anchoredPosition = center;
        return r;
    }

    /// <summary>
    /// Pointer calls take screen coordinates, so a canvas point is multiplied by the scale factor
    /// to land on its widget whatever the canvas scale is.
    /// </summary>
    Vector2 Screen(Vector2 canvasPoint) => canvasPoint * canvas.scaleFactor;

    static float Scale(Transform t) => t.localScale.X;

    /// <summary>A closed pop-up, as <see cref="PopUpAnim.Close"/> leaves it.</summary>
    (Transform, CanvasGroup) Popup()
    {
        var r = Rect("Popup", canvas.transform, new Vector2(500, 300), new Vector2(400, 300));
        var g = r.gameObject.AddComponent<CanvasGroup>();
        r.localScale = Vector3.Zero;
        g.alpha = 0;
        g.interactable = false;
        r.gameObject.SetActive(false);
        return (r, g);
    }

    /// <summary>
    /// Samples both animations at fixed times. Opening passes 1.02 at 0.2 s and 0.98 at 0.3 s and
    /// rests at 1 by 0.45 s; closing passes 0.99 at 0.1 s and swells to 1.1 at 0.2 s before it
    /// reaches zero by 0.45 s. The last argument of these Assert.Equal calls is a number of decimal
    /// places, which leaves room for a frame slightly off a peak.
    /// </summary>
    [Fact]
    public void A_pop_up_springs_open_and_bounces_shut_to_an_inactive_transparent_state()
    {
        var (t, g) = Popup();
        PopUpAnim.Open(t, g);
        Assert.True(t.gameObject.ActiveSelf);
        Assert.True(g.interactable);
        host.StepSeconds(0.2f);
        Assert.Equal(1.02f, Scale(t), 2);
        Assert.Equal(1f, g.alpha, 3);
        host.StepSeconds(0.1f);
        Assert.Equal(0.98f, Scale(t), 2);
        host.StepSeconds(0.15f);
        Assert.Equal(1f, Scale(t), 3);

        PopUpAnim.Close(t, g);
        host.StepSeconds(0.1f);
        Assert.Equal(0.99f, Scale(t), 2);
        host.StepSeconds(0.1f);
        Assert.Equal(1.1f, Scale(t), 2);
        Assert.True(t.gameObject.ActiveSelf);
        host.StepSeconds(0.25f);
        Assert.Equal((false, 0f, false), (t.gameObject.ActiveSelf, g.alpha, g.interactable));
        Assert.Equal(0f, Scale(t), 3);

        // Opened again, it grows from nothing.
        PopUpAnim.Open(t, g);
        host.Step();
        // A small scale above zero after one frame shows that the animation restarted from nothing
        // and did not keep the old end size of 1.
        Assert.InRange(Scale(t), 0.01f, 0.2f);
    }

    [Fact]
    public void A_pop_up_opened_while_it_is_closing_stays_open()
    {
        var (t, g) = Popup();
        PopUpAnim.Open(t, g);
        host.StepSeconds(0.5f);
        PopUpAnim.Close(t, g);
        host.StepSeconds(0.15f);
        // Reopens 0.15 s into the close. The one-second wait runs past the moment the close would
        // have ended, so a leftover closing step that still faded or deactivated the pop-up would
        // show here.
        PopUpAnim.Open(t, g);
        host.StepSeconds(1f);
        Assert.Equal((true, 1f, true), (t.gameObject.ActiveSelf, g.alpha, g.interactable));
        Assert.Equal(1f, Scale(t), 3);
    }

    [Fact]
    public void The_dimming_image_fades_to_half_behind_the_pop_up_and_hides_after_it()
    {
        var (t, g) = Popup();
        var dim = Rect("BlackScreen", canvas.transform, new Vector2(500, 300), new Vector2(1000, 600)).gameObject.AddComponent<Image>();
        dim.color = Color.black.WithAlpha(0);
        dim.gameObject.SetActive(false);

        PopUpAnim.OpenPopUp(dim, g);
        Assert.True(dim.gameObject.ActiveSelf);
        host.StepSeconds(0.15f);
        // After 0.15 s the alpha is half of its final 0.5, which fits an even fade over about 0.3
        // s; by 0.35 s it has arrived.
        Assert.Equal(0.25f, dim.color.a, 2);
        host.StepSeconds(0.2f);
        Assert.Equal(0.5f, dim.color.a, 3);
        Assert.True(t.gameObject.ActiveSelf);

        PopUpAnim.ClosePopUp(dim, g);
        host.StepSeconds(0.2f);
        Assert.True(dim.gameObject.ActiveSelf);
        host.StepSeconds(0.25f);
        Assert.Equal((false, 0f), (dim.gameObject.ActiveSelf, dim.color.a));
        Assert.False(t.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Counts voices by clip name, so other sounds do not disturb the number. The second locked
    /// press expects 2, which means the first voice must still be listed then.
    /// </summary>
    int LockVoices()
    {
        int n = 0;
        var audio = host.Runtime.Audio;
        for (int i = 0; i < audio.VoiceCount; i++)
            if (audio.GetVoice(i).clip.name == MyButton.LockSound) n++;
        return n;
    }

    /// <summary>
    /// The sound manager is filled before the button exists, so a press finds its clips. The frame
    /// at the end lets the button start in its locked state before a test touches it.
    /// </summary>
    MyButton Locked(out Image face)
    {
        SoundManager.Create(new SSound
        {
            MenuEffect = [new Sound { SoundName = "Lock", audioClip = new AudioClip("Lock", 3f, 22050, 1) }, new Sound { SoundName = "Select", audioClip = new AudioClip("Select", 3f, 22050, 1) }],
        });
        var r = Rect("Btn", canvas.transform, new Vector2(300, 200), new Vector2(100, 60));
        face = r.gameObject.AddComponent<Image>();
        var b = r.gameObject.AddComponent<MyButton>();
        b.interactable = false;
        host.Step();
        return b;
    }

    [Fact]
    public void A_locked_button_shakes_red_with_the_lock_sound_and_ignores_presses_until_it_settles()
    {
        var b = Locked(out var face);
        var rest = b.transform.position;
        host.Click(Screen(new Vector2(300, 200)));
        Assert.Equal(1, LockVoices());
        Assert.False(b.doc);
        Assert.True(b.transform.position.X > rest.X);
        Assert.True(face.color.g < 1f && face.color.r == 1f);

        // A press during the shake changes nothing.
        host.Click(Screen(new Vector2(300, 200)));
        Assert.Equal(1, LockVoices());

        host.StepSeconds(0.5f);
        // Position and colour are compared without a tolerance: the shake must end on the very
        // starting values, or the button would drift over repeated presses.
        Assert.Equal(rest, b.transform.position);
        Assert.Equal(Color.white, face.color);
        Assert.True(b.doc);
        Assert.Equal(1f, Scale(b.transform));

        host.Click(Screen(new Vector2(300, 200)));
        Assert.Equal(2, LockVoices());
    }

    [Fact]
    public void An_open_button_shrinks_while_pressed_and_springs_back_past_its_size()
    {
        var b = Locked(out _);
        b.interactable = true;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        host.PointerDown(Screen(new Vector2(300, 200)));
        host.Step();
        host.StepSeconds(0.1f);
        Assert.Equal(0.8f, Scale(b.transform), 3);
        Assert.True(b.doc);
        Assert.Equal(0, LockVoices());

        host.PointerUp(Screen(new Vector2(300, 200)));
        host.Step();
        Assert.Equal(1, clicks);
        // The peak falls on no fixed frame, so the largest scale over 20 frames is kept; it must
        // pass 1.05 before the scale settles at 1.
        float most = 0;
        for (int i = 0; i < 20; i++) { host.Step(); most = MathF.Max(most, Scale(b.transform)); }
        Assert.True(most > 1.05f, $"no overshoot: {most}");
        host.StepSeconds(0.2f);
        Assert.Equal(1f, Scale(b.transform), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_default_button_squashes_and_springs_back_keeping_its_mirror(float mirror)
    {
        var r = Rect("Btn", canvas.transform, new Vector2(300, 200), new Vector2(100, 60));
        r.gameObject.AddComponent<Image>();
        // The mirror is a negative X scale, set before BtnDefault is added so that it is in place
        // when the button starts. The squash has to multiply it: with -1 the pressed scale is
        // (-0.9, 0.9) and the released one (-1, 1). Setting X to a plain 0.9 would flip the
        // picture during a press.
        r.localScale = new Vector3(mirror, 1, 1);
        r.gameObject.AddComponent<BtnDefault>();
        host.Step();
        host.PointerDown(Screen(new Vector2(300, 200)));
        host.Step();
        host.StepSeconds(0.1f);
        Assert.Equal((0.9f * mirror, 0.9f), (r.localScale.X, r.localScale.Y));
        host.PointerUp(Screen(new Vector2(300, 200)));
        host.StepSeconds(0.35f);
        Assert.Equal((mirror, 1f), (r.localScale.X, r.localScale.Y));
    }

    [Fact]
    public void A_drag_on_a_list_button_scrolls_the_list_and_swallows_a_click_for_half_a_second()
    {
        // A 200 x 200 vertical list at (300..500, 200..400) with a 600-high content; the button is its second row.
        var listRect = Rect("List", canvas.transform, new Vector2(400, 300), new Vector2(200, 200));
        var list = listRect.gameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport", true, listRect).rectTransform;
        viewport.SetAnchors(Vector2.Zero, Vector2.One);
        viewport.sizeDelta = Vector2.Zero;
        viewport.gameObject.AddComponent<Image>();
        var content = new GameObject("Content", true, viewport).rectTransform;
        // The content hangs from the viewport's top-left corner, so scrolling down raises its Y
        // from 0. With 600 units of content in a view of 200 the range is 0 to 400, and a scroll
        // of 100 stays inside the clamp.
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(200, 600);
        list.content = content;
        list.viewport = viewport;
        list.horizontal = false;
        list.inertia = false;
        list.movementType = ScrollRect.MovementType.Clamped;
        // Measured from the bottom of the content, 450 lies 150 below its top at canvas y 400,
        // which puts the row's centre at y 250, the point pressed below.
        var row = Rect("Row", content, new Vector2(100, 450), new Vector2(200, 100));
        row.gameObject.AddComponent<Image>();
        var button = row.gameObject.AddComponent<BtnDefault>();
        button.Initial(list);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        var at = new Vector2(400, 250);
        host.PointerDown(Screen(at));
        host.Step();
        // The first move of 20 units begins the drag and the scroll counts from there, so going on
        // to 120 shifts the content by 100, not 120.
        host.PointerMove(Screen(at + new Vector2(0, 20)));
        host.Step();
        Assert.True(button.passingEvent);
        Assert.True(list.isDragging);
        host.PointerMove(Screen(at + new Vector2(0, 120)));
        host.Step();
        host.PointerUp(Screen(at + new Vector2(0, 120)));
        host.Step();
        Assert.Equal(100f, content.anchoredPosition.Y, 1);
        Assert.False(list.isDragging);
        Assert.Equal(0, clicks);

        // The row now sits 100 units higher; a tap right after the drag does nothing, a later one clicks.
        var tap = new Vector2(400, 350);
        // This tap comes 0.2 s after the release and is swallowed; with another 0.4 s the gap is
        // 0.6 s, passingEvent has cleared and the same tap counts.
        host.StepSeconds(0.2f);
        host.Click(Screen(tap));
        Assert.Equal(0, clicks);
        host.StepSeconds(0.4f);
        Assert.False(button.passingEvent);
        host.Click(Screen(tap));
        Assert.Equal(1, clicks);
    }
}
