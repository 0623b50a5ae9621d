/*
 * Models a scene object that owns one transform, a list of components and a link to the runtime
 * current at its creation. Adding a component or changing the active state goes through Lifecycle,
 * which decides whether behaviours wake, enable or disable. Lookups scan the component list and
 * follow the transform tree up or down, passing over destroyed components. Destruction disables
 * the active subtree first, then tears it down from the children up, and last unlinks the top
 * object.
 */
namespace Hexhold.Engine;

public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new(4);
    /// <summary>Bumped on every change to any object's component list, so caches of a list can skip re-reading it.</summary>
    internal static int componentEdits;
    internal bool activeSelf = true;
    internal bool awakeDone;
    /// <summary>
    /// DontDestroyOnLoad sets this on the root of the hierarchy, not on the object passed in.
    /// </summary>
    internal bool persistent;
    /// <summary>False for templates and other objects kept outside every scene.</summary>
    internal bool inWorld;
    internal Runtime? runtime;

    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Creates an object; with <paramref name="rect"/> its transform is a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, bool rect, Transform? parent = null)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        // The transform takes index 0, so DestroyTree, which walks the list backwards, tears it
        // down after the other components.
        components.Add(transform);
        var rt = Runtime.CurrentOrNull;
        runtime = rt;
        // While an asset is being built, inWorld stays false; activeInHierarchy is then false as
        // well, and Lifecycle wakes nothing on the object.
        if (rt is not null && !rt.BuildingAsset)
        {
            inWorld = true;
            if (parent is null) rt.Scenes.AddRoot(this);
        }
        if (parent is not null) transform.SetParent(parent, false);
        rt?.ObjectCreated(this);
    }

    /// <summary>
    /// A RectTransform in the list only selects the kind of transform. Transform types are skipped
    /// in the loop because AddComponentInstance throws for them.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, Array.IndexOf(componentTypes, typeof(RectTransform)) >= 0)
    {
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    public bool activeSelfValue => activeSelf;
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every parent.</summary>
    public bool activeInHierarchy
    {
        // The walk starts at this object and climbs to the root, so an active child under an
        // inactive parent reports false, as does an object outside the world.
        get
        {
            if (!inWorld || destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has no RectTransform");

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // Effective state is compared before and after the change. Under an inactive parent only
        // the flag changes and no callbacks run; they follow later, when the parent is activated.
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        return AddComponentInstance(c);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // The component is attached and listed before Lifecycle hears of it, because Awake can run
        // inside that call and may look the component up through this object.
        c.Attach(this);
        components.Add(c);
        // The counter is shared by all objects, so it is raised atomically to lose no edit made on
        // another thread.
        Interlocked.Increment(ref componentEdits);
        Lifecycle.ComponentAdded(this, c);
        return c;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, since the constraint only asks
    /// for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When the result is false, component is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets the recursive child search gather
    /// everything in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The inWorld test lets templates be searched: activeInHierarchy is false for them
        // whatever their flags say.
        if (!includeInactive && !activeInHierarchy && inWorld) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // Outside the world this is what filters out inactive children, since the check at the
            // top does not apply there.
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Activity is judged by activeSelf from this object downwards, so an inactive ancestor
        // above the starting object does not hide results. An inactive object hides its whole
        // subtree.
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    /// <summary>
    /// The search begins with this object itself and takes no account of active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls every public or private parameterless method of that name on this object's behaviours.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        // The copy lets an invoked method add or remove components during the loop; the destroyed
        // test skips those removed by an earlier call.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) MethodCache.Invoke(b, methodName, arg);
    }

    /// <summary>Finds an active object by name, or by a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.Find(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var l = new List<GameObject>();
        Runtime.Current.Scenes.FindAllWithTag(tag, l);
        return l.ToArray();
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        // Runs while the tree is still intact, so OnDisable reaches the active subtree before the
        // first OnDestroy.
        if (activeInHierarchy) Lifecycle.Deactivate(this);
        DestroyTree();
        transform.DetachFromParentForDestroy();
        if (transform.parent is null && inWorld) runtime?.Scenes.RemoveRoot(this);
    }

    void DestroyTree()
    {
        // Children first, as the engine reports OnDestroy bottom-up.
        for (int i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyTree();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.destroyed) continue;
            // OnDestroy is paired with Awake: a behaviour that never woke gets no call. The
            // destroyed flag is set afterwards, so the component still counts as alive inside its
            // own OnDestroy.
            if (c is Behaviour b && b.awakeCalled) Lifecycle.SafeCall(b, static x => x.OnDestroy());
            c.OnEngineDestroy();
            c.destroyed = true;
        }
        destroyed = true;
    }

    /// <summary>
    /// Removes one component from a living object: disable, OnDestroy, engine cleanup, then removal
    /// from the list. Unlike DestroyTree it must edit the list, because the object goes on being
    /// searched.
    /// </summary>
    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabled && activeInHierarchy) Lifecycle.DisableBehaviour(b);
            if (b.awakeCalled) Lifecycle.SafeCall(b, static x => x.OnDestroy());
        }
        c.OnEngineDestroy();
        c.destroyed = true;
        components.Remove(c);
        Interlocked.Increment(ref componentEdits);
    }

    public override string ToString() => $"GameObject({name})";
}
