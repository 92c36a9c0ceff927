namespace Tickroom.Core;

/// <summary>An object that several holders share, on any threads. The last to let go hands it to its pool.</summary>
public class RefPoolObject(IObjectPool pool)
{
    protected readonly IObjectPool _pool = pool;
    protected int _refCount;

    /// <summary>The number of holders; a new object has none.</summary>
    public int RefCount => Volatile.Read(ref _refCount);

    public void AddRef() => Interlocked.Increment(ref _refCount);

    /// <summary>A release too many is logged and ignored.</summary>
    public void SubRef()
    {
        int holders;
        do
        {
            holders = RefCount;
            if (holders <= 0)
            {
                Debug.LogError($"RefPoolObject type:{GetType().Name} SubRef refCount <= 0");
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _refCount, holders - 1, holders) != holders);

        if (holders == 1)
        {
            _pool.ReturnObject(this);
        }
    }
}
