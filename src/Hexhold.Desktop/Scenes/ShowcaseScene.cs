using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>
/// One of every drawable, at fixed places and in fixed colours, so the windowed tests can check the picture:
/// hex tiles in two layers, one sprite in eight rotations, tinted, fading and filled images, a gradient line,
/// a particle burst, an English and a Persian label, a button, a text input and a scroll list.
/// </summary>
public static partial class ShowcaseScene
{
    // Canvas units equal pixels at 1280x720 (reference resolution, match 0.5). Rects are (x, y, w, h) from the bottom-left.
    public static readonly Color Background = new(0.10f, 0.14f, 0.20f);
    public static readonly Color PanelColor = new(0.22f, 0.24f, 0.28f);
    public static readonly Color RedTint = new(0.90f, 0.20f, 0.20f);
    public static readonly Color FadeGreen = new(0.20f, 0.80f, 0.30f);
    public const float FadeAlpha = 0.5f;
    public static readonly Color RadialBlue = new(0.20f, 0.40f, 0.95f);
    public static readonly Color BarYellow = new(0.95f, 0.85f, 0.20f);
    public static readonly Color RowA = new(0.80f, 0.45f, 0.15f), RowB = new(0.55f, 0.30f, 0.75f);
    public static readonly Color GroundColor = new(0.30f, 0.62f, 0.32f), OverlayColor = new(0.85f, 0.75f, 0.45f);
    public static readonly Color LineStart = new(1f, 0.1f, 0.1f), LineEnd = new(0.1f, 0.3f, 1f);
    public static readonly Color ParticleColor = new(1f, 0.9f, 0.2f);
    public static readonly Color ArrowHead = new(0.95f, 0.15f, 0.15f);

    /// <summary>
    /// Starts at pixel 660, which is world x 0.2 at 1280x720; world objects placed further right
    /// than that would end up behind it.
    /// </summary>
    public static readonly Rect Panel = new(660, 20, 600, 680);
    public static readonly Rect EnglishLabel = new(680, 640, 560, 50);
    public static readonly Rect PersianLabel = new(680, 580, 560, 50);
    public static readonly Rect TintedImage = new(680, 460, 100, 100);
    public static readonly Rect FadingImage = new(800, 460, 100, 100);
    public static readonly Rect RadialImage = new(920, 460, 100, 100);
    public static readonly Rect BarImage = new(1040, 480, 200, 60);
    public static readonly Color ButtonColor = new(0.25f, 0.55f, 0.85f);
    public static readonly Rect ButtonRect = new(680, 360, 220, 60);
    public static readonly Rect InputRect = new(680, 280, 220, 60);
    /// <summary>
    /// Shows five rows' worth of RowHeight, fewer than ListRows, so that the list has something to
    /// scroll and clip.
    /// </summary>
    public static readonly Rect ListViewport = new(940, 120, 300, 300);
    public static readonly Rect TurnedLabel = new(690, 130, 200, 44);
    /// <summary>
    /// The turn and the scale are applied to the label's transform after its layout, so TurnedLabel
    /// gives the rectangle before both.
    /// </summary>
    public const float TurnedDegrees = 20f, TurnedScale = 0.9f;
    public const int ListRows = 8;
    public const float RowHeight = 60;

    public const string EnglishText = "Hexhold showcase: English label";
    public const string PersianText = "نسخه ۱۲۳ از Hexhold می‌روم";

    // World: 100 pixels per unit, camera at the origin, so world x -6.4..6.4 and y -3.6..3.6 fill the window.
    public const float CameraSize = 3.6f;
    public static readonly Vector2 ArrowRowStart = new(-5.8f, 2.8f);
    /// <summary>
    /// An arrow is 60 pixels or 0.6 units wide, so a step of 0.75 keeps neighbours apart; the
    /// eighth stands at -5.8 + 7 * 0.75 = -0.55, still left of the panel.
    /// </summary>
    public const float ArrowStep = 0.75f;
    /// <summary>
    /// A regular pointy-top hexagon 0.8 wide is 0.8 * 2 / √3, about 0.924, high. The width matches
    /// the 80 pixels of ShowcaseArt.Hex, so a change to one needs the other changed too.
    /// </summary>
    public static readonly Vector3 HexCell = new(0.8f, 0.924f, 0);
    public static readonly Vector2 GridOrigin = new(-5.8f, -3.0f);
    public const int GroundColumns = 6, GroundRows = 4;
    /// <summary>
    /// Kept inside the 6 by 4 ground, so an overlay tile has a ground tile beneath it and shows
    /// that the layers are drawn in order.
    /// </summary>
    public static readonly Vector3Int[] OverlayCells = [new(1, 1), new(2, 1), new(3, 2)];
    public static readonly Vector2 LineFrom = new(-6.0f, 1.6f), LineTo = new(-0.6f, 1.6f);
    public const float LineWidth = 0.2f;
    public static readonly Vector2 FlippedAt = new(-5.8f, 2.2f);
    public static readonly Color FlipTint = new(0.2f, 1f, 0.2f);
    public static readonly Vector2 SlicedAt = new(-4.4f, 2.2f);
    /// <summary>
    /// Wider and lower than the box's own 0.48 by 0.48 units, yet above 0.24 in both directions,
    /// the room two 0.12 corners need.
    /// </summary>
    public static readonly Vector2 SlicedSize = new(1.6f, 0.4f);
    public static readonly Color SlicedTint = new(0.95f, 0.55f, 0.1f);
    public const string TowerSprite = "Sprites/tower_fort";
    public static readonly Vector2 TowerAt = new(-5.3f, 0.45f);
    public const float TowerScale = 0.6f;
    public static readonly Vector2 StarAt = new(-3.6f, 0.45f);
    public const float StarRadius = 0.5f;
    public static readonly Color StarCentre = new(0.15f, 0.85f, 0.80f), StarRim = new(0.60f, 0.20f, 0.70f);
    public static readonly Vector2 BurstAt = new(-1.6f, 0.45f);

    public static void Build(Scene scene, SceneContext ctx)
    {
        _ = scene;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = Background;
        // Set back along z, since the world objects lie at z = 0 and need to be in front of the
        // camera.
        camGo.transform.position = new Vector3(0, 0, -10);
        // Rides on the camera object because that exists in every showcase, with or without extra
        // load.
        camGo.AddComponent<LifecycleLog>();

        BuildWorld(ctx);
        BuildInterface(ctx);
        BuildSound();
        // Configure has to follow AddComponent at once: the component does nothing until it has
        // its counts. With the three counts at zero the scene stays exactly the fixed picture.
        if (ctx.ExtraSprites > 0 || ctx.ExtraTiles > 0 || ctx.ExtraLabels > 0)
            new GameObject("BenchLoad").AddComponent<BenchLoad>().Configure(ctx);
    }

    /// <summary>
    /// Makes the world objects one after another. They share only the hex and arrow sprites, so a
    /// block can be moved or dropped as long as those two are made before their users.
    /// </summary>
    static void BuildWorld(SceneContext ctx)
    {
        _ = ctx;
        // Tiles: a ground layer and an overlay layer above it.
        var hex = ShowcaseArt.Hex();
        var gridGo = new GameObject("Grid");
        gridGo.transform.position = new Vector3(GridOrigin, 0);
        var grid = gridGo.AddComponent<Grid>();
        grid.cellSize = HexCell;
        // Both layers hang under one Grid and so share its origin and cell size; only the sorting
        // order, 0 against 1, puts the overlay on top.
        var ground = TileLayer("Ground1", gridGo, 0);
        var groundTile = new Tile("ground", hex) { color = GroundColor };
        for (int y = 0; y < GroundRows; y++)
            for (int x = 0; x < GroundColumns; x++) ground.SetTile(new Vector3Int(x, y), groundTile);
        var overlay = TileLayer("Overlay", gridGo, 1);
        var overlayTile = new Tile("overlay", hex) { color = OverlayColor };
        foreach (var c in OverlayCells) overlay.SetTile(c, overlayTile);

        // One sprite, eight rotations.
        var arrow = ShowcaseArt.Arrow();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Arrow" + i);
            go.transform.position = new Vector3(ArrowRowStart.X + i * ArrowStep, ArrowRowStart.Y, 0);
            // Steps of 45 degrees take the eight arrows once round, from 0 to 315, without
            // repeating a direction.
            go.transform.rotation = Rotation.Euler(0, 0, i * 45f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = arrow;
            sr.sortingOrder = 5;
        }

        // The same sprite flipped and tinted, and a nine-sliced box stretched in the world.
        var flipped = new GameObject("FlippedArrow");
        flipped.transform.position = new Vector3(FlippedAt, 0);
        var fr = flipped.AddComponent<SpriteRenderer>();
        fr.sprite = arrow;
        fr.flipX = true;
        // The tint multiplies the sprite's own colours: the white shaft turns into the tint
        // itself, while the red head goes nearly black.
        fr.color = FlipTint;
        fr.sortingOrder = 5;
        var boxGo = new GameObject("SlicedBox");
        boxGo.transform.position = new Vector3(SlicedAt, 0);
        var box = boxGo.AddComponent<SpriteRenderer>();
        box.sprite = ShowcaseArt.RoundedBox();
        // In sliced mode size sets the extent in world units and the corners keep their shape;
        // scaling the transform instead would stretch them.
        box.drawMode = SpriteDrawMode.Sliced;
        box.size = SlicedSize;
        box.color = SlicedTint;
        box.sortingOrder = 5;

        // A picture read from a PNG under content/ at run time.
        if (Resources.Load<Sprite>(TowerSprite) is { } tower)
        {
            // Reached only if the picture could be loaded; otherwise the scene is built without a
            // tower and goes on.
            var towerGo = new GameObject("Tower");
            towerGo.transform.position = new Vector3(TowerAt, 0);
            towerGo.transform.localScale = new Vector3(TowerScale, TowerScale, 1);
            var tr = towerGo.AddComponent<SpriteRenderer>();
            tr.sprite = tower;
            tr.sortingOrder = 4;
        }

        // A rewritable mesh: a six-pointed star with a colour per vertex, tinted by its renderer.
        var starGo = new GameObject("Star");
        starGo.transform.position = new Vector3(StarAt, 0);
        // One centre vertex and 12 on the outline; the fan has 12 triangles, hence 36 indices.
        var verts = new Vector3[13];
        var cols = new Color[13];
        var tris = new int[36];
        verts[0] = Vector3.Zero;
        cols[0] = StarCentre;
        for (int k = 0; k < 12; k++)
        {
            // Outline points lie 30 degrees apart, even ones at the full radius and odd ones at
            // half: k = 0 is at (0.5, 0), k = 1 at about (0.217, 0.125).
            float ang = k * MathF.PI / 6, rad = k % 2 == 0 ? StarRadius : StarRadius * 0.5f;
            verts[k + 1] = new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad, 0);
            cols[k + 1] = StarRim;
            // Joins the centre to outline points k + 1 and the next; the modulo closes the star,
            // as k = 11 gives 0, 12, 1 and not a vertex 13 that does not exist.
            tris[k * 3] = 0; tris[k * 3 + 1] = k + 1; tris[k * 3 + 2] = (k + 1) % 12 + 1;
        }
        var mesh = new Mesh("star") { vertices = verts, colors = cols, triangles = tris };
        starGo.AddComponent<MeshFilter>().sharedMesh = mesh;
        starGo.AddComponent<MeshRenderer>().sortingOrder = 4;

        // A gradient line with a bend.
        var lineGo = new GameObject("Line");
        var line = lineGo.AddComponent<LineRenderer>();
        // The points below are world positions, so the object's own transform does not shift them.
        line.useWorldSpace = true;
        line.startWidth = LineWidth;
        line.endWidth = LineWidth;
        line.colorGradient = new Gradient(LineStart, LineEnd);
        // The middle point lies at x = -3.3 and is raised by 0.5 to y = 2.1, which gives the line
        // a corner to draw.
        float mid = (LineFrom.X + LineTo.X) / 2;
        line.positionCount = 3;
        line.SetPositions([new Vector3(LineFrom, 0), new Vector3(mid, LineFrom.Y + 0.5f, 0), new Vector3(LineTo, 0)]);
        line.sortingOrder = 6;

        // A particle burst that spreads and stays for the screenshot.
        var burstGo = new GameObject("Burst");
        burstGo.transform.position = new Vector3(BurstAt, 0);
        var ps = burstGo.AddComponent<ParticleSystem>();
        ps.sprite = ShowcaseArt.Dot();
        ps.main.loop = false;
        ps.main.duration = 1;
        ps.main.startLifetime = 30;
        // A particle draws its speed from this range: starting within 0.1 of the centre, it is at
        // most 0.5 away after one second.
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.15f, 0.4f);
        ps.main.startSize = 0.18f;
        ps.main.startColor = ParticleColor;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With no steady rate and no looping, the single burst of 80 at time 0 is the only source
        // of particles, so their number is fixed.
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts([new ParticleSystem.Burst(0, 80)]);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.1f;
        ps.sortingOrder = 7;
    }

    /// <summary>A short tone through a mixer group, so a run exercises the sound path (silently without a device).</summary>
    static void BuildSound()
    {
        const int rate = 22050;
        // A fifth of a second: 22050 / 5 = 4410 samples.
        var samples = new float[rate / 5];
        // A 440 Hz sine at a fifth of full volume, fading evenly towards zero so that the tone
        // does not end in a click.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440f / rate) * (1 - i / (float)samples.Length);
        var mixer = new AudioMixer("Showcase");
        var effects = mixer.AddGroup("Effect");
        mixer.ExposeVolume("Effect", effects, -6f);
        var go = new GameObject("Sound");
        var src = go.AddComponent<AudioSource>();
        src.outputAudioMixerGroup = effects;
        src.clip = AudioClip.Create("tone", samples, 1, rate);
        // Plays the clip one and a half times as fast: 440 Hz is heard as 660 Hz and 0.2 seconds
        // shrink to about 0.13.
        src.pitch = 1.5f;
        // Nothing here calls Play; the tone starts through this flag.
        src.playOnAwake = true;
    }

    /// <summary>
    /// Parents the layer without keeping its world position, so it sits at the grid's origin, and
    /// the Tilemap takes its cells from the Grid above it.
    /// </summary>
    static Tilemap TileLayer(string name, GameObject grid, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(grid.transform, false);
        var map = go.AddComponent<Tilemap>();
        var r = go.AddComponent<TilemapRenderer>();
        r.sortingOrder = order;
        return map;
    }

    static partial void BuildInterface(SceneContext ctx);
}
