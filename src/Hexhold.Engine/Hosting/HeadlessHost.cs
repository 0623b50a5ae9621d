namespace Hexhold.Engine;

/// <summary>
/// Runs the game without a window at a fixed frame step, for tests, tools and benchmarks.
/// The desktop host runs the very same loop and only adds drawing and real input.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    /// <summary>Unscaled seconds per frame.</summary>
    public float FrameStep { get; set; } = 1f / 60f;
    public int Frames { get; private set; }

    public HeadlessHost(RuntimeOptions? options = null)
    {
        Runtime = new Runtime(options ?? new RuntimeOptions { RethrowExceptions = true });
    }

    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) { Runtime.Tick(FrameStep); Frames++; }
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / FrameStep)));

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(int index)
    {
        Runtime.MakeCurrent();
        Runtime.Scenes.Load(index);
    }

    // ---- pointer injection; screen points are pixels from the bottom-left ----

    public void PointerDown(Vector2 screen) => Runtime.Input.FeedButton(screen, true);
    public void PointerMove(Vector2 screen) => Runtime.Input.FeedPointer(screen);
    public void PointerUp(Vector2 screen) => Runtime.Input.FeedButton(screen, false);
    public void Wheel(float notches) => Runtime.Input.FeedWheel(notches);
    public void Key(KeyCode key, bool down) => Runtime.Input.FeedKey(key, down);
    public void Type(string text) => Runtime.Input.FeedText(text);

    public Vector2 WorldToScreen(Vector2 world)
    {
        Runtime.MakeCurrent();
        var cam = Camera.main ?? throw new InvalidOperationException("no camera to map world points");
        return cam.WorldToScreenPoint(new Vector3(world, 0)).XY();
    }

    public void PointerDownWorld(Vector2 world) => PointerDown(WorldToScreen(world));
    public void PointerMoveWorld(Vector2 world) => PointerMove(WorldToScreen(world));
    public void PointerUpWorld(Vector2 world) => PointerUp(WorldToScreen(world));

    /// <summary>Presses at <paramref name="from"/>, moves through the points one frame each, releases at the last.</summary>
    public void DragWorld(Vector2 from, params Vector2[] through)
    {
        PointerDownWorld(from);
        Step();
        foreach (var p in through) { PointerMoveWorld(p); Step(); }
        PointerUpWorld(through.Length > 0 ? through[^1] : from);
        Step();
    }

    /// <summary>A click at a screen point: press one frame, release the next.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
