/*
 * Holds the root objects of the active scene and of a persistent pseudo-scene, and swaps the
 * active one by running a registered builder. Load checks the index, then either calls LoadNow or,
 * inside a frame, leaves a pending index that Runtime.EndFrame picks up through RunPendingLoad.
 * Transform.SetParent keeps the root lists current through AddRoot and RemoveRoot. The searches
 * walk those lists, active scene first, and SceneManager forwards to the registry of the thread's
 * current runtime.
 */
namespace Hexhold.Engine;

public sealed class Scene
{
    public int buildIndex { get; internal set; }
    public string name { get; internal set; } = "";
    internal readonly List<GameObject> roots = new();
    public bool isLoaded { get; internal set; }
    /// <summary>
    /// Hands out the live list, not a copy, so it changes as roots come and go.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
}

/// <summary>Scenes built by registered builders, loaded by index; persistent objects survive a load.</summary>
public sealed class SceneRegistry
{
    readonly Runtime rt;
    readonly Dictionary<int, (string name, Action<Scene> build)> builders = new();
    /// <summary>Objects that survive loads live in their own pseudo-scene.</summary>
    readonly Scene persistentScene = new() { buildIndex = -1, name = "DontDestroyOnLoad", isLoaded = true };
    /// <summary>
    /// A placeholder that gives objects created before the first load a root list to join.
    /// </summary>
    Scene active = new() { buildIndex = -1, name = "Empty", isLoaded = true };
    /// <summary>
    /// Negative means no load is waiting.
    /// </summary>
    int pendingLoad = -1;

    internal SceneRegistry(Runtime rt) => this.rt = rt;

    public Scene ActiveScene => active;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the old scene's objects are removed; the place to reset single instances.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(int index, string name, Action<Scene> build) => builders[index] = (name, build);

    public bool HasScene(int index) => builders.ContainsKey(index);

    public int SceneCount => builders.Count;

    /// <summary>Loads a scene at the end of the current frame (at once outside a frame).</summary>
    public void Load(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        // Only one request is held: a second Load in the same frame replaces the first.
        if (rt.InFrame) { pendingLoad = index; return; }
        LoadNow(index);
    }

    public void Load(string name)
    {
        foreach (var (i, b) in builders)
            if (b.name == name) { Load(i); return; }
        throw new ArgumentException($"no scene named '{name}'");
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad < 0) return;
        var i = pendingLoad;
        // Cleared before loading, so a builder that throws does not leave the same load to be
        // retried next frame.
        pendingLoad = -1;
        LoadNow(i);
    }

    internal void LoadNow(int index)
    {
        var (name, build) = builders[index];
        SceneUnloading?.Invoke(active);
        var old = active;
        // Works on a copy, because destroying a root can change the list being walked.
        foreach (var root in old.roots.ToArray())
        {
            if (root.persistent) MoveToPersistent(root);
            else EngineObject.DestroyImmediate(root);
        }
        old.roots.Clear();
        old.isLoaded = false;
        var scene = new Scene { buildIndex = index, name = name };
        // Made active before the builder runs, so that the roots it creates are added to the new
        // scene.
        active = scene;
        // Holds back Awake until the builder has finished, so objects can find each other whatever
        // their build order. The finally restores the counter if the builder throws.
        rt.DeferAwake++;
        try { build(scene); }
        finally { rt.DeferAwake--; }
        scene.isLoaded = true;
        // Skipped while an outer deferral is open; a surrounding batch scope wakes the objects it
        // recorded when it ends. The copy lets waking objects add or remove roots.
        if (rt.DeferAwake == 0)
            foreach (var root in scene.roots.ToArray()) Lifecycle.Activate(root);
        SceneLoaded?.Invoke(scene);
    }

    void MoveToPersistent(GameObject root)
    {
        // The check keeps a root that is already listed from appearing twice.
        if (!persistentScene.roots.Contains(root)) persistentScene.roots.Add(root);
    }

    internal void AddRoot(GameObject go)
    {
        var list = go.persistent ? persistentScene.roots : active.roots;
        if (!list.Contains(go)) list.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        // Tries the active scene first, since Remove reports whether it found the object, and
        // falls back to the persistent list.
        if (!active.roots.Remove(go)) persistentScene.roots.Remove(go);
    }

    internal int RootIndex(GameObject go)
    {
        int i = active.roots.IndexOf(go);
        // The index counts within the list that holds the object; -1 means neither does.
        return i >= 0 ? i : persistentScene.roots.IndexOf(go);
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        var list = active.roots.Contains(go) ? active.roots : persistentScene.roots;
        list.Remove(go);
        // Clamped after the removal, so a very large index puts the object last.
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    /// <summary>Every root, active scene first, then the persistent ones.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        // Walks the live lists lazily: adding or removing a root in the middle of a foreach over
        // this makes the enumerator throw.
        foreach (var r in active.roots) yield return r;
        foreach (var r in persistentScene.roots) yield return r;
    }

    internal void ForEachRoot(Action<GameObject> a)
    {
        // Rereads the count at each step, so the callback may add roots, and those added at the
        // end are visited too.
        for (int i = 0; i < active.roots.Count; i++) a(active.roots[i]);
        for (int i = 0; i < persistentScene.roots.Count; i++) a(persistentScene.roots[i]);
    }

    internal GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" becomes root "A" and the remainder "B/C", which Transform.Find resolves. If
            // that fails or the result is inactive, another root of the same name is tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in AllRoots())
                if (r.name == parts[0] && r.activeInHierarchy)
                {
                    var t = r.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // Skips the whole subtree. As the search starts at a root, checking activeSelf at each
        // level amounts to being active in the hierarchy. A parent is tested before its children,
        // so the first match in depth-first order wins.
        if (!go.activeSelf) return null;
        if (go.name == name) return go;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i].gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var r in AllRoots())
        {
            var f = FindTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        // Prunes inactive subtrees and searches depth first, as FindIn does.
        if (!go.activeSelf) return null;
        if (go.tag == tag) return go;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindTag(kids[i].gameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    internal void FindAllWithTag(string tag, List<GameObject> into)
    {
        // Appends to the caller's list without clearing it.
        foreach (var r in AllRoots()) CollectTag(r, tag, into);
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeSelf) return;
        if (go.tag == tag) into.Add(go);
        foreach (var c in go.transform.children) CollectTag(c.gameObject, tag, into);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        // Returns the first hit in root order, so objects in the active scene come before
        // persistent ones.
        foreach (var r in AllRoots())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : Component
    {
        foreach (var r in AllRoots()) r.GetComponentsInChildren(into, includeInactive);
    }
}

/// <summary>Scene loading in the names game code expects.</summary>
public static class SceneManager
{
    public static void LoadScene(int index) => Runtime.Current.Scenes.Load(index);
    public static void LoadScene(string name) => Runtime.Current.Scenes.Load(name);
    public static Scene GetActiveScene() => Runtime.Current.Scenes.ActiveScene;
}
