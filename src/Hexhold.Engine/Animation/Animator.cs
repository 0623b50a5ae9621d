using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: a time scale of 0 freezes the animation.</summary>
    Normal,
    UnscaledTime,
}

/// <summary>A named state of an animator, playing one clip.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip clip = new();
    public float speed = 1f;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on an animator parameter. A trigger tested with <see cref="If"/> is used up when its transition fires.</summary>
[Serializable]
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f) { this.mode = mode; this.parameter = parameter; this.threshold = threshold; }

    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionMode.If, name);
    public static AnimatorCondition If(string name) => new(AnimatorConditionMode.If, name);
    public static AnimatorCondition IfNot(string name) => new(AnimatorConditionMode.IfNot, name);
    public static AnimatorCondition Greater(string name, float v) => new(AnimatorConditionMode.Greater, name, v);
    public static AnimatorCondition Less(string name, float v) => new(AnimatorConditionMode.Less, name, v);
    public static AnimatorCondition EqualTo(string name, int v) => new(AnimatorConditionMode.Equals, name, v);
    public static AnimatorCondition NotEqualTo(string name, int v) => new(AnimatorConditionMode.NotEqual, name, v);
}

/// <summary>
/// A switch from one state (null: any state) to another when all conditions hold and, with an exit time, once the
/// state's normalized time has reached it. Switches are immediate; there is no blending.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Whether an any-state transition may restart the state it points to.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition When(AnimatorCondition c) { conditions.Add(c); return this; }
    public AnimatorTransition ExitTime(float normalizedTime) { hasExitTime = true; exitTime = normalizedTime; return this; }
}

/// <summary>Where an animator is: the state, how far through it (loops counted in the whole part) and its clip length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
{
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Plays named states made of keyframe clips on the object and its children. It runs in Update, on scaled time
/// unless <see cref="updateMode"/> says otherwise; <see cref="Play"/> switches at once and shows the first pose.
/// Events fire once each time the clip passes them; on a loop they fire once per loop.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The "from" of a transition that may leave any state.</summary>
    public const string AnyState = "Any State";

    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    /// <summary>Played when the animator is enabled while no state is playing.</summary>
    public string? defaultState;

    /// <summary>A non-looping state reached its end (argument: the state's name).</summary>
    [field: NonSerialized] public event Action<string>? OnStateEnd;

    [NonSerialized] int current = -1;
    [NonSerialized] double time; // double: a float clock drifts a frame late on long loops
    [NonSerialized] bool fromInclusive, ended;
    [NonSerialized] int enterSerial;
    [NonSerialized] Dictionary<string, Param> parameters = new();
    [NonSerialized] Bound[]?[] bindings = [];
    [NonSerialized] List<Behaviour> receivers = new();
    [NonSerialized] bool sending;

    struct Param { public float value; public bool trigger; }

    enum Kind : byte { Missing, PosX, PosY, PosZ, ScaleX, ScaleY, ScaleZ, Scale, RotZ, Active, Custom, CustomObject }

    struct Bound
    {
        public Kind kind;
        public Transform? transform;
        public Component? comp;
        public AnimationBindings.Binding? binding;
    }

    // ---- states ----

    public AnimatorState AddState(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = new AnimatorState { name = name ?? clip.name, clip = clip };
        int i = IndexOf(s.name);
        if (i >= 0) { states[i] = s; DropBinding(i); }
        else states.Add(s);
        return s;
    }

    public bool HasState(string name) => IndexOf(name) >= 0;

    public AnimatorTransition AddTransition(string? from, string to, AnimatorCondition? condition = null)
    {
        var t = new AnimatorTransition { from = from == AnyState ? null : from, to = to };
        if (condition is { } c) t.conditions.Add(c);
        transitions.Add(t);
        return t;
    }

    /// <summary>Leaves <paramref name="from"/> for <paramref name="to"/> once its normalized time reaches <paramref name="exitTime"/>.</summary>
    public AnimatorTransition AddExitTransition(string from, string to, float exitTime = 1f) => AddTransition(from, to).ExitTime(exitTime);

    /// <summary>Switches to <paramref name="state"/> at once, at the given fraction of its clip, and shows that pose.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            Log.Write($"Animator on '{SafeName()}': no state '{state}'");
            return;
        }
        Enter(i, normalizedTime);
    }

    /// <summary>Play on the only layer there is; <paramref name="layer"/> is ignored.</summary>
    public void Play(string state, int layer, float normalizedTime)
    {
        _ = layer;
        Play(state, normalizedTime);
    }

    /// <summary>Switches at once: there is no blending, so the fade time is ignored.</summary>
    public void CrossFade(string state, float fadeSeconds)
    {
        _ = fadeSeconds;
        Play(state);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) { _ = layer; return GetCurrentState(); }

    public AnimatorStateInfo GetCurrentState()
    {
        if (current < 0) return new AnimatorStateInfo("", 0f, 0f, false, 1f);
        var s = states[current];
        float len = s.clip.length;
        return new AnimatorStateInfo(s.name, len > 0 ? (float)(time / len) : 1f, len, s.clip.loop, s.speed);
    }

    public bool IsInState(string name) => current >= 0 && states[current].name == name;

    // ---- parameters ----

    public void SetTrigger(string name) => parameters[name] = new Param { value = 1f, trigger = true };
    public void ResetTrigger(string name) => parameters[name] = new Param { value = 0f, trigger = true };
    public void SetBool(string name, bool value) => parameters[name] = new Param { value = value ? 1f : 0f };
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetInteger(string name, int value) => parameters[name] = new Param { value = value };
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => parameters[name] = new Param { value = value };
    public float GetFloat(string name) => Get(name);

    float Get(string name) => parameters.TryGetValue(name, out var p) ? p.value : 0f;

    // ---- running ----

    protected internal override void OnEnable()
    {
        if (current < 0 && !string.IsNullOrEmpty(defaultState)) Play(defaultState);
    }

    protected internal override void Update() =>
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Moves the current state on by <paramref name="deltaTime"/> seconds (times the speeds), firing events and transitions.</summary>
    public void Advance(float deltaTime)
    {
        if (current < 0) return;
        var state = states[current];
        var clip = state.clip;
        int serial = enterSerial;
        float step = deltaTime * speed * state.speed;
        if (!(step > 0f)) step = 0f; // negative speeds are not played backwards
        double from = time, to = time + step;
        FireEvents(clip, from, to);
        if (serial != enterSerial || !isActiveAndEnabled) return;
        fromInclusive = false;
        time = to;
        Sample();
        if (!clip.loop && !ended && time >= clip.length)
        {
            ended = true;
            var handler = OnStateEnd;
            if (handler is not null)
            {
                try { handler(state.name); }
                catch (Exception e) { Runtime.ReportException(this, e); }
                if (serial != enterSerial) return;
            }
        }
        CheckTransitions();
    }

    void Enter(int index, float normalizedTime)
    {
        current = index;
        var clip = states[index].clip;
        time = Math.Max(0f, normalizedTime) * clip.length;
        fromInclusive = true;
        ended = false;
        enterSerial++;
        Sample();
    }

    // PERF: events are sorted; each frame scans one short list per loop crossed, allocation-free until a receiver is called.
    void FireEvents(AnimationClip clip, double from, double to)
    {
        var evs = clip.events;
        if (evs.Count == 0) return;
        float len = clip.length;
        int serial = enterSerial;
        if (!clip.loop || len <= 0f)
        {
            if (from > len || (from == len && !fromInclusive)) return;
            FireWindow(evs, from, Math.Min(to, len), fromInclusive, serial);
            return;
        }
        int k0 = (int)Math.Floor(from / len), k1 = (int)Math.Floor(to / len);
        if (k1 - k0 > 64) k0 = k1 - 64; // a huge step fires the last loops only
        for (int k = k0; k <= k1; k++)
        {
            double lo = from - (double)k * len, hi = to - (double)k * len;
            if (!FireWindow(evs, lo, hi, fromInclusive && k == k0, serial)) return;
        }
    }

    bool FireWindow(List<AnimationEvent> evs, double lo, double hi, bool inclusive, int serial)
    {
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            if (e.time > hi) break;
            if (e.time < lo || (e.time == lo && !inclusive)) continue;
            Send(e);
            if (serial != enterSerial || !isActiveAndEnabled) return false;
        }
        return true;
    }

    void Sample()
    {
        var state = states[current];
        var clip = state.clip;
        var b = Bindings(current);
        float len = clip.length;
        float t = (float)(clip.loop && len > 0f ? time - Math.Floor(time / len) * len : Math.Min(time, len));
        var tracks = clip.tracks;
        for (int i = 0; i < b.Length && i < tracks.Count; i++)
        {
            ref var bd = ref b[i];
            if (bd.kind == Kind.Missing) continue;
            var tf = bd.transform!;
            if (tf.IsDestroyed) { bd.kind = Kind.Missing; continue; }
            var track = tracks[i];
            if (bd.kind == Kind.CustomObject) { CallObject(bd, track.EvaluateObject(t)); continue; }
            float v = track.Evaluate(t);
            switch (bd.kind)
            {
                case Kind.PosX: { var p = tf.localPosition; if (p.X != v) { p.X = v; tf.localPosition = p; } break; }
                case Kind.PosY: { var p = tf.localPosition; if (p.Y != v) { p.Y = v; tf.localPosition = p; } break; }
                case Kind.PosZ: { var p = tf.localPosition; if (p.Z != v) { p.Z = v; tf.localPosition = p; } break; }
                case Kind.ScaleX: { var s = tf.localScale; if (s.X != v) { s.X = v; tf.localScale = s; } break; }
                case Kind.ScaleY: { var s = tf.localScale; if (s.Y != v) { s.Y = v; tf.localScale = s; } break; }
                case Kind.ScaleZ: { var s = tf.localScale; if (s.Z != v) { s.Z = v; tf.localScale = s; } break; }
                case Kind.Scale: { var s = new Vector3(v, v, v); if (tf.localScale != s) tf.localScale = s; break; }
                case Kind.RotZ:
                {
                    var e = tf.localEulerAngles;
                    if (MathF.Abs(Mathf.DeltaAngle(e.Z, v)) > 1e-4f) tf.localRotation = Rotation.Euler(e.X, e.Y, v);
                    break;
                }
                case Kind.Active: tf.gameObject.SetActive(v > 0.5f); break;
                case Kind.Custom: CallFloat(bd, v); break;
            }
        }
    }

    void CallFloat(in Bound bd, float v)
    {
        if (bd.comp is { IsDestroyed: false } c)
            try { bd.binding!.set!(c, v); } catch (Exception e) { Runtime.ReportException(this, e); }
    }

    void CallObject(in Bound bd, object? v)
    {
        if (bd.comp is { IsDestroyed: false } c)
            try { bd.binding!.setObject!(c, v); } catch (Exception e) { Runtime.ReportException(this, e); }
    }

    void CheckTransitions()
    {
        if (transitions.Count == 0) return;
        string name = states[current].name;
        // Any-state transitions first, then those of the current state; the first that holds fires.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < transitions.Count; i++)
            {
                var tr = transitions[i];
                bool any = tr.from is null;
                if (pass == 0 ? !any : any || tr.from != name) continue;
                if (any && !tr.canTransitionToSelf && tr.to == name) continue;
                if (!Holds(tr)) continue;
                ConsumeTriggers(tr);
                Play(tr.to);
                return;
            }
    }

    bool Holds(AnimatorTransition tr)
    {
        if (tr.hasExitTime)
        {
            float len = states[current].clip.length;
            double nt = len > 0 ? time / len : 1.0;
            if (nt < tr.exitTime) return false;
        }
        else if (tr.conditions.Count == 0) return false; // would fire every frame
        foreach (var c in tr.conditions)
        {
            float v = Get(c.parameter);
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition tr)
    {
        foreach (var c in tr.conditions)
            if (parameters.TryGetValue(c.parameter, out var p) && p.trigger) parameters[c.parameter] = new Param { trigger = true };
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    Bound[] Bindings(int index)
    {
        if (bindings.Length < states.Count) Array.Resize(ref bindings, states.Count);
        var b = bindings[index];
        var tracks = states[index].clip.tracks;
        if (b is not null && b.Length == tracks.Count) return b;
        b = new Bound[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) b[i] = Bind(tracks[i]);
        bindings[index] = b;
        return b;
    }

    void DropBinding(int index)
    {
        if (index < bindings.Length) bindings[index] = null;
    }

    Bound Bind(AnimationTrack track)
    {
        var tf = track.path.Length == 0 ? transform : transform.Find(track.path);
        if (tf is null) return default;
        if (track.IsObjectTrack)
            return AnimationBindings.TryBind(tf.gameObject, track.property, true, out var oc, out var ob)
                ? new Bound { kind = Kind.CustomObject, transform = tf, comp = oc, binding = ob }
                : default;
        var kind = track.property switch
        {
            "localPosition.x" => Kind.PosX,
            "localPosition.y" => Kind.PosY,
            "localPosition.z" => Kind.PosZ,
            "localScale.x" => Kind.ScaleX,
            "localScale.y" => Kind.ScaleY,
            "localScale.z" => Kind.ScaleZ,
            "localScale" => Kind.Scale,
            "localEulerAngles.z" => Kind.RotZ,
            "active" => Kind.Active,
            _ => Kind.Custom,
        };
        if (kind != Kind.Custom) return new Bound { kind = kind, transform = tf };
        return AnimationBindings.TryBind(tf.gameObject, track.property, false, out var c, out var bnd)
            ? new Bound { kind = Kind.Custom, transform = tf, comp = c, binding = bnd }
            : default;
    }

    // ---- events ----

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    void Send(AnimationEvent e)
    {
        // A receiver may advance this animator by hand and so send again: the nested send gets its own list.
        var list = sending ? new List<Behaviour>() : receivers;
        bool outer = !sending;
        sending = true;
        try { Send(e, list); }
        finally
        {
            if (outer) { sending = false; receivers.Clear(); }
        }
    }

    void Send(AnimationEvent e, List<Behaviour> list)
    {
        list.Clear();
        gameObject.GetComponents(list);
        foreach (var b in list)
        {
            if (b.IsDestroyed) continue;
            var m = Receivers.GetOrAdd((b.GetType(), e.functionName), static k => FindReceiver(k.Item1, k.Item2));
            if (m is null) continue;
            var ps = m.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                args = [pt == typeof(string) ? e.stringParameter
                    : pt == typeof(float) ? e.floatParameter
                    : pt == typeof(int) ? e.intParameter
                    : pt == typeof(AnimationEvent) ? e
                    : null];
            }
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { Runtime.ReportException(b, ex.InnerException); }
        }
    }

    static MethodInfo? FindReceiver(Type t, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = t; type is not null && type != typeof(Behaviour); type = type.BaseType)
            foreach (var m in type.GetMethods(F))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(string) || pt == typeof(float) || pt == typeof(int) || pt == typeof(AnimationEvent)) return m;
                }
            }
        return null;
    }

    string SafeName()
    {
        try { return name; } catch (InvalidOperationException) { return "?"; }
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        parameters = new Dictionary<string, Param>(parameters);
        bindings = [];
        receivers = new List<Behaviour>();
        sending = false;
        OnStateEnd = null;
        // A copy of a playing template starts in the same state; its own bindings are made on first sample.
    }
}
