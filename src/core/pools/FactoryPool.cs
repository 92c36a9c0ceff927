namespace Tickroom.Core;

/// <summary>
/// A pool that makes a new object for every request, keeps nothing that is handed back and counts nothing.
/// Callers rely on that: an object that was returned stays unchanged for whoever still refers to it.
/// </summary>
public abstract class FactoryPool<T> : IObjectPool
    where T : notnull
{
    private readonly Func<T> _createFunc;

    private protected FactoryPool(Func<T> createFunc)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        _createFunc = createFunc;
    }

    public int Count => 0;

    public int TotalAllocated => 0;

    public int TotalGet => 0;

    public int TotalReturned => 0;

    public T Get(string getTag = "") => _createFunc();

    public object GetObject(string getTag = "") => Get(getTag);

    public void Return(T item)
    {
    }

    public void ReturnObject(object item)
    {
    }

    public void Clear()
    {
    }

    public void PrintInfo() => Debug.Log(
        $"ObjectPool type:{typeof(T).Name} Get: {TotalGet} Returned: {TotalReturned} " +
        $"G-R: {TotalGet - TotalReturned} Allocated: {TotalAllocated} Count: {Count}");
}
