namespace Hexhold.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyQueued;

    /// <summary>True once the object has been removed from the world.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a live object; false for null or destroyed ones.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.transform : ((Component)(object)copy).transform;
        t.position = position;
        t.rotation = rotation;
        return copy;
    }

    /// <summary>Removes the object at the end of the frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed || o.destroyQueued) return;
        var rt = Runtime.CurrentOrNull;
        if (rt is null) { DestroyImmediate(o); return; }
        o.destroyQueued = true;
        rt.QueueDestroy(o);
    }

    /// <summary>Removes the object after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (o is null) return;
        if (delay <= 0) { Destroy(o); return; }
        Runtime.Current.Delayed.Add(delay, false, () => Destroy(o), o as Behaviour ?? null);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        switch (o)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform t: t.gameObject.DestroyNow(); break;
            case Component c: c.gameObject.RemoveComponentNow(c); break;
        }
    }

    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o is GameObject g ? g : ((Component)o).gameObject;
        go.transform.root.gameObject.persistent = true;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        Runtime.Current.Scenes.FindObjectsOfType(list, includeInactive);
        return list;
    }
}
