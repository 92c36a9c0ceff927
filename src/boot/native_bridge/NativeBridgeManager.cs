using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Owns the platform's one bridge and the one receiver of its messages. Main thread only.</summary>
public static class NativeBridgeManager
{
    private const string TAG = "NativeBridgeManager";

    private static INativeBridge? _bridge;
    private static Action<string>? _sdkEventCallback;

    public static bool IsNativeBridgeInitialized => _bridge?.Initialized ?? false;

    /// <summary>The start-up hook that runs before the first scene's objects wake.</summary>
    public static void AutoInitialize()
    {
        EngineLog.Info($"[{TAG}] AutoInitialize");
        InitializeBridge();
    }

    /// <summary>Creates the bridge, once: the Android one when a Java side is installed, else one that logs.</summary>
    public static void InitializeBridge()
    {
        if (_bridge is not null)
        {
            EngineLog.Info($"[{TAG}] InitializeBridge: Bridge already initialized");
            return;
        }

        EngineLog.Info($"[{TAG}] InitializeBridge: Creating bridge instance");
        _bridge = GameEngine.Current.Java is { } java ? new AndroidBridge(java) : new DummyBridge();
        try
        {
            _bridge.Init();
            EngineLog.Info($"[{TAG}] InitializeBridge: Bridge initialized successfully");
        }
        catch (Exception e)
        {
            EngineLog.Error($"[{TAG}] InitializeBridge: Failed to initialize: {e.Message}");
            EngineLog.Error($"[{TAG}] InitializeBridge: Stack trace: {e.StackTrace}");
        }
    }

    /// <summary>Replaces the receiver.</summary>
    public static void SetSDKEventCallback(Action<string>? cb)
    {
        EngineLog.Info($"[{TAG}] SetSDKEventCallback");
        _sdkEventCallback = cb;
    }

    /// <summary>Sends the message whether or not the bridge is initialised.</summary>
    public static void SendMessageToNative(string msg, bool openWallet)
    {
        EngineLog.Info($"[{TAG}] SendMessageToNative: {NativeBridgeLog.Masked(msg)} openWallet: {openWallet}");
        if (_bridge is null)
        {
            EngineLog.Error($"[{TAG}] SendMessageToNative: _bridge is null!");
            return;
        }

        if (openWallet)
        {
            OpenWallet();
        }

        _bridge.CallNative(msg);
    }

    /// <summary>Hands an inbound message to the receiver, whose errors are logged and go no further.</summary>
    public static void OnNativeMessage(string message)
    {
        EngineLog.Info($"[{TAG}] OnNativeMessage: {message}");
        try
        {
            _sdkEventCallback?.Invoke(message);
        }
        catch (Exception e)
        {
            EngineLog.Error($"[{TAG}] Failed to invoke SDK callback: {e.Message}");
        }
    }

    public static void OpenWallet() => _bridge?.OpenWallet();

    public static void CloseWallet() => _bridge?.CloseWallet();

    public static bool IsWalletVisible() => _bridge?.IsWalletVisible() ?? false;
}
