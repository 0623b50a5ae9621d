using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>
/// Copies a template hierarchy. Fields that point into the copied hierarchy are redirected to the copies;
/// lists, arrays and [Serializable] records are copied deeply; assets and other references are shared.
/// </summary>
internal static class Cloner
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new InvalidOperationException("cannot copy a destroyed object");
        var srcGo = original is GameObject g ? g : ((Component)(object)original).gameObject;
        var rt = Runtime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        // Wake the copy once it is whole, so Awake sees its children and remapped references.
        rt.DeferAwake++;
        try
        {
            copy = CopyTree(srcGo, map, rt);
            // Remapping adds the copies of [Serializable] records to the map: walk a snapshot.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc) Remap((Component)dst, sc, map);
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
        }
        finally { rt.DeferAwake--; }
        if (rt.DeferAwake == 0 && copy.activeInHierarchy) Lifecycle.Activate(copy);
        if (original is GameObject) return (T)(object)copy;
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map, Runtime rt)
    {
        var dst = new GameObject(src.name, src.transform is RectTransform)
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        // Transform: copy local state.
        var st = src.transform; var dt = dst.transform;
        map[st] = dt;
        CopyFields(st, dt, typeof(Transform));
        dt.OnEngineCloned();
        dt.MarkDirty();
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var dc = sc.ShallowCopy();
            dc.destroyed = false;
            dc.destroyQueued = false;
            dc.Attach(dst);
            dc.OnEngineCloned();
            map[sc] = dc;
            dst.components.Add(dc);
            Interlocked.Increment(ref GameObject.componentEdits);
        }
        for (int i = 0; i < st.childCount; i++)
        {
            var child = CopyTree(st.GetChild(i).gameObject, map, rt);
            // Attach without the activation walk; the batch wakes everything once.
            var ct = child.transform;
            if (child.inWorld && ct.parentRef is null) rt.Scenes.RemoveRoot(child);
            ct.parentRef = dt;
            dt.children.Add(ct);
            child.inWorld = dst.inWorld;
            ct.MarkDirty();
        }
        return dst;
    }

    // Transform's private local state is copied through reflection, the rest by MemberwiseClone.
    static void CopyFields(object src, object dst, Type upTo)
    {
        foreach (var f in StateFields.GetOrAdd((src.GetType(), upTo), static k =>
        {
            var list = new List<FieldInfo>();
            for (var t = k.Item1; t is not null && k.Item2.IsAssignableFrom(t); t = t.BaseType)
                foreach (var f in Fields(t))
                    if (!IsEngineState(f)) list.Add(f);
            return list.ToArray();
        }))
            f.SetValue(dst, f.GetValue(src));
    }

    static readonly ConcurrentDictionary<(Type, Type), FieldInfo[]> StateFields = new();

    // [NonSerialized] and [Serializable] are stored as metadata flags: reading them needs no attribute parsing.
    // The named flags are marked obsolete with formatter serialization, hence the raw values.
    const int NotSerializedFlag = 0x0080, SerializableFlag = 0x2000;

    static bool IsEngineState(FieldInfo f) => ((int)f.Attributes & NotSerializedFlag) != 0;

    static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static x => x.GetFields(Flags));

    // Per component type, only the fields whose value can change when copied: the rest MemberwiseClone already copied.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> RemapPlans = new();

    static FieldInfo[] RemapPlan(Type type) => RemapPlans.GetOrAdd(type, static x =>
    {
        var list = new List<FieldInfo>();
        for (var t = x; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            foreach (var f in Fields(t))
            {
                if (IsEngineState(f) || f.IsInitOnly && f.FieldType.IsValueType) continue;
                if (IsPlain(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    // A field of this declared type always holds a value CopyValue hands back unchanged.
    static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)
        || t.IsValueType && !t.IsGenericType && !HasReferenceFields(t);

    static void Remap(Component dst, Component src, Dictionary<object, object> map)
    {
        foreach (var f in RemapPlan(dst.GetType()))
        {
            var v = f.GetValue(src);
            if (v is null) continue;
            var nv = CopyValue(v, f.FieldType, map, 0);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    static object? CopyValue(object v, Type declared, Dictionary<object, object> map, int depth)
    {
        if (depth > 16) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : v;
        if (v is string || v is Delegate) return v;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (v is Array arr)
        {
            var et = type.GetElementType()!;
            if (et.IsPrimitive || et == typeof(string) || et.IsEnum) return arr.Clone();
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                na.SetValue(e is null ? null : CopyValue(e, et, map, depth + 1), i);
            }
            return na;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var nl = (IList)Activator.CreateInstance(type, list.Count)!;
            var et = type.GetGenericArguments()[0];
            foreach (var e in list) nl.Add(e is null ? null : CopyValue(e, et, map, depth + 1));
            return nl;
        }
        if (type.IsValueType)
        {
            // Structs may hold references into the hierarchy.
            if (!HasReferenceFields(type)) return v;
            // A fresh box, so the caller sees a changed value and writes it back.
            object boxed = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(v)!;
            foreach (var f in Fields(type))
            {
                var fv = f.GetValue(boxed);
                if (fv is null) continue;
                f.SetValue(boxed, CopyValue(fv, f.FieldType, map, depth + 1));
            }
            return boxed;
        }
        if (((int)type.Attributes & SerializableFlag) != 0 && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(IAsset).IsAssignableFrom(type))
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(type)!;
            map[v] = copy;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in Fields(t))
                {
                    if (IsEngineState(f)) continue;
                    var fv = f.GetValue(v);
                    f.SetValue(copy, fv is null ? null : CopyValue(fv, f.FieldType, map, depth + 1));
                }
            return copy;
        }
        return v;
    }

    static readonly ConcurrentDictionary<Type, bool> RefFields = new();

    static bool HasReferenceFields(Type t) => RefFields.GetOrAdd(t, static x =>
    {
        foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) return true;
        return false;
    });
}

/// <summary>Marks shared assets (sprites, clips, data tables) that copies share instead of duplicating.</summary>
public interface IAsset { }
