using System.Text.Json;
using SkiaSharp;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>The first lesson in a real window: the hand is drawn where the marked towers are, on two window shapes.</summary>
public class LessonWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void The_first_lessons_hand_is_drawn_on_the_way_from_the_players_tower_to_the_marked_one(int w, int h)
    {
        var png = HexholdProcess.TempFile("lesson.png");
        var state = HexholdProcess.TempFile("lesson.json");
        var data = HexholdProcess.TempFile("data");
        try
        {
            var run = HexholdProcess.Run(["screenshot", "--scene", "battle", "--level", "1", "--idle", "--seconds", "6.6", "--size", $"{w}x{h}", "--out", png],
                new Dictionary<string, string?> { ["HEXHOLD_DATA"] = data, ["HEXHOLD_LESSON_STATE"] = state });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            var root = doc.RootElement;
            Assert.Equal("First", root.GetProperty("state").GetString());
            using var shot = SKBitmap.Decode(png);
            Assert.Equal(root.GetProperty("width").GetInt32(), shot.Width);
            Assert.Equal(root.GetProperty("height").GetInt32(), shot.Height);
            static (float X, float Y) P(JsonElement e) => (e[0].GetSingle(), e[1].GetSingle());
            var towers = root.GetProperty("towers");
            var from = P(towers[0]);
            var to = P(towers[1]);
            var tip = P(root.GetProperty("tip"));
            float k0 = MathF.Sqrt(w / 1280f * (h / 720f));
            float lift = root.GetProperty("lift").GetSingle();
            // The fingertip is on the drag from tower 0 to tower 1 (the towers' places come from the camera),
            // held back from it by no more than the clip's lift.
            Assert.True(Distance(tip, from, to) <= lift * k0 * 1.5f + 4, $"tip {tip} off the way {from} to {to} (lift {lift})");

            // And the glove is in the picture there: white below and right of the fingertip, not over the opponent.
            // The lesson's canvas scales with the window (half by width, half by height).
            float k = MathF.Sqrt(w / 1280f * (h / 720f));
            int Glove(float x, float y) => Count(shot, (int)(x - 20 * k), (int)y, (int)(x + 70 * k), (int)(y + 120 * k),
                c => c.Red >= 228 && c.Green >= 228 && c.Blue >= 228 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) <= 16);
            int atHand = Glove(tip.X, tip.Y);
            var foe = P(towers[3]);
            int atFoe = Glove(foe.X, foe.Y);
            Assert.True(atHand > 1200 * k * k, $"{atHand} glove pixels at the fingertip {tip}");
            Assert.True(atFoe < atHand / 4, $"{atFoe} white pixels at the opponent's tower, {atHand} at the hand");
        }
        finally
        {
            File.Delete(png);
            File.Delete(state);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    static float Distance((float X, float Y) p, (float X, float Y) a, (float X, float Y) b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, l = dx * dx + dy * dy;
        float t = l < 1e-6f ? 0 : Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / l, 0, 1);
        float ex = a.X + dx * t - p.X, ey = a.Y + dy * t - p.Y;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    static int Count(SKBitmap b, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(b.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(b.Width, x1); x++)
                if (test(b.GetPixel(x, y))) n++;
        return n;
    }
}
