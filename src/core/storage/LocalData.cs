namespace Tickroom.Core;

/// <summary>
/// A small persistent store, for one thread. Texts and byte arrays are kept apart, so a key can hold one of each.
/// A key that holds nothing reads as null.
/// </summary>
public abstract class LocalData
{
    /// <summary>The store in use: the one made last.</summary>
    public static LocalData? Instance { get; protected set; }

    public abstract byte[]? GetBytes(string key);

    public abstract void SetBytes(string key, byte[]? value);

    public abstract string? GetString(string key);

    public abstract void SetString(string key, string? value);
}
