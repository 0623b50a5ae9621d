using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench.UI;

/// <summary>
/// Frames of a menu-sized interface: a shop-like scroll list of rows (image, label, button) under a top bar,
/// with the pointer hovering, or dragging the list. The interface should cost well under a millisecond
/// and allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBench
{
    HeadlessHost host = null!;
    int frame;

    [Params(50, 200)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.transform;
        var bar = new GameObject("bar", true, root).rectTransform;
        bar.SetAnchors(new Vector2(0, 1), Vector2.One);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, 120);
        bar.gameObject.AddComponent<Image>();
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject("barButton" + i, true, bar).rectTransform;
            b.anchoredPosition = new Vector2(-600 + i * 300, -60);
            b.gameObject.AddComponent<Image>();
            b.gameObject.AddComponent<Button>();
        }
        var list = new GameObject("list", true, root).rectTransform;
        list.Stretch(100, 100, 100, 200);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        var view = new GameObject("viewport", true, list).rectTransform;
        view.Stretch();
        view.gameObject.AddComponent<Image>();
        var content = new GameObject("content", true, view).rectTransform;
        content.SetAnchors(new Vector2(0, 1), Vector2.One);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, Rows * 110);
        for (int i = 0; i < Rows; i++)
        {
            var row = new GameObject("row" + i, true, content).rectTransform;
            row.SetAnchors(new Vector2(0, 1), Vector2.One);
            row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(-20, 100);
            row.anchoredPosition = new Vector2(0, -i * 110);
            row.gameObject.AddComponent<Image>();
            var label = new GameObject("label", true, row).rectTransform;
            label.Stretch(10, 10, 200, 10);
            label.gameObject.AddComponent<Text>().text = "Row " + i;
            var buy = new GameObject("buy", true, row).rectTransform;
            buy.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            buy.anchoredPosition = new Vector2(-90, 0);
            buy.gameObject.AddComponent<Image>();
            buy.gameObject.AddComponent<Button>();
        }
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The pointer rests over a row: the common case between touches.</summary>
    [Benchmark]
    public void IdleFrame() => host.Step();

    /// <summary>The pointer wanders over the list without pressing.</summary>
    [Benchmark]
    public void HoverFrame()
    {
        frame++;
        host.PointerMove(new Vector2(300 + frame % 600, 200 + frame % 300));
        host.Step();
    }

    /// <summary>The list is dragged up and down; every frame moves the content and lays it out again.</summary>
    [Benchmark]
    public void DragFrame()
    {
        frame++;
        int phase = frame % 40;
        var p = new Vector2(640, 250 + (phase < 20 ? phase : 40 - phase) * 10);
        if (phase == 0) host.PointerDown(p);
        else if (phase == 39) host.PointerUp(p);
        else host.PointerMove(p);
        host.Step();
    }
}
