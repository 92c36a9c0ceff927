using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The bridge of an app without a Java side: it only logs.</summary>
public sealed class DummyBridge : INativeBridge
{
    private const string TAG = "DummyBridge";

    public bool Initialized { get; private set; }

    public void Init()
    {
        EngineLog.Info($"[{TAG}] Init");
        Initialized = true;
    }

    public void CallNative(string message) => EngineLog.Info($"[{TAG}] CallNative: {NativeBridgeLog.Masked(message)}");

    public void OpenWallet() => EngineLog.Info($"[{TAG}] OpenWallet");

    public void CloseWallet() => EngineLog.Info($"[{TAG}] CloseWallet");

    public bool IsWalletVisible()
    {
        EngineLog.Info($"[{TAG}] IsWalletVisible");
        return false;
    }
}
