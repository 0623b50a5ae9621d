using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>One of every drawable; also the picture the windowed tests check.</summary>
public static class ShowcaseScene
{
    public static readonly Color ArrowHead = new(0.95f, 0.15f, 0.15f);

    public static void Build(Scene scene, SceneContext ctx)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.10f, 0.14f, 0.20f);
        camGo.transform.position = new Vector3(0, 0, -10);
        _ = scene; _ = ctx;
    }
}
