using Hexhold.Engine;
using Hexhold.Game.Battle;

namespace Hexhold.Game.Presentation;

/// <summary>
/// Shows each tower's garrison: a screen-space label over the tower's number anchor, white and bold with a dark
/// outline so it reads on any ground; dark counts (the neutral and the light sides') get a light outline. The battle keeps its counts in <see cref="NumberLabel"/>s; this only draws them.
/// </summary>
public sealed class TowerNumbers : Behaviour
{
    public int FontSize = 30;
    public int MinFontSize = 15;
    /// <summary>Count height in world units at most, so it stays the size of a battlement.</summary>
    public float SizePerUnit = 0.5f;
    public Color Fill = Color.white;
    public Color Edge = new(0.08f, 0.1f, 0.14f, 0.9f);
    public Color DarkFill = new(0.06f, 0.07f, 0.1f, 1f);
    public Color LightEdge = new(0.96f, 0.96f, 0.92f, 0.9f);
    /// <summary>World units above the number's anchor, so the count sits over the battlement, not on it.</summary>
    public float Lift = 0.7f;

    // Outline: the same text four times, a couple of pixels off each diagonal, under the fill.
    static readonly Vector2[] EdgeOffsets = [new(2, 2), new(-2, 2), new(2, -2), new(-2, -2)];
    const int Layers = 5;
    static readonly Vector2 LabelSize = new(120, 50);

    Canvas? canvas;
    Text[] texts = [];
    RectTransform[] rects = [];
    int built;
    // Looked up once: finding the main camera walks the camera list through an interface, which allocates.
    Camera? cam;

    protected override void Awake()
    {
        var go = new GameObject("TowerNumbersCanvas", true, transform);
        canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
    }

    /// <summary>Makes the labels of the first <paramref name="count"/> towers; once per battle, when the towers appear.</summary>
    void Build(int count)
    {
        var t = new Text[count * Layers];
        var r = new RectTransform[count * Layers];
        Array.Copy(texts, t, texts.Length);
        Array.Copy(rects, r, rects.Length);
        for (int i = built * Layers; i < t.Length; i++)
        {
            var go = new GameObject("Number" + i / Layers, true, canvas!.transform);
            var rt = go.rectTransform;
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = LabelSize;
            var text = go.AddComponent<Text>();
            text.fontSize = FontSize;
            text.fontStyle = FontStyle.Bold;
            text.alignment = TextAnchor.MiddleCenter;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.raycastTarget = false;
            text.color = i % Layers == Layers - 1 ? Fill : Edge;
            t[i] = text;
            r[i] = rt;
        }
        texts = t;
        rects = r;
        built = count;
    }

    // PERF: once a frame for every tower; the strings are the label's cached digits, nothing is allocated.
    protected override void LateUpdate()
    {
        var towers = GameController.Instace?.tower;
        if (towers is null || canvas is null) return;
        if (towers.Length > built) Build(towers.Length);
        cam ??= Camera.main;
        float k = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        // Counts keep their size against the towers: a window that shows the map smaller shows them smaller.
        int size = FontSize;
        if (cam is not null && cam.orthographicSize > 0)
            size = Math.Clamp((int)MathF.Round(cam.pixelHeight / (2f * cam.orthographicSize) * SizePerUnit), MinFontSize, FontSize);
        for (int i = 0; i < built; i++)
        {
            var label = i < towers.Length ? towers[i]?.TextNumber : null;
            bool show = cam is not null && label is not null && label.gameObject.activeInHierarchy;
            Vector2 at = default;
            string s = "";
            Color fill = Fill;
            if (show)
            {
                var w = label!.transform.position;
                var p = cam!.WorldToScreenPoint(new Vector3(w.X, w.Y + Lift, w.Z));
                at = new Vector2(p.X / k, p.Y / k);
                s = label.text;
                // Before the tower's first step has written its count, show the count it starts with.
                if (s.Length == 0) s = Hexhold.Game.Languages.LocalizationData.Number(towers[i].Number);
                // White counts for the player and the first opponent, black for the others and the neutral towers.
                fill = towers[i].type is PartType.Me or PartType.EnemyOne ? Fill : DarkFill;
            }
            // Each side's count colour from the tower; light counts get a dark edge, dark counts a light one.
            var edge = 0.3f * fill.r + 0.59f * fill.g + 0.11f * fill.b > 0.5f ? Edge : LightEdge;
            for (int j = 0; j < Layers; j++)
            {
                var text = texts[i * Layers + j];
                if (text.enabled != show) text.enabled = show;
                if (!show) continue;
                text.text = s;
                if (text.fontSize != size) text.fontSize = size;
                var c = j == Layers - 1 ? fill : edge;
                if (text.color != c) text.color = c;
                var pos = j < EdgeOffsets.Length ? at + EdgeOffsets[j] : at;
                var rect = rects[i * Layers + j];
                if (rect.anchoredPosition != pos) rect.anchoredPosition = pos;
            }
        }
    }
}
