namespace Tickroom.Boot;

/// <summary>The <see cref="ISDK"/> that the game receives. The newest instance gets the SDK's messages.</summary>
public sealed class SDKNativeBridge : ISDK
{
    private static SDKNativeBridge? _instance;

    private Action<string>? _sdkEventCB;

    public SDKNativeBridge()
    {
        _instance = this;
        NativeBridgeManager.SetSDKEventCallback(OnSDKEvent);
    }

    public string SDKName => "SDKNativeBridge";

    public bool IsNativeBridgeInitialized => NativeBridgeManager.IsNativeBridgeInitialized;

    public static SDKNativeBridge? GetInstance() => _instance;

    public void CallSDK(string jsonMessage, bool openWallet)
    {
        string shown = NativeBridgeLog.Masked(jsonMessage);
        NativeBridgeLog.Log($"[NB][SDKNativeBridge] CallSDK: {shown} openWallet: {openWallet}");
        NativeBridgeManager.SendMessageToNative(jsonMessage, openWallet);
    }

    public void RegisteSDKEventCB(Action<string>? cb)
    {
        NativeBridgeLog.Log($"[NB][SDKNativeBridge] RegisteSDKEventCB {cb}");
        _sdkEventCB = cb;
    }

    /// <summary>Hands a message to the game; one that comes before the game has a receiver is dropped.</summary>
    public void OnSDKEvent(string jsonMessage)
    {
        if (_sdkEventCB is null)
        {
            NativeBridgeLog.Log($"[NB][SDKNativeBridge] OnSDKEvent: callback is null, message: {jsonMessage}");
            return;
        }

        NativeBridgeLog.Log($"[NB][SDKNativeBridge] OnSDKEvent: {jsonMessage}");
        _sdkEventCB(jsonMessage);
    }
}
