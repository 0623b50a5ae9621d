namespace Hexhold.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Collect exceptions thrown by game code and rethrow them at the end of the frame (tests).</summary>
    public bool RethrowExceptions { get; set; }
    /// <summary>Screen size in pixels that the camera and canvases start with.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Seed of the runtime's own random source (particles, cosmetic jitter).</summary>
    public int Seed { get; set; } = 1;
}

/// <summary>
/// One engine instance: clock, scenes, behaviours and the frame loop. The current runtime is per thread,
/// so independent tests can run side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    public static Runtime Current => current ?? throw new InvalidOperationException("no engine runtime is current on this thread");
    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }
    public Clock Clock { get; } = new();
    public SceneRegistry Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public DelayedCalls Delayed { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public EventSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderRegistry Rendering { get; }
    public ResourceStore Resources { get; }
    public Screen Screen { get; }
    public GameRandom Random { get; }

    /// <summary>Exceptions raised by game code during this runtime's life, newest last.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    internal bool InFrame { get; private set; }
    internal bool BuildingAsset => assetDepth > 0;
    internal int DeferAwake;
    int assetDepth;

    readonly List<Exception> errors = new();
    readonly List<Exception> pendingRethrow = new();
    readonly BehaviourList updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    readonly List<Behaviour> startQueue = new(64);
    readonly List<EngineObject> destroyQueue = new(64);

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current = this;
        Screen = new Screen(Options.ScreenWidth, Options.ScreenHeight);
        Scenes = new SceneRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Random = new GameRandom(Options.Seed);
        Resources = new ResourceStore(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Input = new InputState(this);
        Ui = new EventSystem(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderRegistry(this);
    }

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        if (current == this) current = null;
    }

    /// <summary>Objects made inside the scope are templates: kept outside every scene, never updated.</summary>
    public AssetScope BeginAsset() { assetDepth++; return new AssetScope(this); }

    public readonly struct AssetScope(Runtime rt) : IDisposable
    {
        public void Dispose() => rt.assetDepth--;
    }

    /// <summary>Defers Awake of everything created in the scope until the scope ends, as a scene load does.</summary>
    public BatchScope BeginBatch() { DeferAwake++; batchDepth++; return new BatchScope(this); }

    public readonly struct BatchScope(Runtime rt) : IDisposable
    {
        public void Dispose()
        {
            rt.batchDepth--;
            if (--rt.DeferAwake != 0) return;
            var made = rt.batchCreated.ToArray();
            rt.batchCreated.Clear();
            var set = new HashSet<GameObject>(made);
            // Wake each new tree once, from its topmost new object.
            foreach (var go in made)
                if (!go.destroyed && (go.transform.parent is null || !set.Contains(go.transform.parent.gameObject)) && go.activeInHierarchy)
                    Lifecycle.Activate(go);
        }
    }

    readonly List<GameObject> batchCreated = new();
    int batchDepth;

    /// <summary>Runs one whole frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void Tick(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>First half of a frame: input, physics steps, Update, sequences, tweens, LateUpdate. Draw after it.</summary>
    public void BeginFrame(float dt)
    {
        current = this;
        InFrame = true;
        var c = Clock;
        float udt = Math.Clamp(dt, 0f, c.maximumDeltaTime);
        c.frameCount++;
        c.unscaledDeltaTime = udt;
        c.deltaTime = udt * c.timeScale;
        c.unscaledTime += udt;
        c.time += c.deltaTime;

        Input.BeginFrame();
        RunStarts();
        Ui.Process();

        c.fixedAccumulator += c.deltaTime;
        int steps = 0;
        while (c.fixedAccumulator >= Clock.FixedStep - 1e-7 && steps < 16)
        {
            c.fixedAccumulator -= Clock.FixedStep;
            c.fixedTime += Clock.FixedStep;
            c.inFixedTimeStep = true;
            fixedUpdates.Run(static b => b.FixedUpdate());
            Physics.Step(Clock.FixedStep);
            Coroutines.RunFixed();
            c.inFixedTimeStep = false;
            steps++;
        }
        if (steps == 16) c.fixedAccumulator = 0;

        RunStarts();
        updates.Run(static b => b.Update());
        Coroutines.RunMain();
        Delayed.Run();
        Tweens.Update(c.deltaTime, udt);
        Rendering.Update(c.deltaTime, udt);
        lateUpdates.Run(static b => b.LateUpdate());
        Ui.LateLayout();
    }

    /// <summary>Second half of a frame, after drawing: end-of-frame sequences, removals, scene loads.</summary>
    public void EndFrame()
    {
        Coroutines.RunEndOfFrame();
        FlushDestroyQueue();
        InFrame = false;
        Scenes.RunPendingLoad();
        Input.EndFrame();
        if (pendingRethrow.Count > 0)
        {
            var list = pendingRethrow.ToArray();
            pendingRethrow.Clear();
            throw list.Length == 1 ? new GameCodeException(list[0]) : new AggregateException(list);
        }
    }

    /// <summary>The window lost (true) or regained (false) focus, or was minimised.</summary>
    public void ApplicationPause(bool paused) => Broadcast(b => { b.OnApplicationFocus(!paused); b.OnApplicationPause(paused); });

    public void ApplicationQuit() => Broadcast(static b => b.OnApplicationQuit());

    void Broadcast(Action<Behaviour> a)
    {
        var all = new List<Behaviour>();
        foreach (var r in Scenes.AllRoots()) r.GetComponentsInChildren(all);
        foreach (var b in all)
            if (b.isActiveAndEnabled) Lifecycle.SafeCall(b, a);
    }

    void RunStarts()
    {
        // Starts queued while running starts are run in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.startCalled || b.destroyed || !b.isActiveAndEnabled) continue;
            b.startCalled = true;
            Lifecycle.SafeCall(b, static x => x.Start());
        }
        startQueue.Clear();
    }

    internal void Register(Behaviour b)
    {
        if (b.isRegistered) return;
        b.isRegistered = true;
        var t = b.GetType();
        if (MethodCache.Overrides_(t, nameof(Behaviour.Update))) updates.Add(b, ref b.updateSlot);
        if (MethodCache.Overrides_(t, nameof(Behaviour.FixedUpdate))) fixedUpdates.Add(b, ref b.fixedSlot);
        if (MethodCache.Overrides_(t, nameof(Behaviour.LateUpdate))) lateUpdates.Add(b, ref b.lateSlot);
        if (!b.startCalled && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
    }

    internal void Unregister(Behaviour b)
    {
        if (!b.isRegistered) return;
        b.isRegistered = false;
        updates.Remove(ref b.updateSlot);
        fixedUpdates.Remove(ref b.fixedSlot);
        lateUpdates.Remove(ref b.lateSlot);
    }

    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    void FlushDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            o.destroyQueued = false;
            EngineObject.DestroyImmediate(o);
        }
        destroyQueue.Clear();
    }

    internal void ObjectCreated(GameObject go)
    {
        if (batchDepth > 0) batchCreated.Add(go);
    }

    internal static void ReportException(Behaviour? source, Exception e)
    {
        var rt = current;
        // One line on the console; the trace goes to the log file.
        var first = e.Message;
        int nl = first.IndexOfAny(['\r', '\n']);
        if (nl >= 0) first = first[..nl];
        Log.Error($"{source?.GetType().Name ?? "engine"} on '{(source is null || source.destroyed ? "?" : SafeName(source))}': {e.GetType().Name}: {first}", e.ToString());
        if (rt is null) return;
        rt.errors.Add(e);
        if (rt.Options.RethrowExceptions) rt.pendingRethrow.Add(e);
    }

    static string SafeName(Behaviour b)
    {
        try { return b.name; } catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>Number of behaviours with a per-frame Update.</summary>
    public int UpdateCount => updates.Count;

    /// <summary>Lists of behaviours stepped each frame; removal leaves a hole that is compacted after the pass.</summary>
    sealed class BehaviourList(int kind)
    {
        Behaviour?[] items = new Behaviour?[256];
        int count, live, running;
        bool holes;

        public int Count => live;

        public void Add(Behaviour b, ref int slot)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            slot = count;
            items[count++] = b;
            live++;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            live--;
            holes = true;
            if (running == 0) Compact();
        }

        public void Run(Action<Behaviour> call)
        {
            running++;
            int n = count; // behaviours enabled during the pass start next frame
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null || !b.startCalled) continue;
                try { call(b); }
                catch (Exception e) { ReportException(b, e); }
            }
            running--;
            if (running == 0 && holes) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (b is null) continue;
                items[w] = b;
                if (kind == 0) b.updateSlot = w;
                else if (kind == 1) b.fixedSlot = w;
                else b.lateSlot = w;
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = false;
        }
    }
}

/// <summary>An exception thrown by game code inside the frame loop, rethrown for tests.</summary>
public sealed class GameCodeException(Exception inner) : Exception(inner.Message, inner);

/// <summary>The window or virtual screen the game draws to.</summary>
public sealed class Screen(int width, int height)
{
    public int width { get; private set; } = width;
    public int height { get; private set; } = height;
    public bool fullScreen { get; set; }
    public event Action? Resized;

    public void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w; height = h;
        Resized?.Invoke();
    }
}
