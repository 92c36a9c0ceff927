using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>Calls the owner's code from a transport's thread, which has to outlive whatever that code throws.</summary>
internal static class Guarded
{
    /// <param name="source">Starts the error line: "UdpListener OnNetworkReceive".</param>
    public static void Invoke(Action? handlers, string source) => Invoke(static run => run?.Invoke(), handlers, source);

    /// <inheritdoc cref="Invoke(Action, string)"/>
    public static void Invoke<T>(Action<T>? handlers, T argument, string source)
    {
        try
        {
            handlers?.Invoke(argument);
        }
        catch (Exception e)
        {
            Debug.LogError($"{source} error: {e}");
        }
    }
}
