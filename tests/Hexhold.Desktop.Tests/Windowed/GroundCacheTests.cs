using Hexhold.Desktop.Hosting;
using Hexhold.Desktop.Scenes;
using Hexhold.Engine;
using Hexhold.Game.Battle;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hexhold.Desktop.Tests.Windowed;

/// <summary>
/// The battle's ground comes from a cached picture: a frame drawn with it looks like one drawn tile by tile, and a
/// changed tile or a moved camera shows in the very next frame.
/// </summary>
[Collection(Hexhold.Desktop.Tests.Hosting.BattleStaticsCollection.Name)]
public sealed class GroundCacheTests
{
    [Fact]
    public void Cached_ground_matches_the_tiles_and_follows_tile_changes_and_camera_moves()
    {
        Assert.True(HexholdProcess.HasDisplay, "windowed tests run on a display (./test gives them a virtual one)");
        var before = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
        var folder = Path.Combine(Path.GetTempPath(), $"hexhold-ground-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("HEXHOLD_DATA", folder);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        try
        {
            using var game = new DesktopGame(new HostOptions { Mode = HostMode.Bench, Scene = "battle", Level = 1, Seconds = 60 },
                SceneCatalog.CreateDefault());
            game.IsFixedTimeStep = false;
            for (int i = 0; i < 240; i++) game.RunOneFrame();
            var rt = game.Runtime!;
            rt.MakeCurrent();
            var renderer = game.Renderer!;
            Assert.Empty(rt.Errors);

            var first = Both(game, out var firstPlain);
            AssertAlike(firstPlain, first, "a running battle");
            Assert.True(renderer.GroundCacheHits > 0, "the cache was never used");

            // A bright cell on the base ground, well inside the view and clear of the towers and their panels.
            var cam = Camera.main!;
            var ground = GameObject.Find("Ground")!.GetComponent<Tilemap>()!;
            var view = cam.WorldView;
            var towers = GameController.Instace!.tower;
            Vector3Int? pick = null;
            foreach (var c in ground.GetTiles())
            {
                var w = ground.GetCellCenterWorld(c.position);
                if (MathF.Abs(w.X - view.center.X) > view.width * 0.3f || MathF.Abs(w.Y - view.center.Y) > view.height * 0.3f) continue;
                if (towers.Any(t => Vector2.Distance(t.transform.position.XY(), w.XY()) < 2.5f)) continue;
                pick = c.position;
                break;
            }
            Assert.True(pick.HasValue, "no base ground cell clear of the towers");
            var cell = pick.Value;
            ground.SetTile(cell, new Tile("probe") { color = new Color(1f, 0f, 1f, 1f) });
            var changed = Both(game, out var changedPlain);
            AssertAlike(changedPlain, changed, "after a tile change");
            Assert.True(Count(changed, Magenta) > 100, $"the changed tile at {ground.GetCellCenterWorld(cell)} is not in the next frame");
            Assert.True(Count(first, Magenta) < 10, "the probe's colour was there before");

            // The camera moves a unit and a half to the right: the probe moves left on the screen.
            int probeX = MeanX(changed, Magenta);
            cam.transform.position += new Vector3(1.5f, 0, 0);
            var moved = Both(game, out var movedPlain);
            AssertAlike(movedPlain, moved, "after a camera move");
            Assert.True(MeanX(moved, Magenta) < probeX - 20, "the camera move is not in the next frame");
            Assert.Empty(rt.Errors);
        }
        finally
        {
            BattleSetup.Reset();
            Environment.SetEnvironmentVariable("HEXHOLD_DATA", before);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    const int W = 1280;

    /// <summary>The same moment drawn with the cache and, into <paramref name="plain"/>, tile by tile.</summary>
    static XColor[] Both(DesktopGame game, out XColor[] plain)
    {
        var renderer = game.Renderer!;
        renderer.GroundCacheEnabled = true;
        var cached = Draw(game);
        renderer.GroundCacheEnabled = false;
        plain = Draw(game);
        renderer.GroundCacheEnabled = true;
        return cached;
    }

    static XColor[] Draw(DesktopGame game)
    {
        game.Renderer!.Draw(game.Runtime!);
        var pp = game.GraphicsDevice.PresentationParameters;
        Assert.Equal(W, pp.BackBufferWidth);
        var px = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
        game.GraphicsDevice.GetBackBufferData(px);
        return px;
    }

    /// <summary>Tiles meeting at a seam may round to the other tile's pixel; anything more is a different picture.</summary>
    static void AssertAlike(XColor[] plain, XColor[] cached, string when)
    {
        int off = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            XColor a = plain[i], b = cached[i];
            if (Math.Abs(a.R - b.R) > 40 || Math.Abs(a.G - b.G) > 40 || Math.Abs(a.B - b.B) > 40) off++;
        }
        Assert.True(off < plain.Length / 200, $"{when}: {off} of {plain.Length} pixels differ from the frame drawn tile by tile");
    }

    static bool Magenta(XColor c) => c.R > c.G + 120 && c.B > c.G + 120;

    static int Count(XColor[] px, Func<XColor, bool> test)
    {
        int n = 0;
        foreach (var c in px) if (test(c)) n++;
        return n;
    }

    static int MeanX(XColor[] px, Func<XColor, bool> test)
    {
        long sum = 0;
        int n = 0;
        for (int i = 0; i < px.Length; i++)
            if (test(px[i])) { sum += i % W; n++; }
        return n == 0 ? -1 : (int)(sum / n);
    }
}
