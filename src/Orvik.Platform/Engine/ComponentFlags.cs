using System.Collections.Concurrent;
using System.Reflection;

namespace Orvik.Platform.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so the loop only calls those.</summary>
[Flags]
internal enum ComponentFlags
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    AfterUpdate = 4,
    Input = 8,

    /// <summary>Takes collision enter or exit; without it no collision record is built for the object.</summary>
    Collision = 1 << 8,
}

internal static class ComponentFlagCache
{
    private static readonly ConcurrentDictionary<Type, ComponentFlags> cache = new();

    public static ComponentFlags For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var flags = ComponentFlags.None;
        if (Overrides(t, "OnUpdate")) flags |= ComponentFlags.Update;
        if (Overrides(t, "OnPhysicsStep")) flags |= ComponentFlags.PhysicsStep;
        if (Overrides(t, "OnAfterUpdate")) flags |= ComponentFlags.AfterUpdate;
        if (Overrides(t, "OnInput")) flags |= ComponentFlags.Input;
        if (Overrides(t, "OnCollisionEnter", typeof(Physics.Collision)) || Overrides(t, "OnCollisionExit", typeof(Physics.Collision)))
            flags |= ComponentFlags.Collision;
        return flags;
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
