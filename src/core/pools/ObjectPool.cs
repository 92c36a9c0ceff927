namespace Tickroom.Core;

/// <summary>The pool for one thread.</summary>
public class ObjectPool<T> : FactoryPool<T>
    where T : notnull
{
    /// <remarks>Nothing is kept, so the reset action never runs and the sizes limit nothing.</remarks>
    public ObjectPool(Func<T> createFunc, Action<T>? resetAction = null, int initialSize = 0, int maxSize = 0)
        : base(createFunc)
    {
    }
}
