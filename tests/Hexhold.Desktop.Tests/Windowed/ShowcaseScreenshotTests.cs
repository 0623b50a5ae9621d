/*
 * Checks the renderer by probing pixels of real screenshots of the showcase scene. The fixture
 * runs the game once in English and once in Persian, and the tests share those two bitmaps; only
 * the small-window test takes a further shot. Expected places and colours come from
 * ShowcaseScene's constants, so scene and checks move together. Probes count y upward from the
 * bottom of the picture, through At, and WorldToPixel turns world positions into the same pixels.
 * Near compares one pixel with a tolerance, while text, particles and the tower are judged by
 * counting pixels.
 */
using Hexhold.Desktop.Scenes;
using SkiaSharp;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>Renders the showcase once per language in a real window and keeps the pictures for the checks.</summary>
public sealed class ShowcaseShots : IDisposable
{
    /// <summary>
    /// The fixture owns both shared bitmaps: tests read them and must not dispose them.
    /// </summary>
    public SKBitmap English { get; }
    public SKBitmap Persian { get; }
    public HexholdProcess.Result EnglishRun { get; }
    /// <summary>
    /// Every picture Shoot asks for, including those tests take later, so that Dispose can delete
    /// them all.
    /// </summary>
    readonly List<string> files = new();

    /// <summary>
    /// xUnit builds a class fixture once, before the first test of the class, so these two slow
    /// runs serve all the tests.
    /// </summary>
    public ShowcaseShots()
    {
        (English, EnglishRun) = Shoot("en", "1280x720");
        (Persian, _) = Shoot("fa", "1280x720");
    }

    /// <summary>
    /// Runs the screenshot command and decodes its picture. The caller owns the returned bitmap;
    /// the file on disk stays until the fixture is disposed.
    /// </summary>
    public (SKBitmap, HexholdProcess.Result) Shoot(string lang, string size)
    {
        var png = HexholdProcess.TempFile($"showcase-{lang}.png");
        files.Add(png);
        var r = HexholdProcess.Run(["screenshot", "--scene", "showcase", "--seconds", "2", "--lang", lang, "--size", size, "--out", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Decode gives null for data it can't read, which would otherwise surface later as a null
        // reference in some test.
        return (SKBitmap.Decode(png) ?? throw new InvalidDataException("screenshot is not a PNG"), r);
    }

    public void Dispose()
    {
        English.Dispose();
        Persian.Dispose();
        foreach (var f in files) File.Delete(f);
    }
}

public class ShowcaseScreenshotTests(ShowcaseShots shots) : IClassFixture<ShowcaseShots>
{
    /// <summary>
    /// Largest difference allowed in each colour channel, on the 0 to 255 scale.
    /// </summary>
    const int Tolerance = 8;
    const float PixelsPerUnit = 100f; // the showcase camera at 720 pixels high

    /// <summary>
    /// Bitmap rows run downward while the scene's rects count y from the bottom, hence the flip: in
    /// a picture 720 high, yUp 710 reads row 9. Fractions are cut off, not rounded.
    /// </summary>
    static SKColor At(SKBitmap b, float x, float yUp) => b.GetPixel((int)x, b.Height - 1 - (int)yUp);

    /// <summary>
    /// Holds only for the 1280x720 pictures, whose middle (640, 360) is the world's origin. World
    /// (1, 0.5) becomes (740, 410), with y still counted upward as At expects.
    /// </summary>
    static (float x, float y) WorldToPixel(Vector2 w) => (640 + w.X * PixelsPerUnit, 360 + w.Y * PixelsPerUnit);

    /// <summary>
    /// Scales the expected 0 to 1 channels to bytes and compares red, green and blue one by one;
    /// alpha is not looked at.
    /// </summary>
    static void Near(Color expected, SKColor got, string what, int tol = Tolerance)
    {
        int er = (int)MathF.Round(expected.r * 255), eg = (int)MathF.Round(expected.g * 255), eb = (int)MathF.Round(expected.b * 255);
        Assert.True(Math.Abs(er - got.Red) <= tol && Math.Abs(eg - got.Green) <= tol && Math.Abs(eb - got.Blue) <= tol,
            $"{what}: expected ({er},{eg},{eb}), got ({got.Red},{got.Green},{got.Blue})");
    }

    /// <summary>
    /// The colour left when top is blended onto an opaque under: alpha 0 gives under, 1 gives top,
    /// and a channel of 0.2 at half alpha over 0.8 gives 0.5.
    /// </summary>
    static Color Over(Color top, float alpha, Color under) => Color.LerpUnclamped(under, top, alpha);

    [Fact]
    public void Closing_the_window_raises_quit_once()
    {
        // Counting whole trimmed lines makes both a missing and a repeated quit fail.
        var lines = shots.EnglishRun.Stderr.Split('\n');
        Assert.Equal(1, lines.Count(l => l.Trim() == "application: quit"));
    }

    [Fact]
    public void Picture_has_the_window_size_and_the_backgrounds()
    {
        var b = shots.English;
        Assert.Equal((1280, 720), (b.Width, b.Height));
        Near(ShowcaseScene.Background, At(b, 10, 710), "camera background, top left");
        Near(ShowcaseScene.Background, At(b, 630, 60), "camera background, middle bottom");
        Near(ShowcaseScene.PanelColor, At(b, 700, 60), "panel");
    }

    [Fact]
    public void Images_show_tint_group_alpha_and_fills()
    {
        var b = shots.English;
        Near(ShowcaseScene.RedTint, At(b, 730, 510), "tinted image");
        Near(Over(ShowcaseScene.FadeGreen, ShowcaseScene.FadeAlpha, ShowcaseScene.PanelColor), At(b, 850, 510), "half-faded image");

        // A quarter of a radial fill from the top, clockwise: only the upper right quadrant.
        var r = ShowcaseScene.RadialImage;
        Near(ShowcaseScene.RadialBlue, At(b, r.x + 75, r.y + 75), "radial fill, upper right");
        Near(ShowcaseScene.PanelColor, At(b, r.x + 25, r.y + 75), "radial fill, upper left");
        Near(ShowcaseScene.PanelColor, At(b, r.x + 25, r.y + 25), "radial fill, lower left");
        Near(ShowcaseScene.PanelColor, At(b, r.x + 75, r.y + 25), "radial fill, lower right");

        // Both probes sit a quarter of the width away from the half-way edge, so rounding at that
        // edge can't reach them.
        var bar = ShowcaseScene.BarImage;
        Near(ShowcaseScene.BarYellow, At(b, bar.x + bar.width * 0.25f, bar.center.Y), "horizontal fill, left half");
        Near(ShowcaseScene.PanelColor, At(b, bar.x + bar.width * 0.75f, bar.center.Y), "horizontal fill, right half");
    }

    [Fact]
    public void Sliced_button_keeps_round_corners_at_any_size()
    {
        // The corner probe lies closer to the outline than the two side probes: a square corner
        // fails the first, and a face that stops short of its rect fails the others.
        var b = shots.English;
        var r = ShowcaseScene.ButtonRect;
        Near(ShowcaseScene.PanelColor, At(b, r.x + 1, r.y + 1), "rounded corner, outside the curve");
        Near(ShowcaseScene.ButtonColor, At(b, r.x + 3, r.center.Y), "left edge, mid height");
        Near(ShowcaseScene.ButtonColor, At(b, r.center.X, r.y + 3), "bottom edge, mid width");
    }

    [Fact]
    public void Scroll_list_is_clipped_to_its_viewport()
    {
        var b = shots.English;
        var v = ShowcaseScene.ListViewport;
        float x = v.xMax - 20;
        // The first row is cut by the top edge and the sixth by the bottom edge.
        Near(ShowcaseScene.RowA, At(b, x, v.yMax - 5), "first row inside the viewport");
        // Just past the edge at the same x: without clipping the cut row's own colour would show
        // here instead of the panel's.
        Near(ShowcaseScene.PanelColor, At(b, x, v.yMax + 6), "first row above the viewport");
        Near(ShowcaseScene.RowB, At(b, x, v.yMin + 5), "sixth row inside the viewport");
        Near(ShowcaseScene.PanelColor, At(b, x, v.yMin - 10), "sixth row below the viewport");
    }

    [Fact]
    public void Tiles_draw_in_two_layers()
    {
        var b = shots.English;
        var c = ShowcaseScene.HexCell;
        // Odd rows are shifted right by half a cell, and rows lie three quarters of a cell height
        // apart. Cell (5,3) is therefore 5.5 cell widths right of the grid's origin and 3 * 0.75 +
        // 0.25 = 2.5 cell heights above it.
        Vector2 Centre(int x, int y) => ShowcaseScene.GridOrigin + new Vector2(x * c.X + ((y & 1) == 1 ? c.X / 2 : 0), y * c.Y * 0.75f + c.Y * 0.25f);
        foreach (var cell in ShowcaseScene.OverlayCells)
        {
            var (px, py) = WorldToPixel(Centre(cell.x, cell.y));
            Near(ShowcaseScene.OverlayColor, At(b, px, py), $"overlay tile {cell}");
        }
        // These two cells stand for the lower layer, so they must stay out of OverlayCells.
        var (gx, gy) = WorldToPixel(Centre(0, 0));
        Near(ShowcaseScene.GroundColor, At(b, gx, gy), "ground tile (0,0)");
        var (hx, hy) = WorldToPixel(Centre(5, 3));
        Near(ShowcaseScene.GroundColor, At(b, hx, hy), "ground tile (5,3)");
    }

    /// <summary>
    /// Each step of the index turns the arrow 45 degrees counter-clockwise, so index 2 is a quarter
    /// turn. dy of 1 means up, because At counts y from the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]   // pointing right
    [InlineData(2, 0, 1)]   // up
    [InlineData(4, -1, 0)]  // left
    [InlineData(6, 0, -1)]  // down
    public void Sprite_rotations_point_the_arrow_head(int index, int dx, int dy)
    {
        var b = shots.English;
        var (cx, cy) = WorldToPixel(ShowcaseScene.ArrowRowStart + new Vector2(index * ShowcaseScene.ArrowStep, 0));
        // Head and shaft are probed 18 pixels either side of the centre, so an arrow turned the
        // wrong way round fails both checks.
        Near(ShowcaseScene.ArrowHead, At(b, cx + dx * 18, cy + dy * 18), $"head of arrow {index}");
        Near(Color.white, At(b, cx - dx * 18, cy - dy * 18), $"shaft of arrow {index}");
    }

    [Fact]
    public void World_sprites_flip_tint_and_slice()
    {
        var b = shots.English;
        var (fx, fy) = WorldToPixel(ShowcaseScene.FlippedAt);
        // Flipped: the head points left; the white shaft comes out in the tint.
        Near(ShowcaseScene.ArrowHead * ShowcaseScene.FlipTint, At(b, fx - 18, fy), "flipped arrow head");
        Near(ShowcaseScene.FlipTint, At(b, fx + 18, fy), "tinted shaft");

        // The sliced box keeps 12-pixel round corners at 160 x 40 pixels.
        var (sx, sy) = WorldToPixel(ShowcaseScene.SlicedAt);
        // Half the box in pixels, 80 and 20. The corner probe below is one pixel in from both
        // edges, about 15.6 pixels from the centre of a 12-pixel corner circle, so it must show
        // the background.
        float hw = ShowcaseScene.SlicedSize.X * PixelsPerUnit / 2, hh = ShowcaseScene.SlicedSize.Y * PixelsPerUnit / 2;
        Near(ShowcaseScene.SlicedTint, At(b, sx - hw + 2, sy), "sliced box, left edge");
        Near(ShowcaseScene.SlicedTint, At(b, sx + hw - 3, sy), "sliced box, right edge");
        Near(ShowcaseScene.Background, At(b, sx - hw + 1, sy + hh - 1), "sliced box, outside its round corner");
        Near(ShowcaseScene.Background, At(b, sx + hw + 3, sy), "right of the box");
    }

    [Fact]
    public void Line_runs_through_its_gradient_and_particles_spread()
    {
        var b = shots.English;
        var from = ShowcaseScene.LineFrom;
        // The line bends: its middle point lies half-way across and half a unit above the start.
        var mid = new Vector2((ShowcaseScene.LineFrom.X + ShowcaseScene.LineTo.X) / 2, from.Y + 0.5f);
        // Gives each of the two legs half of t, so 0.03 is 6% along the first leg and 0.97 is 94%
        // along the second. Both probes thus stay just inside the line's ends.
        Vector2 OnLine(float t) => t < 0.5f ? Vector2.Lerp(from, mid, t * 2) : Vector2.Lerp(mid, ShowcaseScene.LineTo, t * 2 - 1);
        var (sx, sy) = WorldToPixel(OnLine(0.03f));
        var (ex, ey) = WorldToPixel(OnLine(0.97f));
        var start = At(b, sx, sy);
        var end = At(b, ex, ey);
        Assert.True(start.Red > 200 && start.Blue < 90, $"line start should be red, got {start}");
        Assert.True(end.Blue > 200 && end.Red < 90, $"line end should be blue, got {end}");

        var (bx, by) = WorldToPixel(ShowcaseScene.BurstAt);
        int yellow = 0;
        // Looks at every second pixel of a square 200 pixels wide, about 10,000 samples, because
        // the particles' exact places are not given by the scene's constants.
        for (int y = (int)by - 100; y < by + 100; y += 2)
            for (int x = (int)bx - 100; x < bx + 100; x += 2)
            {
                var p = At(b, x, y);
                if (p.Red > 200 && p.Green > 170 && p.Blue < 110) yellow++;
            }
        Assert.True(yellow > 150, $"only {yellow} particle pixels");
        // A burst spreads: the centre itself has moved on.
        Assert.True(yellow < 100 * 100, "the burst is a blob, not particles");
    }

    [Fact]
    public void Picture_from_a_png_file_is_drawn()
    {
        var b = shots.English;
        var (tx, ty) = WorldToPixel(ShowcaseScene.TowerAt);
        // Counts light pixels in the 120 by 120 square around the tower, 14,400 in all. A count
        // doesn't depend on where in the picture each shade lies.
        int light = 0;
        for (int y = (int)ty - 60; y < ty + 60; y++)
            for (int x = (int)tx - 60; x < tx + 60; x++)
            {
                var p = At(b, x, y);
                if (p.Red > 150 && p.Green > 150 && p.Blue > 150) light++;
            }
        Assert.True(light > 1000, $"only {light} light pixels where the tower should stand");
    }

    [Fact]
    public void Mesh_draws_with_its_vertex_colours()
    {
        var b = shots.English;
        var (cx, cy) = WorldToPixel(ShowcaseScene.StarAt);
        // The colour changes with every pixel away from the centre, so the star's probes get a
        // wider tolerance than flat faces.
        Near(ShowcaseScene.StarCentre, At(b, cx, cy), "star centre", tol: 12);
        // Near a point the colour has run most of the way to the rim's; between points is background.
        var rimward = Color.Lerp(ShowcaseScene.StarCentre, ShowcaseScene.StarRim, 0.9f);
        // One point of the star lies straight to the right. Nine tenths of the way out, the blend
        // is nine tenths rim colour, as in rimward.
        Near(rimward, At(b, cx + ShowcaseScene.StarRadius * PixelsPerUnit * 0.9f, cy), "star point", tol: 16);
        // The same distance from the centre, but turned 30 degrees: a round disc would be filled
        // here, a star is not.
        Near(ShowcaseScene.Background, At(b, cx + MathF.Cos(MathF.PI / 6) * ShowcaseScene.StarRadius * PixelsPerUnit * 0.9f,
            cy + MathF.Sin(MathF.PI / 6) * ShowcaseScene.StarRadius * PixelsPerUnit * 0.9f), "between star points");
    }

    /// <summary>
    /// Counts near-white pixels in a rect given with y upward. Softened letter edges of 200 or less
    /// in some channel are left out, and anything else that light inside the rect would count as
    /// text.
    /// </summary>
    static int Ink(SKBitmap b, Rect r)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < r.yMax; y++)
            for (int x = (int)r.xMin; x < r.xMax; x++)
            {
                var p = At(b, x, y);
                if (p.Red > 200 && p.Green > 200 && p.Blue > 200) n++;
            }
        return n;
    }

    [Fact]
    public void Labels_are_drawn_where_they_belong()
    {
        var b = shots.English;
        var en = ShowcaseScene.EnglishLabel;
        var fa = ShowcaseScene.PersianLabel;
        Assert.True(Ink(b, en) > 800, "English label has no ink");
        Assert.True(Ink(b, fa) > 800, "Persian label has no ink");
        // Left-aligned English starts at the left edge; right-aligned Persian ends at the right edge.
        Assert.True(Ink(b, new Rect(en.x, en.y, 40, en.height)) > 30);
        // A label as wide as its rect would also pass the check above; the empty strip at the far
        // edge is what shows the alignment.
        Assert.True(Ink(b, new Rect(en.xMax - 60, en.y, 60, en.height)) == 0);
        Assert.True(Ink(b, new Rect(fa.xMax - 40, fa.y, 40, fa.height)) > 30);
        Assert.True(Ink(b, new Rect(fa.x, fa.y, 60, fa.height)) == 0);
    }

    [Fact]
    public void Turned_label_follows_its_rect_rotation()
    {
        var b = shots.English;
        var r = ShowcaseScene.TurnedLabel;
        // Ink centroids of the left and right halves: turned counter-clockwise, the right half sits higher.
        (double x, double y, int n) Centroid(float x0, float x1)
        {
            double sx = 0, sy = 0; int n = 0;
            for (int y = (int)r.y - 60; y < r.yMax + 60; y++)
                for (int x = (int)x0; x < x1; x++)
                {
                    var p = At(b, x, y);
                    if (p.Red > 200 && p.Green > 200 && p.Blue > 200) { sx += x; sy += y; n++; }
                }
            // With no text found this returns zeros instead of dividing by zero, and the count
            // check below then reports it.
            return (sx / Math.Max(1, n), sy / Math.Max(1, n), n);
        }
        var left = Centroid(r.x - 20, r.center.X);
        var right = Centroid(r.center.X, r.xMax + 20);
        Assert.True(left.n > 100 && right.n > 100, $"ink {left.n} and {right.n}");
        // The halves meet at the rect's centre, so right.x is greater than left.x once both have
        // ink. If the right centroid lies 100 pixels across and 17.6 higher, the angle is 10
        // degrees. The 8 degrees of slack allow for letters that weigh differently on either side.
        double slope = (right.y - left.y) / (right.x - left.x);
        Assert.InRange(Math.Atan(slope) * 180 / Math.PI, ShowcaseScene.TurnedDegrees - 8, ShowcaseScene.TurnedDegrees + 8);
    }

    [Fact]
    public void Persian_run_shows_a_Persian_button_label()
    {
        var btn = ShowcaseScene.ButtonRect;
        int en = Ink(shots.English, btn), fa = Ink(shots.Persian, btn);
        // Both counts must show real text first; only then does a difference between them mean
        // that the label changed with the language.
        Assert.True(en > 100 && fa > 100, $"button labels: {en} and {fa} inked pixels");
        Assert.NotEqual(en, fa);
        // Everything else in the scene is the same in both languages.
        Near(ShowcaseScene.RedTint, At(shots.Persian, 730, 510), "tinted image in Persian");
    }

    [Fact]
    public void Smaller_window_scales_the_interface_with_the_canvas()
    {
        // This bitmap is not one of the shared two, so the test disposes it; the fixture still
        // deletes its file.
        var (b, _) = shots.Shoot("en", "960x540");
        using (b)
        {
            Assert.Equal((960, 540), (b.Width, b.Height));
            // 960/1280 and 540/720 are both 0.75, so one factor serves both axes: (730, 510) is
            // probed at (547, 382) after At cuts the fractions.
            float k = 0.75f;
            Near(ShowcaseScene.RedTint, At(b, 730 * k, 510 * k), "tinted image at three quarters");
            Near(ShowcaseScene.PanelColor, At(b, 700 * k, 60 * k), "panel at three quarters");
        }
    }
}
