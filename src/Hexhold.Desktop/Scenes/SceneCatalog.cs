using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Scenes;

namespace Hexhold.Desktop.Scenes;

/// <summary>What a scene builder may ask of the host's command line.</summary>
public sealed record SceneContext(string Language = "en", int ExtraSprites = 0, int ExtraLabels = 0, int ExtraTiles = 0)
{
    public bool Persian => Language == "fa";
}

/// <summary>
/// The scenes the host can open by name. Each keeps a fixed build index, so the game's own scene changes by index
/// ("menu" 0, "battle" 1) keep working once the game registers them here.
/// </summary>
public sealed class SceneCatalog
{
    /// <summary>A scene the host opens by name; Build is null for a scene the game registers with the runtime itself.</summary>
    public sealed record Entry(string Name, int Index, Action<Scene, SceneContext>? Build);

    readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The scene that plain "hexhold" opens: the menu once the game has one, else the battle, else the showcase.</summary>
    public string PlayScene => Find("menu") is not null ? "menu" : Find("battle") is not null ? "battle" : "showcase";

    public SceneCatalog Add(string name, int index, Action<Scene, SceneContext>? build)
    {
        if (Find(name) is not null) throw new ArgumentException($"scene '{name}' is already registered");
        foreach (var e in entries)
            if (e.Index == index) throw new ArgumentException($"scene index {index} is taken by '{e.Name}'");
        entries.Add(new Entry(name, index, build));
        return this;
    }

    public Entry? Find(string name)
    {
        foreach (var e in entries)
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    public string Names => string.Join(", ", entries.Select(e => e.Name));

    /// <summary>Registers every scene with the runtime under its index.</summary>
    public void RegisterAll(Runtime rt, SceneContext ctx)
    {
        foreach (var e in entries)
        {
            if (e.Build is not { } build) continue;
            rt.Scenes.Register(e.Index, e.Name, scene => build(scene, ctx));
        }
    }

    public const int ShowcaseIndex = 100;

    /// <summary>The host's own scenes and the game's (which the game registers itself, see <see cref="RegisterGame"/>).</summary>
    public static SceneCatalog CreateDefault() => new SceneCatalog()
        .Add("showcase", ShowcaseIndex, ShowcaseScene.Build)
        .Add("battle", GameInfo.BattleScene, null)
        .Add("menu", GameInfo.MenuScene, null);

    /// <summary>Whether any entry is one of the game's own scenes.</summary>
    public bool HasGameScenes
    {
        get
        {
            foreach (var e in entries) if (e.Build is null) return true;
            return false;
        }
    }

    /// <summary>Registers the game's scenes and their templates with the runtime, when the catalog lists any.</summary>
    public void RegisterGame(Runtime rt)
    {
        if (HasGameScenes) GameScenes.Register(rt);
    }
}
