namespace Tickroom.Boot;

/// <summary>The game's way to the host app's native SDK. Main thread only.</summary>
public interface ISDK
{
    string SDKName { get; }

    /// <summary>Sends a JSON message; with <paramref name="openWallet"/> the wallet is shown first.</summary>
    void CallSDK(string jsonMessage, bool openWallet);

    /// <summary>Sets the one receiver of the SDK's messages, which is called on the main thread.</summary>
    void RegisteSDKEventCB(Action<string>? cb);

    bool IsNativeBridgeInitialized { get; }
}
