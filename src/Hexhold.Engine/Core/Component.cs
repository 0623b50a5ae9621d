namespace Hexhold.Engine;

public abstract class Component : EngineObject
{
    [NonSerialized] GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Engine hook: a component is leaving the world (unregister from systems).</summary>
    internal virtual void OnEngineDestroy() { }

    /// <summary>Engine hook: the owning object became active in the hierarchy (after Awake).</summary>
    internal virtual void OnEngineActivated() { }

    /// <summary>Engine hook: the owning object stopped being active in the hierarchy.</summary>
    internal virtual void OnEngineDeactivated() { }

    /// <summary>Engine hook after a template copy: clear per-instance engine state.</summary>
    internal virtual void OnEngineCloned() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name}({owner?.name})";
}

/// <summary>A component with a switch and the per-frame lifecycle.</summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool enabledFlag = true;
    [NonSerialized] internal bool awakeCalled;
    [NonSerialized] internal bool startCalled;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool isRegistered;
    [NonSerialized] internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    [NonSerialized] internal List<Coroutine>? coroutines;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed || !gameObject.activeInHierarchy || !awakeCalled) return;
            if (value) Lifecycle.EnableBehaviour(this);
            else Lifecycle.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    /// <summary>Starts a timed sequence found by method name (parameterless iterator method).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var r = MethodCache.InvokeReturning(this, methodName) as System.Collections.IEnumerator;
        return r is null ? null : StartCoroutine(r);
    }

    public void StopCoroutine(Coroutine? c)
    {
        if (c is not null) Runtime.Current.Coroutines.Stop(c);
    }

    public void StopAllCoroutines() => Runtime.CurrentOrNull?.Coroutines.StopAll(this);

    /// <summary>Calls the named method after the given seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) =>
        Runtime.Current.Delayed.Add(delay, false, () => { if (!destroyed) MethodCache.Invoke(this, methodName, null); }, this, methodName);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Runtime.Current.Delayed.AddRepeating(delay, rate, () => { if (!destroyed) MethodCache.Invoke(this, methodName, null); }, this, methodName);

    public void Invoke(Action action, float delay) => Runtime.Current.Delayed.Add(delay, false, action, this);

    public void CancelInvoke() => Runtime.CurrentOrNull?.Delayed.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.CurrentOrNull?.Delayed.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.CurrentOrNull?.Delayed.IsPending(this, methodName) ?? false;

    internal override void OnEngineDestroy()
    {
        StopAllCoroutines();
        CancelInvoke();
    }

    internal override void OnEngineCloned()
    {
        awakeCalled = startCalled = startQueued = isRegistered = false;
        updateSlot = fixedSlot = lateSlot = -1;
        coroutines = null;
    }
}
