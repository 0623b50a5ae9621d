using Hexhold.Engine;
using Hexhold.Game;
using UiText = Hexhold.Engine.Text;

namespace Hexhold.Desktop.Hosting;

/// <summary>
/// A scene whose game code threw is not run again: a broken scene throws every frame, filling the log and
/// leaving a frozen picture. The host swaps it for a panel that shows the error once, with a way back.
/// </summary>
/// <remarks>Stand-in until the menu exists: the way back restarts the level that failed.</remarks>
public sealed class FaultScreen
{
    public const int SceneIndex = 101;
    public const string SceneName = "error";
    public const string RestartLabel = "Restart level";

    int seen;
    int failedScene = -1;

    /// <summary>The first line of the error on show, or null while nothing failed.</summary>
    public string? Message { get; private set; }

    /// <summary>Whether the error panel is open (from the frame after the failure).</summary>
    public bool Showing { get; private set; }

    public void Register(Runtime rt) => rt.Scenes.Register(SceneIndex, SceneName, Build);

    /// <summary>
    /// Call after the frame's game code ran: a new error unloads the scene at the end of the frame and opens the
    /// panel. The runtime has already logged the trace; the scene that threw gets no second frame to log another.
    /// </summary>
    public void Step(Runtime rt)
    {
        if (rt.Errors.Count <= seen) return;
        var e = rt.Errors[seen];
        seen = rt.Errors.Count;
        // An error while the panel is up (or on its way) must not replace the first error.
        if (Message is not null) return;
        Message = FirstLine(e);
        failedScene = rt.Scenes.ActiveScene.buildIndex;
        Log.Write($"hexhold: the game stopped after an error; showing it until the player restarts: {Message}");
        rt.Scenes.Load(SceneIndex);
    }

    /// <summary>The way back: the scene that failed (a battle plays its level again), from the start.</summary>
    public void Restart(Runtime rt)
    {
        int target = failedScene >= 0 && failedScene != SceneIndex && rt.Scenes.HasScene(failedScene) ? failedScene : GameInfo.BattleScene;
        Message = null;
        Showing = false;
        seen = rt.Errors.Count;
        rt.Scenes.Load(target);
    }

    static string FirstLine(Exception e)
    {
        var m = e is GameCodeException { InnerException: { } inner } ? inner : e;
        var text = m.GetType().Name + ": " + m.Message;
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    void Build(Scene scene)
    {
        var rt = Runtime.Current;
        Showing = true;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.08f, 0.1f, 1f);

        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        var panel = Box("Panel", root, new Rect(240, 200, 800, 320), new Color(0.2f, 0.1f, 0.1f, 0.95f));
        var title = Label("Title", panel.transform, new Rect(30, 230, 740, 60), "Something went wrong in the game", 34);
        title.raycastTarget = false;
        var detail = Label("Message", panel.transform, new Rect(30, 110, 740, 110), Message ?? "", 22);
        detail.enableWordWrapping = true;
        detail.raycastTarget = false;
        var button = Box("Restart", panel.transform, new Rect(280, 30, 240, 64), new Color(0.85f, 0.45f, 0.2f, 1f));
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => Restart(rt));
        Label("RestartLabel", button.transform, new Rect(0, 0, 240, 64), RestartLabel, 28).raycastTarget = false;
    }

    static Image Box(string name, Transform parent, Rect at, Color color)
    {
        var go = new GameObject(name, true, parent);
        Place(go.rectTransform, at);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    static UiText Label(string name, Transform parent, Rect at, string text, int size)
    {
        var go = new GameObject(name, true, parent);
        Place(go.rectTransform, at);
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white;
        return t;
    }

    static void Place(RectTransform r, Rect at)
    {
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.pivot = Vector2.Zero;
        r.sizeDelta = at.size;
        r.anchoredPosition = at.min;
    }
}

/// <summary>
/// Tells the player once, on screen, that progress could not be saved (a full disk fails every write; one
/// notice is enough). The store raises the failure; the host shows it over whatever scene is open.
/// </summary>
public sealed class SaveNotice
{
    public const float Seconds = 6f;
    public const string Message = "Your progress could not be saved. Free some disk space; the game keeps trying.";

    volatile string? pending;
    GameObject? shown;
    float left;

    /// <summary>Whether a notice is on screen now.</summary>
    public bool Showing => EngineObject.Alive(shown);

    /// <summary>How many notices were put on screen.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The store's failure event; safe from any thread, shown at the next frame.</summary>
    public void OnSaveFailed(string reason) => pending = reason;

    public void Step(float dt)
    {
        if (pending is not null)
        {
            pending = null;
            if (!Showing) Show();
        }
        if (!Showing) return;
        left -= dt;
        if (left <= 0f) { EngineObject.Destroy(shown!); shown = null; }
    }

    void Show()
    {
        var go = new GameObject("SaveNotice", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var bar = new GameObject("Bar", true, go.transform);
        bar.rectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        bar.rectTransform.pivot = Vector2.Zero;
        bar.rectTransform.sizeDelta = new Vector2(1000, 56);
        bar.rectTransform.anchoredPosition = new Vector2(140, 20);
        var img = bar.AddComponent<Image>();
        img.color = new Color(0.6f, 0.15f, 0.1f, 0.92f);
        img.raycastTarget = false;
        var label = new GameObject("Label", true, bar.transform);
        label.rectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.rectTransform.pivot = Vector2.Zero;
        label.rectTransform.sizeDelta = new Vector2(1000, 56);
        var t = label.AddComponent<Hexhold.Engine.Text>();
        t.text = Message;
        t.fontSize = 22;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white;
        t.raycastTarget = false;
        // Kept across a scene change, so a notice raised while a battle ends is still read.
        EngineObject.DontDestroyOnLoad(go);
        shown = go;
        left = Seconds;
        TimesShown++;
    }
}
