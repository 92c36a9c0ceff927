namespace Tickroom.Boot;

/// <summary>One platform's way to the native SDK and the wallet.</summary>
public interface INativeBridge
{
    void Init();

    void CallNative(string message);

    void OpenWallet();

    void CloseWallet();

    bool IsWalletVisible();

    bool Initialized { get; }
}
