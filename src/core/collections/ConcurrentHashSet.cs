using System.Collections;

namespace Tickroom.Core;

/// <summary>A set whose operations are atomic. Enumeration walks a snapshot, in no particular order.</summary>
/// <remarks>One lock, not a striped map: a server holds several small sets for each of its rooms.</remarks>
public class ConcurrentHashSet<T>(IEnumerable<T> collection) : IEnumerable<T>
{
    private readonly Lock _lock = new();
    private readonly HashSet<T> _items = [.. collection];
    private volatile int _version;

    public ConcurrentHashSet()
        : this([])
    {
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>Differs after every change. It takes no lock, so a busy loop can watch the set.</summary>
    public int Version => _version;

    public bool TryAdd(T item)
    {
        lock (_lock)
        {
            _version++;
            return _items.Add(item);
        }
    }

    public bool Contains(T item)
    {
        lock (_lock)
        {
            return _items.Contains(item);
        }
    }

    public bool TryRemove(T item)
    {
        lock (_lock)
        {
            _version++;
            return _items.Remove(item);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _version++;
            _items.Clear();
        }
    }

    public T[] ToArray()
    {
        lock (_lock)
        {
            return _items.ToArray();
        }
    }

    /// <summary>The condition runs on a snapshot, outside the lock, so it may use the set.</summary>
    public T[] ToArray(Func<T, bool> condition) => [.. ToArray().Where(condition)];

    public IEnumerator<T> GetEnumerator() => ToArray().AsEnumerable().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
