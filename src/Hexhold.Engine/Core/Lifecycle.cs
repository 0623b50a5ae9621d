/*
 * Decides when behaviours wake, enable and disable as objects and components come and go. Adding a
 * component and activating an object both lead to AwakeAndEnable, which runs Awake once and then
 * registers the behaviour with its runtime. Deactivation walks the same tree and undoes the
 * registration. User callbacks pass through SafeCall, so an exception is reported and the walk
 * carries on.
 */
namespace Hexhold.Engine;

/// <summary>Awake/OnEnable/OnDisable bookkeeping shared by objects, components and scene loading.</summary>
internal static class Lifecycle
{
    internal static void ComponentAdded(GameObject go, Component c)
    {
        var rt = go.runtime;
        if (!go.inWorld || rt is null) return;
        if (rt.DeferAwake > 0) return; // the batch calls Activate when it closes
        if (!go.activeInHierarchy) return;
        c.OnEngineActivated();
        if (c is Behaviour b) AwakeAndEnable(b);
    }

    static void AwakeAndEnable(Behaviour b)
    {
        if (!b.awakeCalled)
        {
            // Set before the call, so an activation triggered from inside Awake does not run it
            // again.
            b.awakeCalled = true;
            SafeCall(b, static x => x.Awake());
            // Awake may destroy the behaviour or switch its object off, and then OnEnable must not
            // follow.
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabledFlag && !b.isRegistered) EnableBehaviour(b);
    }

    /// <summary>The object (and its subtree) just became active in the hierarchy.</summary>
    internal static void Activate(GameObject go)
    {
        var rt = go.runtime;
        // While a batch defers waking, nothing happens here; the tree is walked once the batch has
        // closed.
        if (rt is null || !go.inWorld || rt.DeferAwake > 0) return;
        ActivateTree(go);
    }

    static void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        go.awakeDone = true;
        // Components may add or remove components while waking up: walk a stable count.
        var comps = go.components;
        // Count is read afresh on each pass, so a component appended by an Awake is visited too;
        // the checks in AwakeAndEnable keep its Awake and OnEnable from running twice.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.OnEngineActivated();
            if (c is Behaviour b) AwakeAndEnable(b);
            // A callback may have switched the object off, in which case the remaining components
            // and children must stay asleep.
            if (!go.activeInHierarchy) return;
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            ActivateTree(kids[i].gameObject);
            if (!go.activeInHierarchy) return;
        }
    }

    internal static void Deactivate(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            // Only registered behaviours get OnDisable, so one that was never enabled is left
            // alone.
            if (c is Behaviour b && b.isRegistered) DisableBehaviour(b);
            c.OnEngineDeactivated();
        }
        var kids = go.transform.children;
        // A child that is itself inactive was already off before this change, so its subtree is
        // skipped.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeSelf) Deactivate(kids[i].gameObject);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        var rt = b.gameObject.runtime;
        if (rt is null) return;
        // Registration comes first, so isRegistered can already stop a second enable while
        // OnEnable runs.
        rt.Register(b);
        SafeCall(b, static x => x.OnEnable());
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        var rt = b.gameObject.runtime;
        if (rt is null) return;
        rt.Unregister(b);
        // Sequences belong to a running host; a stopped host ends them.
        rt.Coroutines.StopAll(b);
        SafeCall(b, static x => x.OnDisable());
    }

    internal static void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Runtime.ReportException(b, e); }
    }
}
