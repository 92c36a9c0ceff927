using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>What the pools of the four frame records have in common.</summary>
internal static class FramePools
{
    private const int InitialSize = 100;
    private const int MaxSize = 10000;

    public static ConcurrentObjectPool<T> Create<T>(Func<T> create, Action<T> reset, bool autoInit)
        where T : notnull => new(create, reset, InitialSize, MaxSize, autoInit);

    public static void ReturnPayload(object? payload)
    {
        if (payload is not null && ObjectPools.TryGetPool(payload.GetType(), out IObjectPool? pool))
        {
            pool.ReturnObject(payload);
        }
    }

    /// <summary>Appends the item and takes the list's reference on it.</summary>
    public static void AddWithRef<T>(this List<T> list, T item)
        where T : RefPoolObject
    {
        item.AddRef();
        list.Add(item);
    }

    public static void AddRangeWithRefs<T>(this List<T> list, List<T> items)
        where T : RefPoolObject
    {
        foreach (T item in items)
        {
            list.AddWithRef(item);
        }
    }

    /// <summary>Releases the list's reference on every item and empties it.</summary>
    public static void ReleaseAll<T>(this List<T> list)
        where T : RefPoolObject
    {
        foreach (T item in list)
        {
            item.SubRef();
        }

        list.Clear();
    }
}
