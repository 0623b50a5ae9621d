/*
 * Lays the benchmark's labels out on a canvas of its own, three to a row, with plain English and
 * right-to-left Persian taking turns; Configure sets labelCount before calling it, and a count of
 * zero creates no canvas.
 */
using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

public sealed partial class BenchLoad
{
    partial void AddLabels()
    {
        if (labelCount > 0)
        {
            var canvasGo = new GameObject("BenchCanvas", true);
            canvasGo.transform.SetParent(transform, false);
            canvasGo.AddComponent<Canvas>().sortingOrder = 5;
            var scaler = canvasGo.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1280, 720);
            scaler.matchWidthOrHeight = 0.5f;
            for (int i = 0; i < labelCount; i++)
            {
                bool fa = i % 2 == 1;
                string text = fa ? $"برچسب شماره {ToPersianDigits(i + 1)} از Hexhold" : $"Label number {i + 1} of the benchmark";
                // Rows step down 68 units and wrap at 700, so high counts overlap earlier rows: i
                // = 33 gives 11 * 68 = 748, 748 % 700 = 48, y = 68.
                var at = new Rect(20 + (i % 3) * 420, 20 + (i / 3) * 68 % 700, 400, 40);
                var t = ShowcaseScene.Label("BenchLabel" + i, canvasGo.transform, at, text, fa ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, fa);
                t.fontSize = 22;
            }
        }
    }
}
