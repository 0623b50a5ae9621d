using System.Globalization;
using System.Text.Json;

namespace Hexhold.Engine;

public enum KeyInterpolation
{
    /// <summary>Runs straight (or along the key's easing) to the next key.</summary>
    Linear,
    /// <summary>Holds the key's value until the next key: a stepped curve.</summary>
    Constant,
}

/// <summary>One key of a float track. <see cref="ease"/> shapes the segment that starts at this key.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public KeyInterpolation interpolation;
    public Ease ease;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear, Ease ease = Ease.Linear)
    {
        this.time = time; this.value = value; this.interpolation = interpolation; this.ease = ease;
    }
}

/// <summary>One key of an object track (for example a sprite frame); object tracks are always stepped.</summary>
[Serializable]
public struct ObjectKeyframe
{
    public float time;
    public object? value;
    public ObjectKeyframe(float time, object? value) { this.time = time; this.value = value; }
}

/// <summary>
/// Animates one property of the object at <see cref="path"/> below the animator's object ("" is the object itself).
/// Built-in properties: "localPosition.x|y|z", "localScale.x|y|z", "localScale" (uniform), "localEulerAngles.z"
/// and "active"; any other name goes through <see cref="AnimationBindings"/>.
/// </summary>
public sealed class AnimationTrack
{
    public string path = "";
    public string property = "";
    public List<Keyframe> keys = new();
    /// <summary>When set, the track sets objects (stepped) instead of floats.</summary>
    public List<ObjectKeyframe>? objectKeys;

    public bool IsObjectTrack => objectKeys is { Count: > 0 };

    public float Evaluate(float t)
    {
        var k = keys;
        int n = k.Count;
        if (n == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        int i = Last(k, t);
        var a = k[i];
        if (a.interpolation == KeyInterpolation.Constant) return a.value;
        var b = k[i + 1];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = Easing.Evaluate(a.ease, (t - a.time) / span);
        return u >= 1f ? b.value : a.value + (b.value - a.value) * u;
    }

    public object? EvaluateObject(float t)
    {
        var k = objectKeys;
        if (k is null || k.Count == 0) return null;
        object? v = k[0].value;
        // PERF: object tracks are short frame lists; a forward scan beats a search.
        for (int i = 1; i < k.Count && k[i].time <= t; i++) v = k[i].value;
        return v;
    }

    // Index of the last key at or before t, for t inside the key range.
    static int Last(List<Keyframe> k, float t)
    {
        int lo = 0, hi = k.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        return lo;
    }

    internal void SortKeys()
    {
        keys.Sort(static (a, b) => a.time.CompareTo(b.time));
        objectKeys?.Sort(static (a, b) => a.time.CompareTo(b.time));
    }
}

/// <summary>Calls <see cref="functionName"/> on the behaviours of the animator's object when the clip passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string? stringParameter;
    public float floatParameter;
    public int intParameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}

/// <summary>Keyframed animation data, shared by every animator that plays it.</summary>
public sealed class AnimationClip : IAsset
{
    public string name = "";
    /// <summary>Seconds; grows to cover the keys and events added through the helpers.</summary>
    public float length;
    public bool loop;
    public List<AnimationTrack> tracks = new();
    /// <summary>Kept sorted by time by the helpers and the loader.</summary>
    public List<AnimationEvent> events = new();

    public AnimationClip() { }
    public AnimationClip(string name, float length = 0f, bool loop = false) { this.name = name; this.length = length; this.loop = loop; }

    public AnimationClip AddTrack(string path, string property, params Keyframe[] keys)
    {
        var t = new AnimationTrack { path = path, property = property, keys = new List<Keyframe>(keys) };
        t.SortKeys();
        tracks.Add(t);
        if (keys.Length > 0) length = Math.Max(length, t.keys[^1].time);
        return this;
    }

    public AnimationClip AddObjectTrack(string path, string property, params ObjectKeyframe[] keys)
    {
        var t = new AnimationTrack { path = path, property = property, objectKeys = new List<ObjectKeyframe>(keys) };
        t.SortKeys();
        tracks.Add(t);
        if (keys.Length > 0) length = Math.Max(length, t.objectKeys[^1].time);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null, float floatParameter = 0f, int intParameter = 0)
    {
        var e = new AnimationEvent(time, functionName) { stringParameter = stringParameter, floatParameter = floatParameter, intParameter = intParameter };
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, e);
        length = Math.Max(length, time);
        return this;
    }

    /// <summary>
    /// Reads a clip from JSON: {"name", "length", "loop", "tracks": [{"path", "property", "keys": [{"time", "value",
    /// "interpolation": "linear"|"constant", "ease"}], "objectKeys": [{"time", "ref"}]}], "events": [{"time",
    /// "function", "string", "float", "int"}]}. Object keys name their object by "ref", looked up through
    /// <paramref name="resolve"/>. Malformed input throws <see cref="FormatException"/>.
    /// </summary>
    public static AnimationClip FromJson(string json, Func<string, object?>? resolve = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var clip = new AnimationClip(Str(root, "name") ?? "", Num(root, "length"), root.TryGetProperty("loop", out var lp) && lp.GetBoolean());
            if (root.TryGetProperty("tracks", out var tracks))
                foreach (var tr in tracks.EnumerateArray())
                {
                    var track = new AnimationTrack { path = Str(tr, "path") ?? "", property = Str(tr, "property") ?? throw new FormatException("a track needs a property") };
                    if (tr.TryGetProperty("keys", out var keys))
                        foreach (var k in keys.EnumerateArray())
                            track.keys.Add(new Keyframe(Num(k, "time"), Num(k, "value"), ParseEnum<KeyInterpolation>(Str(k, "interpolation")), ParseEnum<Ease>(Str(k, "ease"))));
                    if (tr.TryGetProperty("objectKeys", out var okeys))
                    {
                        track.objectKeys = new();
                        foreach (var k in okeys.EnumerateArray())
                        {
                            var r = Str(k, "ref");
                            track.objectKeys.Add(new ObjectKeyframe(Num(k, "time"), r is null ? null : resolve?.Invoke(r) ?? throw new FormatException($"unknown object '{r}'")));
                        }
                    }
                    track.SortKeys();
                    clip.tracks.Add(track);
                    if (track.keys.Count > 0) clip.length = Math.Max(clip.length, track.keys[^1].time);
                    if (track.objectKeys is { Count: > 0 } ok) clip.length = Math.Max(clip.length, ok[^1].time);
                }
            if (root.TryGetProperty("events", out var evs))
                foreach (var e in evs.EnumerateArray())
                    clip.AddEvent(Num(e, "time"), Str(e, "function") ?? throw new FormatException("an event needs a function"),
                        Str(e, "string"), Num(e, "float"), e.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0);
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"bad animation clip: {e.Message}", e);
        }
    }

    static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

    static float Num(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0f;
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"'{key}' is not a finite number");
    }

    static T ParseEnum<T>(string? s) where T : struct, Enum =>
        s is null ? default : Enum.TryParse<T>(s, true, out var v) ? v : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"unknown {typeof(T).Name} '{s}'"));

    public override string ToString() => $"AnimationClip({name}, {length}s{(loop ? ", loop" : "")})";
}

/// <summary>Named float (and object) properties that clips can animate on components other than the transform.</summary>
public static class AnimationBindings
{
    internal sealed record Binding(Type type, Action<Component, float>? set, Action<Component, object?>? setObject);

    static readonly Dictionary<string, List<Binding>> Map = new();
    static readonly object Gate = new();

    /// <summary>Lets tracks named <paramref name="property"/> set a float on the first <typeparamref name="T"/> of their object.</summary>
    public static void Register<T>(string property, Action<T, float> set) where T : Component
    {
        ArgumentNullException.ThrowIfNull(set);
        Add(property, new Binding(typeof(T), (c, v) => set((T)c, v), null));
    }

    /// <summary>Lets object tracks named <paramref name="property"/> set a reference (for example a sprite).</summary>
    public static void RegisterObject<T>(string property, Action<T, object?> set) where T : Component
    {
        ArgumentNullException.ThrowIfNull(set);
        Add(property, new Binding(typeof(T), null, (c, v) => set((T)c, v)));
    }

    static void Add(string property, Binding b)
    {
        lock (Gate)
        {
            if (!Map.TryGetValue(property, out var list)) Map[property] = list = new();
            list.RemoveAll(x => x.type == b.type && (x.set is null) == (b.set is null));
            list.Add(b);
        }
    }

    internal static bool TryBind(GameObject go, string property, bool objectTrack, out Component? comp, out Binding? binding)
    {
        lock (Gate)
        {
            if (Map.TryGetValue(property, out var list))
                foreach (var b in list)
                {
                    if (objectTrack ? b.setObject is null : b.set is null) continue;
                    var c = go.GetComponent(b.type);
                    if (c is not null) { comp = c; binding = b; return true; }
                }
        }
        comp = null; binding = null;
        return false;
    }
}
