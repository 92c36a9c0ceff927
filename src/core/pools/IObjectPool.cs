namespace Tickroom.Core;

/// <summary>Where frequently made objects are obtained and handed back.</summary>
public interface IObjectPool
{
    /// <param name="getTag">Names the caller, for a pool that keeps statistics.</param>
    object GetObject(string getTag = "");

    void ReturnObject(object item);

    void Clear();

    /// <summary>The objects that the pool holds.</summary>
    int Count { get; }

    int TotalAllocated { get; }

    int TotalGet { get; }

    int TotalReturned { get; }

    /// <summary>Logs the pool's figures.</summary>
    void PrintInfo();
}
