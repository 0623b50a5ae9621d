/*
 * Draws small sprites pixel by pixel into RGBA byte arrays and wraps them in textures. Each shape
 * method tests the centre of a pixel against its outline and skips those outside, which stay zero
 * and so fully transparent. Sprites have their pivot in the middle and 100 pixels to a world unit,
 * the scale ShowcaseScene's layout counts on. White areas let a renderer's colour show as given;
 * only the arrow's head carries a colour of its own, taken from ShowcaseScene.ArrowHead.
 */
using Hexhold.Engine;

namespace Hexhold.Desktop.Scenes;

/// <summary>Pictures the showcase makes at run time, so it needs no files and its colours are exact.</summary>
public static class ShowcaseArt
{
    /// <summary>A pointy-top hexagon, white with a slightly darker rim so neighbouring tiles read apart.</summary>
    public static Sprite Hex(int w = 80, int h = 92)
    {
        var px = new byte[w * h * 4];
        float hw = w / 2f, hh = h / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance of the pixel's centre from the middle, scaled so that 1 is the
                // picture's edge: at w = 80, x = 0 gives 39.5 / 40 = 0.9875.
                float dx = MathF.Abs(x + 0.5f - hw) / hw, dy = MathF.Abs(y + 0.5f - hh) / hh;
                // Corners at (0, ±1) and (±1, ±0.5) in these units.
                float top = 1f - 0.5f * dx;
                // The slanted edge falls from 1 in the middle column to 0.5 at the sides, which
                // makes the points at top and bottom.
                if (dx > 1f || dy > top) continue;
                // The rim is the outer 8 percent of the half width, or 7 percent of the half
                // height under the slanted edge.
                byte v = (byte)(dx > 0.92f || dy > top - 0.07f ? 200 : 255);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return new Sprite("hex", new Texture2D("hex", w, h, null, px), null, new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>An arrow pointing right along +x: white shaft, red head, so its rotation shows in a picture.</summary>
    public static Sprite Arrow(int size = 60)
    {
        var px = new byte[size * size * 4];
        var head = ShowcaseScene.ArrowHead;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size, fy = (y + 0.5f) / size;
                bool shaft = fx >= 0.05f && fx < 0.6f && MathF.Abs(fy - 0.5f) < 0.1f;
                // The head's half height shrinks from 0.4 at fx = 0.6 to 0 at fx = 0.97, 0.37
                // being its length; halfway, at 0.785, it is 0.2.
                bool tip = fx >= 0.6f && fx <= 0.97f && MathF.Abs(fy - 0.5f) <= 0.4f * (0.97f - fx) / 0.37f;
                if (!shaft && !tip) continue;
                int i = (y * size + x) * 4;
                if (tip) { px[i] = B(head.r); px[i + 1] = B(head.g); px[i + 2] = B(head.b); }
                else px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return new Sprite("arrow", new Texture2D("arrow", size, size, null, px), null, new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>A soft round dot for particles.</summary>
    public static Sprite Dot(int size = 32)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(Sq(x + 0.5f - r) + Sq(y + 0.5f - r)) / r;
                if (d > 1) continue;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Opaque out to two thirds of the radius, then fading evenly to nothing at the
                // rim: d = 0.9 gives about 0.3 of full alpha.
                px[i + 3] = (byte)(255 * Mathf.Clamp01((1 - d) * 3));
            }
        return new Sprite("dot", new Texture2D("dot", size, size, null, px), null, new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>A white box with rounded corners and 12-pixel nine-slice borders.</summary>
    public static Sprite RoundedBox(int size = 48, int radius = 12)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Nearest point of the box inset by radius; d is the distance to it. Math.Clamp
                // throws when its lower bound exceeds the upper, so size must be at least twice
                // radius.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                // Only the corners get soft: a pixel on a straight edge has d = 11.5 at radius 12
                // and alpha 1, while the very corner has d of about 16.3 and is left out.
                float a = Mathf.Clamp01(radius - d + 0.5f);
                if (a <= 0) continue;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * a);
            }
        var s = new Sprite("box", new Texture2D("box", size, size, null, px), null, new Vector2(0.5f, 0.5f), 100f)
        {
            border = new Vector4(radius, radius, radius, radius),
        };
        return s;
    }

    static float Sq(float v) => v * v;
    /// <summary>
    /// Rounds a 0 to 1 channel to a byte, so 0.95 becomes 242; values outside the range are clamped
    /// and do not wrap round.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
