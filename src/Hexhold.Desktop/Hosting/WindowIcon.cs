using System.Runtime.InteropServices;
using Hexhold.Engine;
using SkiaSharp;

namespace Hexhold.Desktop.Hosting;

/// <summary>Gives the window the game's emblem as its icon, through the SDL window MonoGame made.</summary>
internal static partial class WindowIcon
{
    const string Sdl = "libSDL2-2.0.so.0";

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint rmask, uint gmask, uint bmask, uint amask);

    [LibraryImport(Sdl)]
    private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [LibraryImport(Sdl)]
    private static partial void SDL_FreeSurface(IntPtr surface);

    /// <summary>Sets the icon from a PNG; a missing file or library leaves the platform's icon, with a log line.</summary>
    public static void Set(Microsoft.Xna.Framework.GameWindow window, string png)
    {
        if (!File.Exists(png)) { Log.Write($"window icon: {png} is missing"); return; }
        try
        {
            using var decoded = SKBitmap.Decode(png);
            if (decoded is null) { Log.Write($"window icon: {png} does not read"); return; }
            using var icon = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(icon))
            {
                canvas.Clear(SKColors.Transparent);
                float k = MathF.Min(64f / decoded.Width, 64f / decoded.Height);
                float w = decoded.Width * k, h = decoded.Height * k;
                using var image = SKImage.FromBitmap(decoded);
                canvas.DrawImage(image, new SKRect((64 - w) / 2, (64 - h) / 2, (64 + w) / 2, (64 + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            // RGBA bytes in memory order: on a little-endian machine red is the lowest byte.
            var surface = SDL_CreateRGBSurfaceFrom(icon.GetPixels(), 64, 64, 32, icon.RowBytes, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) { Log.Write("window icon: SDL could not make the icon surface"); return; }
            SDL_SetWindowIcon(window.Handle, surface);
            SDL_FreeSurface(surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write("window icon: " + e.Message);
        }
    }
}
