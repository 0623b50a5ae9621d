using Hexhold.Engine;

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
    public sealed record Entry(string Name, int Index, Action<Scene, SceneContext> Build);

    readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The scene that plain "hexhold" opens: the menu once the game has one, else the showcase.</summary>
    public string PlayScene => Find("menu") is not null ? "menu" : "showcase";

    public SceneCatalog Add(string name, int index, Action<Scene, SceneContext> build)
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
            var build = e.Build;
            rt.Scenes.Register(e.Index, e.Name, scene => build(scene, ctx));
        }
    }

    public const int ShowcaseIndex = 100;

    /// <summary>The host's own scenes; the game's scenes are added beside them as they land.</summary>
    public static SceneCatalog CreateDefault() => new SceneCatalog().Add("showcase", ShowcaseIndex, ShowcaseScene.Build);
}
