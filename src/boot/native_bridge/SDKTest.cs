namespace Tickroom.Boot;

/// <summary>An <see cref="ISDK"/> without a native side: messages go nowhere, and events are raised by hand.</summary>
public sealed class SDKTest : ISDK
{
    private Action<string>? _sdkEventCB;

    public string SDKName => "SDKTest";

    public bool IsNativeBridgeInitialized => true;

    public void CallSDK(string jsonMessage, bool openWallet)
    {
    }

    public void RegisteSDKEventCB(Action<string>? cb) => _sdkEventCB = cb;

    public void OnSDKEvent(string jsonMessage) => _sdkEventCB?.Invoke(jsonMessage);
}
