namespace Tickroom.Core;

/// <summary>The pool that threads may share. Its factory is called from any of them, without a lock.</summary>
public class ConcurrentObjectPool<T> : FactoryPool<T>
    where T : notnull
{
    /// <remarks>Nothing is kept, so the reset action never runs and the sizes limit nothing.</remarks>
    public ConcurrentObjectPool(
        Func<T> createFunc,
        Action<T>? resetAction = null,
        int initialSize = 0,
        int maxSize = 0,
        bool autoInit = true)
        : base(createFunc)
    {
    }

    /// <summary>Always false: the pool makes no objects ahead of their use.</summary>
    public bool Inited => false;

    public void Init()
    {
    }
}
