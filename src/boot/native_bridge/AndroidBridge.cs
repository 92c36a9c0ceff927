using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Reaches the SDK through the host app's Java plugin, and the wallet through its current activity.</summary>
public sealed class AndroidBridge(IJavaHost java) : INativeBridge
{
    private const string TAG = "AndroidBridge";
    private const string PluginClass = "com.kestro3d.player.NativePlugin";

    // Held so that the proxy lives as long as the Java side may call it.
    private INativeCallback? nativeCallback;

    public bool Initialized { get; private set; }

    /// <summary>Registers for the SDK's messages. A failure is logged and leaves the bridge uninitialised.</summary>
    public void Init()
    {
        EngineLog.Info($"[{TAG}] Init");
        try
        {
            nativeCallback = new AndroidCallback();
            CallPlugin("setKestroCallback", nativeCallback);
            Initialized = true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"[{TAG}] Failed to init: {e.Message}");
            Initialized = false;
        }
    }

    /// <summary>An error of the Java side reaches the caller.</summary>
    public void CallNative(string message)
    {
        EngineLog.Info($"[{TAG}] CallNative: {NativeBridgeLog.Masked(message)}");
        CallPlugin("OnKestroMessage", message);
    }

    public void OpenWallet() => CallActivity("showWalletFragment", "show WalletFragment");

    public void CloseWallet() => CallActivity("hideWalletFragment", "hide WalletFragment");

    public bool IsWalletVisible() => CallActivity("isWalletFragmentVisible", "check wallet visibility") is true;

    private void CallPlugin(string method, object argument)
    {
        // The methods are static, but the plugin may count on its constructor having run.
        using IJavaObject plugin = java.Create(PluginClass);
        java.CallStatic(PluginClass, method, argument);
    }

    private object? CallActivity(string method, string purpose)
    {
        using IJavaObject? activity = java.GetCurrentActivity();
        if (activity is null)
        {
            EngineLog.Error($"[{TAG}] Current activity is null, cannot {purpose}");
            return null;
        }

        try
        {
            return activity.Call(method);
        }
        catch (Exception e)
        {
            EngineLog.Error($"[{TAG}] Failed to {purpose}: {e.Message}");
            return null;
        }
    }
}
