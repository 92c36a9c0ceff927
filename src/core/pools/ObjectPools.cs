using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tickroom.Core;

/// <summary>The pools, by type, from which the codecs take the objects they decode into. Thread-safe.</summary>
public static class ObjectPools
{
    public static readonly ConcurrentDictionary<Type, IObjectPool> Pools = new();

    /// <summary>A type's first registration stays; a later one is logged and ignored.</summary>
    public static void RegisterPool(Type type, IObjectPool pool)
    {
        if (!Pools.TryAdd(type, pool))
        {
            Debug.LogError($"ObjectPools RegisterPool type:{type} already registered");
        }
    }

    public static bool TryGetPool(Type type, [NotNullWhen(true)] out IObjectPool? pool) =>
        Pools.TryGetValue(type, out pool);
}
