namespace Hexhold.Engine;

/// <summary>A text file loaded from content/.</summary>
public sealed class TextAsset(string text, string name) : IAsset
{
    public string text { get; } = text;
    public string name { get; } = name;
    public override string ToString() => text;
}

/// <summary>
/// Resources by path: templates and data assets registered by the game, and files under content/
/// read by loaders registered per type (text here; pictures and sounds by their subsystems).
/// </summary>
public sealed class ResourceStore
{
    readonly Runtime rt;
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<string, object?>> loaders = new();

    internal ResourceStore(Runtime rt)
    {
        this.rt = rt;
        ContentRoot = EnginePaths.ContentRoot;
        RegisterLoader(LoadTextFile);
    }

    /// <summary>Folder the file loaders read from.</summary>
    public string ContentRoot { get; set; }

    /// <summary>Registers a template, built once on first load inside an asset scope.</summary>
    public void RegisterTemplate(string path, Func<GameObject> build)
    {
        factories[path] = () =>
        {
            using (rt.BeginAsset()) return build();
        };
        cache.Remove(path);
    }

    /// <summary>Registers a data asset or any shared object by path.</summary>
    public void Register<T>(string path, Func<T> build) where T : class
    {
        factories[path] = build;
        cache.Remove(path);
    }

    public void Register<T>(string path, T value) where T : class
    {
        factories[path] = () => value;
        cache[path] = value;
    }

    /// <summary>Teaches the store to read files of type <typeparamref name="T"/>; the function gets the path under content/ without extension.</summary>
    public void RegisterLoader<T>(Func<string, T?> load) where T : class => loaders[typeof(T)] = load;

    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (cache.TryGetValue(path, out var hit) && hit is T t) return t;
        if (factories.TryGetValue(path, out var f))
        {
            var v = f();
            cache[path] = v;
            return v as T;
        }
        var key = path + "\u0000" + typeof(T).FullName;
        if (cache.TryGetValue(key, out var fileHit)) return fileHit as T;
        for (var type = typeof(T); type is not null; type = type.BaseType)
        {
            if (!loaders.TryGetValue(type, out var loader)) continue;
            var loaded = loader(path);
            if (loaded is T lt) { cache[key] = lt; return lt; }
        }
        return null;
    }

    /// <summary>Drops cached file loads (the level tool rewrites files at run time).</summary>
    public void ClearFileCache()
    {
        foreach (var k in cache.Keys.ToArray())
            if (k.Contains('\u0000')) cache.Remove(k);
    }

    /// <summary>Full path of a content file with one of the extensions, or null.</summary>
    public string? Locate(string path, params string[] extensions)
    {
        path = Normalize(path);
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        var baseName = Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            var full = baseName + ext;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    TextAsset? LoadTextFile(string path)
    {
        var file = Locate(path, ".txt", ".json", ".bytes", ".csv", "");
        return file is null ? null : new TextAsset(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>Resource loading in the names game code expects.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
}

/// <summary>Where the game reads content and keeps the player's data.</summary>
public static class EnginePaths
{
    /// <summary>$HEXHOLD_DATA, else $XDG_DATA_HOME/hexhold, else ~/.local/share/hexhold.</summary>
    public static string DataDir
    {
        get
        {
            var o = Environment.GetEnvironmentVariable("HEXHOLD_DATA");
            if (!string.IsNullOrEmpty(o)) return o;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "hexhold");
        }
    }

    /// <summary>$HEXHOLD_CONTENT, else content/ beside the program, else the repository's content/ above it.</summary>
    public static string ContentRoot
    {
        get
        {
            var o = Environment.GetEnvironmentVariable("HEXHOLD_CONTENT");
            if (!string.IsNullOrEmpty(o)) return o;
            var here = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(here)) return here;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Hexhold.slnx"))) return c;
            }
            return here;
        }
    }
}
