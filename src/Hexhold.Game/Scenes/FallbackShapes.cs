using Hexhold.Engine;

namespace Hexhold.Game.Scenes;

/// <summary>Plain generated shapes, drawn where a picture file of the content is missing, so that a damaged content folder still plays.</summary>
internal static class FallbackShapes
{
    public static Sprite Disc(string name, int size, float ppu) => Shape(name, size, ppu, static (x, y, r) => x * x + y * y <= r * r ? 255 : 0);

    public static Sprite Square(string name, int size, float ppu) => Shape(name, size, ppu, static (_, _, _) => 255);

    public static Sprite Hex(string name, int size, float ppu) => Shape(name, size, ppu, static (x, y, r) =>
    {
        // Pointy-top hexagon of circumradius r.
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        return ax <= r * 0.866f && ay <= r - ax * 0.57735f ? 255 : 0;
    });

    /// <summary>A disc with a notch toward one of eight walking directions.</summary>
    public static Sprite Walker(string name, int direction, int size, float ppu)
    {
        float a = direction * 45f * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        return Shape(name, size, ppu, (x, y, r) =>
        {
            if (x * x + y * y > r * r) return 0;
            float ex = x - dx * r * 0.55f, ey = y - dy * r * 0.55f;
            return ex * ex + ey * ey < r * r * 0.1f ? 90 : 255;
        });
    }

    static Sprite Shape(string name, int size, float ppu, Func<float, float, float, int> alpha)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int v = alpha(x + 0.5f - r, r - y - 0.5f, r);
                int i = (y * size + x) * 4;
                byte lum = v >= 255 ? (byte)255 : (byte)v;
                px[i] = px[i + 1] = px[i + 2] = lum;
                px[i + 3] = v > 0 ? (byte)255 : (byte)0;
            }
        return new Sprite(name, new Texture2D(name, size, size, null, px), null, null, ppu);
    }
}
