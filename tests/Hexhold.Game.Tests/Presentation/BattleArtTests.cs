/*
 * Tests the battle's colours and pictures, partly on the content files alone and partly in a
 * running battle scene. For the colours, ReadPalette and Grass give sRGB triples, Seen turns them
 * into Lab through a colour-vision matrix, and Difference measures how far apart two of them look.
 * The other tests build a scene with BattleFixture, change a tower, a soldier or a setting, step
 * some frames and read the sprites. Missing pictures, game data and settings are static, so they
 * are cleared, or put back, around the test that uses them.
 */
using System.Text.Json;
using Hexhold.Game.Battle;
using Hexhold.Game.Scenes;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Presentation;

public class BattleArtTests
{
    static readonly string Sprites = Path.Combine(EnginePaths.ContentRoot, "Sprites");
    /// <summary>
    /// The order matters: ReadPalette returns its colours in this order, so index 0 is Me, and the
    /// failure messages look names up by the same index.
    /// </summary>
    static readonly string[] SideKeys = ["Me", "EnemyOne", "EnemyTwo", "EnemyThree", "EnemyFour", "Default"];

    // ---- colour vision ----

    // Machado, Oliveira and Fernandes (2009), severity 1.0, on linear RGB.
    static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    /// <summary>
    /// Rows give the seen R, G and B; columns take the real ones. Each row adds up to about 1
    /// (0.367322 + 0.860646 - 0.227968 = 1), so white and greys pass through unchanged and only
    /// hues merge.
    /// </summary>
    static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    /// <summary>
    /// The identity matrix lets normal vision run through the same code as the simulated ones.
    /// </summary>
    static readonly float[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    /// <summary>Smallest CIE76 difference (in Lab) between two sides, or a side and the grass, that we accept.</summary>
    const float MinimumDifference = 20f;

    /// <summary>
    /// Undoes the sRGB curve, because the matrices and the XYZ weights hold only for linear light.
    /// For example, 0.5 becomes about 0.214.
    /// </summary>
    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>The colour as seen with the given vision, in CIELAB (D65).</summary>
    static (float L, float A, float B) Seen((float R, float G, float B) srgb, float[,] m)
    {
        float r = Linear(srgb.R), g = Linear(srgb.G), b = Linear(srgb.B);
        // The matrices have entries below 0 and above 1, so a strong colour can leave the range.
        // Under Protanopia pure blue gives R = -0.205, which becomes 0, and pure green gives
        // 1.053, which becomes 1.
        float R = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        float G = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        float B = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        // Dividing x and z by the D65 white point brings white to about 1 on all three axes, so
        // white ends at L = 100 with A and B near 0.
        float x = (0.4124f * R + 0.3576f * G + 0.1805f * B) / 0.95047f;
        float y = 0.2126f * R + 0.7152f * G + 0.0722f * B;
        float z = (0.0193f * R + 0.1192f * G + 0.9505f * B) / 1.08883f;
        // The cube root is too steep near black, so small values follow a straight line. The two
        // pieces meet at 0.008856, where both give about 0.207, and F(0) = 16/116 makes the L of
        // black 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Plain Euclidean distance: (50, 0, 0) and (50, 12, 16) are 20 apart, which just passes, since
    /// only values below the minimum are reported.
    /// </summary>
    static float Difference((float L, float A, float B) p, (float L, float A, float B) q) =>
        MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    /// <summary>
    /// Every name in SideKeys must be a property of the file; a missing one throws here instead of
    /// giving a wrong colour.
    /// </summary>
    static (float R, float G, float B)[] ReadPalette(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sprites, file)));
        return SideKeys.Select(k =>
        {
            // Drops the leading character and reads the rest as one hex number, red in the top
            // byte. "#FF8000" gives (1, 0.502, 0).
            int rgb = Convert.ToInt32(doc.RootElement.GetProperty(k).GetString()![1..], 16);
            return (((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        }).ToArray();
    }

    /// <summary>The mean colour of the grass tile's opaque pixels: the ground most soldiers and towers stand on.</summary>
    static (float R, float G, float B) Grass()
    {
        var img = PackPictures.Png.Decode(File.ReadAllBytes(Path.Combine(Sprites, "tile_grass.png")))!;
        double r = 0, g = 0, b = 0;
        int n = 0;
        // Pixels are four bytes each, with alpha last, hence the step of 4.
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            // Skips transparent and half-transparent pixels, whose colour would pull the mean away
            // from the ground a player sees.
            if (img.Pixels[i + 3] < 250) continue;
            r += img.Pixels[i]; g += img.Pixels[i + 1]; b += img.Pixels[i + 2];
            n++;
        }
        // Averages the stored sRGB bytes and scales them to 0..1, the same form ReadPalette
        // returns, so both can go through Seen.
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    public static TheoryData<string, string> Visions() => new()
    {
        { "palette.json", "normal" }, { "palette.json", "protanopia" }, { "palette.json", "deuteranopia" },
        { "palette_patterned.json", "normal" }, { "palette_patterned.json", "protanopia" }, { "palette_patterned.json", "deuteranopia" },
    };

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_side_colour_stays_apart_from_the_others_and_from_the_grass(string palette, string vision)
    {
        // Any name other than the two simulated ones falls to normal vision, so a new row in
        // Visions needs its own arm here.
        var m = vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Normal };
        var sides = ReadPalette(palette).Select(c => Seen(c, m)).ToArray();
        var grass = Seen(Grass(), m);
        // Pairs that are too close are collected rather than asserted one by one, so a single
        // failure lists them all.
        var close = new List<string>();
        for (int i = 0; i < sides.Length; i++)
        {
            // Starting at i + 1 compares each pair once: six sides give 15 pairs, plus six
            // comparisons with the grass.
            for (int j = i + 1; j < sides.Length; j++)
            {
                float d = Difference(sides[i], sides[j]);
                if (d < MinimumDifference) close.Add($"{SideKeys[i]}/{SideKeys[j]} {d:F1}");
            }
            float g = Difference(sides[i], grass);
            if (g < MinimumDifference) close.Add($"{SideKeys[i]}/grass {g:F1}");
        }
        Assert.True(close.Count == 0, $"{palette} under {vision}: " + string.Join(", ", close));
    }

    [Fact]
    public void The_simulation_merges_red_and_green_as_a_red_green_blind_eye_does()
    {
        // A pure red and a green of the same lightness are far apart in normal vision and close without red-green.
        var red = (0.8f, 0.25f, 0.2f);
        // The lightness of the two comes out near 48 and 51, so what separates them in normal
        // vision is almost entirely hue, the part the simulation should take away.
        var green = (0.45f, 0.5f, 0.2f);
        Assert.True(Difference(Seen(red, Normal), Seen(green, Normal)) > 40);
        Assert.True(Difference(Seen(red, Deuteranopia), Seen(green, Deuteranopia)) < 15);
        Assert.True(Difference(Seen(red, Protanopia), Seen(green, Protanopia)) < 25);
    }

    // ---- the battle's pictures ----

    static string Quiet() => Hexhold.Game.Tests.Battle.Levels.Line("ModeOne", 1, [(0, 10, 100, 1000f), (1, 10, 100, 1000f), (5, 10, 100, 1000f)]);

    [Fact]
    public void Every_picture_the_battle_loads_exists_and_soldiers_and_towers_share_one_texture()
    {
        // The list is static and may hold names from earlier tests. It has to be emptied before
        // the fixture builds the scene, because that is when the pictures load.
        lock (PackPictures.Missing) PackPictures.Missing.Clear();
        using var b = new BattleFixture(Quiet());
        lock (PackPictures.Missing) Assert.Empty(PackPictures.Missing);
        var data = GameData.Instance!;
        // One side's tower texture serves as the reference. Assert.Same compares the objects, so
        // an equal copy of the texture would fail.
        var atlas = data.Me.TowerSprite!.texture;
        foreach (var side in new[] { data.Me, data.EnemyOne, data.EnemyTwo, data.EnemyThree, data.EnemyFour, data.Default })
        {
            Assert.Equal(GameScenes.WalkPictures, side.PlayerSprite.Length);
            Assert.All(side.PlayerSprite, s => Assert.Same(atlas, s!.texture));
            Assert.Same(atlas, side.TowerSprite!.texture);
            Assert.Same(atlas, side.Logo!.texture);
            Assert.Same(atlas, side.Frame!.texture);
        }
        // Walk frames are different pictures, not one picture eight times.
        Assert.Equal(GameScenes.WalkPictures, data.Me.PlayerSprite.Distinct().Count());
        Assert.Same(atlas, data.ModeThreeTower!.texture);
        // The panel and the booster badges come from the pack too, not the placeholders.
        var tower = b.Towers[0];
        Assert.Equal("panel_back", tower.UiSprite!.sprite!.name);
        Assert.Equal(["booster_limit", "booster_speed", "booster_increase", "booster_shield"],
            tower.Boosters.Select(t => t.GetComponent<SpriteRenderer>()!.sprite!.name));
    }

    // ---- walk cycle ----

    static Sprite?[] Numbered()
    {
        // The pictures share one texture but are separate Sprite objects, so Assert.Same can tell
        // exactly which one a soldier wears.
        var tex = new Texture2D(4, 4);
        var pictures = new Sprite?[GameScenes.WalkPictures];
        for (int i = 0; i < pictures.Length; i++) pictures[i] = new Sprite("walk" + i, tex);
        return pictures;
    }

    /// <summary>
    /// Only path[3] of the first entry has points, matching the 0 and 3 the tests pass to Goto. Its
    /// first leg is 1000 units long and level, which keeps the soldier walking one way.
    /// </summary>
    static NumberOfTawer LongRoute() => new()
    {
        tawers =
        [
            new Tawers { path = [new Paths(), new Paths(), new Paths(), new Paths { vector3s = [new(-100, 50, 0), new(900, 50, 0), new(900, 60, 0)] }] },
        ],
    };

    [Fact]
    public void The_walk_cycle_steps_through_its_four_frames_in_the_walking_direction_without_allocating()
    {
        using var b = new BattleFixture(Quiet());
        var pictures = Numbered();
        var s = ObjectPooler.Instance!.SpawnFromPool();
        s.Break = false;
        s.Type = PartType.Me;
        s.TowerStart = 0;
        s.Goto(GamePlay.Instance!, 0, 3, 5f, pictures, LongRoute(), 0.2f, b.Towers);
        Assert.Equal(0, s.PictureIndex);
        var seen = new HashSet<int>();
        const float dt = 1 / 60f;
        for (int i = 0; i < 60; i++)
        {
            s.StepWalk(dt);
            seen.Add(s.WalkFrame);
            // Pictures lie eight to a frame, one for each direction: direction 0 on frame 2 is
            // picture 0 + 8 * 2 = 16.
            Assert.Same(pictures[s.PictureIndex + 8 * s.WalkFrame], s.picture!.sprite);
        }
        // At nine frames a second, one second shows every frame.
        Assert.Equal([0, 1, 2, 3], seen.Order());

        // The 60 steps above also serve as a warm-up, so one-time allocations are not counted. The
        // counter covers this thread only, and the measured loop holds no assertions, which could
        // allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) s.StepWalk(dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_side_with_one_picture_per_direction_walks_on_frame_zero()
    {
        using var b = new BattleFixture(Quiet());
        // With only eight pictures, any frame above zero would index past the end. The 40 steps
        // below are two thirds of a second, about six frames at nine a second, so a cycle that did
        // advance would show.
        var eight = Numbered()[..8];
        var s = ObjectPooler.Instance!.SpawnFromPool();
        s.Break = false;
        s.Type = PartType.Me;
        s.Goto(GamePlay.Instance!, 0, 3, 5f, eight, LongRoute(), 0.2f, b.Towers);
        for (int i = 0; i < 40; i++)
        {
            s.StepWalk(1 / 60f);
            Assert.Same(eight[s.PictureIndex], s.picture!.sprite);
        }
    }

    // ---- the patterned palette ----

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void The_patterned_palette_setting_gives_every_side_its_patterned_tower(string? value, bool patterned)
    {
        // The shipped settings, with the variable the way a player (or the later preference) sets it.
        var file = Path.Combine(EnginePaths.ContentRoot, SettingsStore.FileName);
        // Replaces one variable and reads the others from the environment. It must be in use
        // before the fixture builds the scene, so that the sides get their pictures under it.
        Settings.Use(new SettingsStore(file, k => k == "HEXHOLD_PATTERNEDTOWERS" ? value : Environment.GetEnvironmentVariable(k)));
        try
        {
            using var b = new BattleFixture(Quiet());
            var data = GameData.Instance!;
            var sides = new[] { data.Me, data.EnemyOne, data.EnemyTwo, data.EnemyThree, data.EnemyFour };
            // The array order is the suffix: Me expects tower_normal_p0, EnemyOne tower_normal_p1,
            // and so on.
            for (int i = 0; i < sides.Length; i++)
                Assert.Equal(patterned ? "tower_normal_p" + i : "tower_normal", sides[i].TowerSprite!.name);
            // Neutral towers keep the plain picture under either setting.
            Assert.Equal("tower_normal", data.Default.TowerSprite!.name);
            // The towers on the map wear it too, and the side's colour is the second palette's.
            Assert.Equal(patterned ? "tower_normal_p0" : "tower_normal", b.Towers.First(t => t.type == PartType.Me).TowerSprite!.sprite!.name);
            var expected = ReadPalette(patterned ? "palette_patterned.json" : "palette.json")[0];
            // Three decimals are enough to catch a colour one step off, since one step of a byte
            // is 1/255, about 0.004.
            Assert.Equal(expected.R, data.Me.color.r, 3);
            Assert.Equal(expected.B, data.Me.color.b, 3);
        }
        finally
        {
            // Runs even when an assertion fails, so the replaced variable does not reach later
            // tests. The fixture has already been disposed by then.
            Settings.Use(null);
        }
    }

    // ---- the marks round the towers ----

    static SpriteRenderer Mark(string name) => (GameObject.Find(name) ?? throw new InvalidOperationException("no " + name)).GetComponent<SpriteRenderer>()!;

    [Fact]
    public void A_full_tower_shows_the_full_mark_until_its_garrison_drops()
    {
        using var b = new BattleFixture(Quiet());
        var me = b.Towers[0];
        // Keeps the garrison from growing by itself, so each step sees exactly the number written
        // here.
        me.AllowIncrease = false;
        b.Step();
        var full = me.TowerUi!.Find("FullMark")!.GetComponent<SpriteRenderer>()!;
        Assert.False(full.enabled);
        me.Number = me.TowerLimit;
        b.Step();
        Assert.True(full.enabled);
        // One below the limit is enough to take the mark away, so the two checks pin the boundary
        // from both sides.
        me.Number = me.TowerLimit - 1;
        b.Step();
        Assert.False(full.enabled);
        // A neutral tower never fills (its limit is 0): no mark.
        Assert.Equal(PartType.Default, b.Towers[2].type);
        Assert.False(b.Towers[2].TowerUi!.Find("FullMark")!.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void A_capture_raises_the_takers_banner_and_a_ring_in_his_colour_then_both_go()
    {
        using var b = new BattleFixture(Quiet());
        b.Step();
        // The digit in these names is the tower's index in b.Towers.
        var flag = Mark("CaptureFlag2");
        var ring = Mark("CaptureRing2");
        Assert.False(flag.enabled);
        // Writing the type is all the capture there is; the marks have to notice the change during
        // the next steps.
        b.Towers[2].type = PartType.EnemyOne;
        b.Step(6);
        Assert.True(flag.enabled);
        Assert.True(ring.enabled);
        Assert.Same(GameData.Instance!.EnemyOne.TowerSprite!.texture, flag.sprite!.texture);
        Assert.Equal("capture_flag", flag.sprite.name);
        var red = GameData.Instance.EnemyOne.color;
        Assert.Equal(red.r, ring.color.r, 3);
        Assert.Equal(red.g, ring.color.g, 3);
        // The extra 0.1 s, on top of the six steps already taken, puts the check clearly after the
        // end of the effect.
        b.Seconds(Hexhold.Game.Presentation.TowerDecor.CaptureSeconds + 0.1f);
        Assert.False(flag.enabled);
        Assert.False(ring.enabled);
        // Given up to nobody, as mode three does with an emptied tower: no banner.
        b.Towers[2].type = PartType.Default;
        b.Step(6);
        Assert.False(flag.enabled);
        Assert.False(ring.enabled);
    }

    [Fact]
    public void A_shielded_tower_sits_in_a_bubble()
    {
        using var b = new BattleFixture(Quiet());
        b.Step();
        var bubble = Mark("ShieldBubble0");
        Assert.False(bubble.enabled);
        b.Towers[0].Shild = true;
        b.Step();
        Assert.True(bubble.enabled);
        b.Towers[0].Shild = false;
        b.Step();
        Assert.False(bubble.enabled);
    }
}
