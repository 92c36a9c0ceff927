using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>What the Java plugin calls with each message of the SDK, on a thread of its own.</summary>
public sealed class AndroidCallback : IJavaProxy, INativeCallback
{
    private const string TAG = "AndroidCallback";

    public AndroidCallback() => EngineLog.Info($"[{TAG}] Init");

    public string InterfaceName => "com.kestro3d.player.INativeCallback";

    public void OnNativeMessage(string result)
    {
        EngineLog.Info($"[{TAG}] OnNativeMessage: {result}");
        MainThreadDispatcher.Enqueue(() => NativeBridgeManager.OnNativeMessage(result));
    }

    object? IJavaProxy.Invoke(string method, params object?[] arguments)
    {
        if (method != nameof(OnNativeMessage) || arguments is not [string or null])
        {
            throw new MissingMethodException(InterfaceName, method);
        }

        OnNativeMessage((string?)arguments[0] ?? "");
        return null;
    }
}
