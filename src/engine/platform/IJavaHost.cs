namespace Tickroom.Engine;

/// <summary>
/// The Java side of an app that embeds the engine. An error on that side, a missing class or method included, is
/// thrown as an exception.
/// </summary>
public interface IJavaHost
{
    /// <summary>Creates an instance with the class's constructor that takes no arguments.</summary>
    IJavaObject Create(string className);

    /// <param name="arguments">Primitives, strings, <see cref="IJavaObject"/>s and <see cref="IJavaProxy"/>s.</param>
    object? CallStatic(string className, string method, params object?[] arguments);

    /// <summary>Reads the player class's static field "currentActivity"; null while there is no activity.</summary>
    IJavaObject? GetCurrentActivity();
}

/// <summary>A reference to a Java object, which disposing releases.</summary>
public interface IJavaObject : IDisposable
{
    object? Call(string method, params object?[] arguments);
}

/// <summary>Passed to the Java side as an implementation of one of its interfaces.</summary>
public interface IJavaProxy
{
    string InterfaceName { get; }

    /// <summary>Called by the host, on any thread, when the Java side calls a method of the interface.</summary>
    object? Invoke(string method, params object?[] arguments);
}
