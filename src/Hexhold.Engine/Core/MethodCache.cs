/*
 * Finds methods by name through reflection and calls them, caching answers per type and name so
 * repeat calls skip the search. InvokeReturning resolves through Lookup and runs the match; Invoke
 * drops the result. Overrides_ keeps its own cache, which Runtime.Register consults to choose a
 * behaviour's per-frame lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>Method lookup by name for delayed calls, animation events and messages.</summary>
internal static class MethodCache
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static MethodInfo? Lookup(Type t, string name) => Cache.GetOrAdd((t, name), static key =>
    {
        // Climbs one type at a time because reflection on a derived type omits a base type's
        // private methods. The most derived match wins, and a miss is cached as null.
        for (var type = key.Item1; type is not null; type = type.BaseType)
        {
            foreach (var m in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1) return m;
        }
        return null;
    });

    public static void Invoke(object target, string name, object? arg) => InvokeReturning(target, name, arg);

    public static object? InvokeReturning(object target, string name, object? arg = null)
    {
        var m = Lookup(target.GetType(), name);
        if (m is null) return null;
        var ps = m.GetParameters();
        try
        {
            return ps.Length == 0 ? m.Invoke(target, null) : m.Invoke(target, [arg]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the called method's own exception with its stack trace kept; the throw
            // below is never reached.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Whether the type overrides a lifecycle method, so idle behaviours cost nothing per frame.</summary>
    static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    public static bool Overrides_(Type t, string method) => Overrides.GetOrAdd((t, method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, Flags, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });
}
