using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Battle;
using Hexhold.Game.Menu;
using Hexhold.Game.Persistence;
using Hexhold.Game.Presentation;
using Hexhold.Game.Scenes;

namespace Hexhold.Bench;

/// <summary>
/// One frame of the menu with every plant and flag bending its mesh, the camera loop and the interface: the
/// game's share of a menu frame (the drawing is measured by <c>hexhold bench-render --scene menu</c>).
/// Goal: well under 16.7 ms and no allocation. <see cref="BuildMenu"/> is the scene's set-up, the game's part of
/// the launch to the first menu frame.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        BattleSetup.Reset();
        CoreData.Reset();
        BattleSetup.Silent = true;
        SoundManager.Instance = null;
        host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = false });
        GameScenes.Register(host.Runtime);
        host.LoadScene(GameInfo.MenuScene);
        // Past the panels' and the badge's first tweens.
        host.Step(120);
        if (MenuLagic.i is not { kovarFoliages.Length: > 0 }) throw new InvalidOperationException("the menu has no decorations");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BattleSetup.Reset();
        CoreData.Reset();
    }

    [Benchmark]
    public void MenuFrame() => host.Step();

    [Benchmark]
    public void BuildMenu()
    {
        host.LoadScene(GameInfo.MenuScene);
        host.Step();
    }
}
