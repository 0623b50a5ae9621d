/*
 * Simulates and emits sprite particles for one object, optionally driving the systems on the
 * transforms below it. Play resets the clock and burst counts and joins the registry's update
 * list; Simulate then runs once per step, ageing the live particles first and emitting new ones
 * after, and returns false when the system can leave that list. Live particles fill the front of
 * one reused array, which Ensure sizes from maxParticles before anything spawns. A played system
 * ends through EndPlay, which flags a stop action that Finished carries out after the step.
 * Emission settings are read afresh during each step, so changes to them take effect while
 * playing.
 */
namespace Hexhold.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Circle, Cone, Box }
/// <summary>
/// StopEmitting lets live particles run out their lifetimes, so the system goes on playing until
/// the last one dies; StopEmittingAndClear ends it at once.
/// </summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleSystemStopAction { None, Disable, Destroy }

/// <summary>
/// Particles emitted from a shape and simulated by the engine on scaled time, drawn as tinted sprites.
/// Directions live in the XY plane: a cone or box emits along the transform's local up (+Y).
/// Random draws come from the runtime's own source, never from a battle's.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>A constant, or a random value between two constants.</summary>
    [Serializable]
    public struct MinMaxCurve
    {
        public float constantMin, constantMax;
        public MinMaxCurve(float constant) { constantMin = constantMax = constant; }
        public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; }
        public float constant { readonly get => constantMax; set => constantMin = constantMax = value; }
        public static implicit operator MinMaxCurve(float v) => new(v);
        /// <summary>
        /// Equal constants return without a draw, so a fixed value does not advance the random
        /// source.
        /// </summary>
        internal readonly float Draw(GameRandom r) => constantMin == constantMax ? constantMax : r.Range(constantMin, constantMax);
        internal readonly float Mean => (constantMin + constantMax) * 0.5f;
    }

    /// <summary>A colour, or a random blend between two colours.</summary>
    [Serializable]
    public struct MinMaxGradient
    {
        public Color colorMin, colorMax;
        public MinMaxGradient(Color c) { colorMin = colorMax = c; }
        public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }
        public Color color { readonly get => colorMax; set => colorMin = colorMax = value; }
        public static implicit operator MinMaxGradient(Color c) => new(c);
        /// <summary>
        /// One random number blends the whole colour, so results lie on the straight line between
        /// the two ends.
        /// </summary>
        internal readonly Color Draw(GameRandom r) => colorMin == colorMax ? colorMax : Color.Lerp(colorMin, colorMax, r.value);
    }

    [Serializable]
    public struct Burst
    {
        /// <summary>
        /// Seconds into the cycle, counted after the start delay. With time 1, cycleCount 3 and
        /// repeatInterval 0.5 the burst fires at 1, 1.5 and 2, as far as the cycle's duration
        /// reaches.
        /// </summary>
        public float time;
        public int count;
        /// <summary>How many times the burst fires; 0 repeats for as long as the system plays.</summary>
        public int cycleCount;
        public float repeatInterval;
        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
        }
    }

    [Serializable]
    public sealed class MainModule
    {
        public float duration = 5;
        public bool loop = true;
        /// <summary>
        /// Waited out once per Play: later loops wrap the clock back to the end of the delay, not
        /// to zero.
        /// </summary>
        public float startDelay;
        public MinMaxCurve startLifetime = 5;
        public MinMaxCurve startSpeed = 5;
        public MinMaxCurve startSize = 1;
        /// <summary>Radians about the view axis (particles report degrees, as the usual API does).</summary>
        public MinMaxCurve startRotation = 0;
        public MinMaxGradient startColor = Color.white;
        public float gravityModifier;
        /// <summary>
        /// Sets the length of the particle array, at least 1. Spawns beyond it are dropped, and
        /// lowering it while playing discards the newest particles.
        /// </summary>
        public int maxParticles = 1000;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        /// <summary>
        /// Multiplies the step time; at zero or below the system freezes but stays in the update
        /// list.
        /// </summary>
        public float simulationSpeed = 1;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second; two constants emit at their mean.</summary>
        public MinMaxCurve rateOverTime = 10;
        Burst[] bursts = [];
        public int burstCount => bursts.Length;
        /// <summary>
        /// Returns a copy of the struct, so an edit to it only counts once it is handed back
        /// through SetBurst.
        /// </summary>
        public Burst GetBurst(int i) => bursts[i];
        public void SetBurst(int i, Burst b) => bursts[i] = b;
        /// <summary>
        /// Clones the array, so later edits to the caller's array do not reach the system; null
        /// means no bursts.
        /// </summary>
        public void SetBursts(Burst[] value) => bursts = value is null ? [] : (Burst[])value.Clone();
        internal Burst[] All => bursts;
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1;
        /// <summary>0 emits from the edge only, 1 from the whole area.</summary>
        public float radiusThickness = 1;
        /// <summary>Half-angle of the cone's spread in degrees.</summary>
        public float angle = 25;
        /// <summary>Size of the box.</summary>
        public Vector3 scale = Vector3.One;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new();
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Size multiplier at birth and at death, blended linearly between.</summary>
        public float startMultiplier = 1, endMultiplier;
    }

    /// <summary>One live particle as the host draws it.</summary>
    public struct Particle
    {
        /// <summary>In world space, or in the transform's space when simulating locally.</summary>
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime, remainingLifetime;
        public float startSize, size;
        public Color startColor, color;
        /// <summary>Degrees about the view axis.</summary>
        public float rotation;
        /// <summary>
        /// Runs from 0 at birth to 1 at death: a lifetime of 4 with 1 second remaining gives 0.75.
        /// A lifetime of zero counts as dead, which avoids dividing by zero.
        /// </summary>
        public readonly float age01 => startLifetime <= 0 ? 1 : 1 - remainingLifetime / startLifetime;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>Picture of each particle; null draws a soft dot.</summary>
    public Sprite? sprite;

    /// <summary>
    /// Only the first liveCount entries are valid; those after them are leftovers that later spawns
    /// overwrite.
    /// </summary>
    [NonSerialized] Particle[] live = [];
    [NonSerialized] int liveCount;
    /// <summary>
    /// How often each burst has fired in the current cycle, by the burst's index in the emission
    /// module.
    /// </summary>
    [NonSerialized] int[] burstCycles = [];
    /// <summary>
    /// emitCarry holds the fraction of a particle still owed by the rate, so low rates emit
    /// correctly over many short steps.
    /// </summary>
    [NonSerialized] float playTime, emitCarry;
    /// <summary>
    /// playing outlasts emitting: it stays true while the last particles die out. stopActionDue is
    /// raised when a playing system ends and is lowered by Finished, a new Play or a disable.
    /// </summary>
    [NonSerialized] bool playing, emitting, paused, stopActionDue;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Shortcut for main.startColor with one colour.</summary>
    public Color startColor { get => main.startColor.color; set => main.startColor = value; }

    public int particleCount => liveCount;
    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> particles => live.AsSpan(0, liveCount);
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting && !paused;
    public bool isPaused => paused;
    /// <summary>
    /// Particles made by Emit alone do not count as playing, so this can be true while some are
    /// still alive.
    /// </summary>
    public bool isStopped => !playing && !paused;
    /// <summary>Seconds into the current cycle, counting the start delay.</summary>
    public float time => playTime;

    /// <summary>Particles' positions are in this space.</summary>
    public Matrix4x4 simulationToWorld =>
        main.simulationSpace == ParticleSystemSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Starts emitting (or resumes a paused system), with the systems under it unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        PlayOne();
        if (withChildren) ForChildren(transform, static ps => ps.PlayOne());
    }

    public void Pause(bool withChildren = true)
    {
        PauseOne();
        if (withChildren) ForChildren(transform, static ps => ps.PauseOne());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopOne(stopBehavior);
        if (withChildren)
        {
            // Each branch names its behaviour as a constant because a static lambda cannot capture
            // stopBehavior; capturing it would allocate a closure per call.
            if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForChildren(transform, static ps => ps.StopOne(ParticleSystemStopBehavior.StopEmitting));
            else ForChildren(transform, static ps => ps.StopOne(ParticleSystemStopBehavior.StopEmittingAndClear));
        }
    }

    public void Stop(ParticleSystemStopBehavior stopBehavior) => Stop(true, stopBehavior);

    public void Clear(bool withChildren = true)
    {
        // Drops the particles only; a system that is emitting carries on.
        liveCount = 0;
        if (withChildren) ForChildren(transform, static ps => ps.liveCount = 0);
    }

    /// <summary>Still emitting or holding live particles, counting the systems under it.</summary>
    public bool IsAlive(bool withChildren = true) => playing || liveCount > 0 || withChildren && AnyAlive(transform);

    static bool AnyAlive(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            var ps = c.GetComponent<ParticleSystem>();
            // The search goes on below a child whether or not that child has a system of its own.
            if (ps is not null && (ps.playing || ps.liveCount > 0) || AnyAlive(c.transform)) return true;
        }
        return false;
    }

    /// <summary>
    /// Visits the whole subtree, parents before their children, and passes through objects that
    /// have no particle system.
    /// </summary>
    static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.gameObject.GetComponent<ParticleSystem>();
            if (ps is not null) act(ps);
            ForChildren(c, act);
        }
    }

    void PlayOne()
    {
        // Resuming keeps the clock, the carry and the burst counts where the pause left them.
        if (paused) { paused = false; return; }
        // Play on a system that is already emitting changes nothing. One that has stopped emitting
        // but still has particles starts a new cycle and keeps those particles.
        if (playing && emitting) return;
        playing = emitting = true;
        stopActionDue = false;
        playTime = 0;
        emitCarry = 0;
        ResetBursts();
        Join();
    }

    /// <summary>
    /// An idle system ignores Pause, so it cannot end up paused with nothing to resume.
    /// </summary>
    void PauseOne() { if (playing || liveCount > 0) paused = true; }

    void StopOne(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) liveCount = 0;
        // With particles left, the end is put off until Simulate sees the last one die.
        if (liveCount == 0) EndPlay();
    }

    /// <summary>Emits at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = Rng;
        if (rng is null) return;
        // The array is empty until first sized, so without this the loop below would spawn
        // nothing.
        Ensure();
        for (int i = 0; i < count && liveCount < live.Length; i++) Spawn(rng);
        // The system may have left the update list when it went idle; without joining again the
        // new particles would never age.
        Join();
    }

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, liveCount);
        live.AsSpan(0, n).CopyTo(into);
        return n;
    }

    GameRandom? Rng => gameObject.runtime?.Random;

    void Join() => registry?.TrackParticles(this);

    void Ensure()
    {
        int cap = Math.Max(1, main.maxParticles);
        if (live.Length != cap)
        {
            // Only when maxParticles changes: the array is reused every frame after that.
            var bigger = new Particle[cap];
            // Must shrink before the copy, which would otherwise slice past the smaller array. The
            // survivors are the oldest, since they come first.
            liveCount = Math.Min(liveCount, cap);
            live.AsSpan(0, liveCount).CopyTo(bigger);
            live = bigger;
        }
        // A different number of bursts starts all the counts again from zero.
        if (burstCycles.Length != emission.burstCount) burstCycles = new int[emission.burstCount];
    }

    void ResetBursts()
    {
        Ensure();
        Array.Clear(burstCycles);
    }

    /// <summary>One simulation step; false once the system is idle and can leave the update list.</summary>
    // PERF: runs for every live system every frame; arrays are preallocated, particles are structs updated in place.
    internal bool Simulate(float scaledDt, float unscaledDt)
    {
        // True keeps a paused system in the update list, so it can resume without joining again.
        if (paused) return true;
        float dt = (main.useUnscaledTime ? unscaledDt : scaledDt) * main.simulationSpeed;
        if (dt <= 0) return playing || liveCount > 0;
        var rng = Rng;
        if (rng is null) return false;
        Ensure();
        // Ageing comes before emission, so a new particle is first shown at its spawn point with
        // its full lifetime.
        Age(dt);
        if (playing && emitting) EmitOverTime(dt, rng);
        // Also catches a non-looping system whose emission ended in this very step with nothing
        // alive.
        if (playing && !emitting && liveCount == 0) EndPlay();
        return playing || liveCount > 0;
    }

    void EndPlay()
    {
        // Only a system that was playing earns a stop action; stopping an idle one does not
        // trigger it.
        if (playing) stopActionDue = true;
        playing = emitting = false;
    }

    void EmitOverTime(float dt, GameRandom rng)
    {
        float before = playTime;
        playTime += dt;
        float delay = main.startDelay;
        if (playTime < delay) return;
        // The floor keeps the loop below finite, since each pass takes dur off t1.
        float dur = MathF.Max(main.duration, 0.0001f);
        // Only the part of the step after the delay emits: with a delay of 1, a step from 0.9 to
        // 1.2 covers 0 to 0.2.
        float t0 = MathF.Max(before - delay, 0), t1 = playTime - delay;
        // A long frame may cross the end of a looping cycle; run each part in its own cycle.
        while (true)
        {
            // With a duration of 5, a step from 4.9 to 5.2 emits for 4.9 to 5, wraps, then emits
            // for 0 to 0.2 in the new cycle.
            float end = MathF.Min(t1, dur);
            EmitSpan(t0, end, rng);
            if (t1 < dur) break;
            if (!main.loop) { emitting = false; break; }
            t1 -= dur;
            t0 = 0;
            playTime -= dur;
            // Lets the bursts fire again in the new cycle.
            Array.Clear(burstCycles);
        }
    }

    void EmitSpan(float t0, float t1, GameRandom rng)
    {
        if (!emission.enabled) return;
        float rate = emission.rateOverTime.Mean;
        if (rate > 0)
        {
            // At rate 10 and steps of 0.016 s each step adds 0.16; the seventh reaches 1.12,
            // spawns one particle and carries 0.12 on.
            emitCarry += rate * (t1 - t0);
            int n = (int)emitCarry;
            emitCarry -= n;
            // Particles that find the array full are lost, not owed: the carry has already been
            // reduced by n.
            for (int i = 0; i < n && liveCount < live.Length; i++) Spawn(rng);
        }
        var bursts = emission.All;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            // The count, not t0, tells what has already fired, so a long step catches up on
            // several repeats in one go.
            while (burst.cycleCount <= 0 || burstCycles[b] < burst.cycleCount)
            {
                // The minimum interval makes each repeat later than the last, so even a burst with
                // unlimited cycles passes t1 and leaves the loop.
                float at = burst.time + burstCycles[b] * MathF.Max(burst.repeatInterval, 0.01f);
                // A burst with a negative time does not fire at all.
                if (at > t1 || at < 0) break;
                burstCycles[b]++;
                for (int i = 0; i < burst.count && liveCount < live.Length; i++) Spawn(rng);
            }
        }
    }

    void Age(float dt)
    {
        // Change in velocity for this step, applied in simulation space; for a local system, down
        // is therefore the transform's own down.
        var g = Gravity * (main.gravityModifier * dt);
        bool colorOn = colorOverLifetime.enabled, sizeOn = sizeOverLifetime.enabled;
        var grad = colorOverLifetime.color;
        float s0 = sizeOverLifetime.startMultiplier, s1 = sizeOverLifetime.endMultiplier;
        // Next slot for a survivor. It never runs ahead of i, so packing overwrites only entries
        // already handled: if the second of three dies, the third moves to index 1 and liveCount
        // becomes 2.
        int w = 0;
        for (int i = 0; i < liveCount; i++)
        {
            ref var p = ref live[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity += g;
            p.position += p.velocity * dt;
            float a = p.age01;
            p.size = sizeOn ? p.startSize * Mathf.LerpUnclamped(s0, s1, a) : p.startSize;
            // Computed from the birth colour each step, so the tint does not build up over time.
            p.color = colorOn ? p.startColor * grad.Evaluate(a) : p.startColor;
            // Keep the oldest-first order by packing survivors down.
            if (w != i) live[w] = p;
            w++;
        }
        liveCount = w;
    }

    /// <summary>
    /// Callers must have called Ensure and checked that liveCount is below the array length; the
    /// write at the end relies on it.
    /// </summary>
    void Spawn(GameRandom rng)
    {
        Vector2 pos, dir;
        var sh = shape;
        if (!sh.enabled) { pos = Vector2.Zero; dir = Vector2.UnitY; }
        else switch (sh.shapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                float ang = rng.Range(0f, MathF.Tau);
                float inner = 1 - Mathf.Clamp01(sh.radiusThickness);
                // The square root spreads particles evenly over the area instead of crowding the
                // centre. With thickness 0.5, inner is 0.5, and a draw of 0.5 gives sqrt(0.625),
                // about 0.79 of the radius; with thickness 0 the result is the full radius.
                float r = sh.radius * MathF.Sqrt(Mathf.Lerp(inner * inner, 1, rng.value));
                dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                pos = dir * r;
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                var s = sh.scale;
                // The box is centred on the transform's origin; its Z scale is not used.
                pos = new Vector2(rng.Range(-0.5f, 0.5f) * s.X, rng.Range(-0.5f, 0.5f) * s.Y);
                dir = Vector2.UnitY;
                break;
            }
            default:
            {
                float spread = sh.angle * Mathf.Deg2Rad;
                float a = rng.Range(-spread, spread);
                // Angle 0 points along +Y and positive angles lean towards -X. The default angle
                // of 25 spreads directions over 50 degrees.
                dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                // Cones emit from a line along local X, up to radius on either side; a thickness
                // of 0 narrows it to a single point.
                pos = new Vector2(rng.Range(-1f, 1f) * sh.radius * Mathf.Clamp01(sh.radiusThickness), 0);
                break;
            }
        }
        float speed = main.startSpeed.Draw(rng);
        var p = new Particle
        {
            position = new Vector3(pos, 0),
            velocity = new Vector3(dir * speed, 0),
            startLifetime = MathF.Max(main.startLifetime.Draw(rng), 0.0001f),
            startSize = main.startSize.Draw(rng),
            startColor = main.startColor.Draw(rng),
            rotation = main.startRotation.Draw(rng) * Mathf.Rad2Deg,
        };
        p.remainingLifetime = p.startLifetime;
        // Size and colour are set for age 0 here because Age does not reach this particle until
        // the next step.
        p.size = sizeOverLifetime.enabled ? p.startSize * sizeOverLifetime.startMultiplier : p.startSize;
        p.color = colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(0) : p.startColor;
        // Converted once at birth, so world-space particles stay behind when the transform moves.
        // TransformNormal leaves out the translation, which must not affect a velocity.
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            p.position = Vector3.Transform(p.position, m);
            p.velocity = Vector3.TransformNormal(p.velocity, m);
        }
        // Appending at the end keeps the oldest-first order.
        live[liveCount++] = p;
    }

    /// <summary>What to do once a played system has nothing left; run by the registry after the step.</summary>
    internal void Finished()
    {
        if (!stopActionDue) return;
        // Lowered before acting, so the action runs once per ended play.
        stopActionDue = false;
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: Destroy(gameObject); break;
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (liveCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = simulationToWorld;
            var first = Vector3.Transform(live[0].position, m);
            Vector3 lo = first, hi = first;
            float big = 0;
            // Starts at 0, although that position already seeds lo and hi, so that the first
            // particle's size is counted too.
            for (int i = 0; i < liveCount; i++)
            {
                var q = Vector3.Transform(live[i].position, m);
                lo = Vector3.Min(lo, q);
                hi = Vector3.Max(hi, q);
                big = MathF.Max(big, live[i].size);
            }
            var b = Bounds.FromMinMax(lo, hi);
            // Positions are particle centres, so the box grows by half the largest size on each
            // side in X and Y.
            b.extents += new Vector3(big * 0.5f, big * 0.5f, 0);
            return b;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Clearing first lowers the paused and emitting flags, which would make PlayOne return
        // early; enabling thus begins a fresh cycle.
        if (main.playOnAwake) { StopOne(ParticleSystemStopBehavior.StopEmittingAndClear); PlayOne(); }
    }

    protected internal override void OnDisable()
    {
        // An inactive effect keeps nothing: a pooled copy starts clean when it comes back.
        StopOne(ParticleSystemStopBehavior.StopEmittingAndClear);
        // StopOne may have just raised this flag; lowering it keeps a plain disable from running
        // the stop action later.
        stopActionDue = false;
        base.OnDisable();
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        // Gives the copy buffers of its own, so it cannot write into those of the system it was
        // cloned from; Ensure sizes them on first use.
        live = [];
        burstCycles = [];
        liveCount = 0;
        playTime = emitCarry = 0;
        playing = emitting = paused = stopActionDue = false;
    }
}
