using Hexhold.Game.Battle;
using Hexhold.Game.Presentation;
using Hexhold.Game.Scenes;

namespace Hexhold.Game.Tests.Menu;

/// <summary>The menu scene on the headless host, on a fresh in-memory store, with the battle scene behind Play.</summary>
public sealed class MenuHost : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    readonly List<string> lines = new();
    public IReadOnlyList<string> Lines => lines;

    /// <param name="newPlayer">A player who has not been through the menu tutorial; otherwise the tutorial is done, so its cover stays off the menu.</param>
    public MenuHost(Action<Runtime>? before = null, bool newPlayer = false)
    {
        BattleSetup.Reset();
        CoreData.Reset();
        if (!newPlayer) CoreData.SetInt(PreferenceKeys.FinalStep, 1);
        BattleSetup.Silent = true;
        BattleSetup.NoPictures = true;
        BattleSetup.Seed = 1;
        SoundManager.Instance = null;
        MenuScene.OpenOnStart = null;
        Log.Line += OnLine;
        before?.Invoke(Host.Runtime);
        // A store the set-up opened is a new one: it too is past the tutorial.
        if (!newPlayer) CoreData.SetInt(PreferenceKeys.FinalStep, 1);
        GameScenes.Register(Host.Runtime);
        Host.LoadScene(GameInfo.MenuScene);
        Host.Step();
    }

    void OnLine(string line)
    {
        lock (lines) lines.Add(line);
    }

    public int ActiveScene => Runtime.Scenes.ActiveScene.buildIndex;

    public void Dispose()
    {
        Log.Line -= OnLine;
        Host.Dispose();
        BattleSetup.Reset();
        CoreData.Reset();
        SoundManager.Instance = null;
    }
}
