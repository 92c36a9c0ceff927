using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>What the boot needs of the engine outside its scene.</summary>
public static class BootHooks
{
    /// <summary>Called by the app once, before it opens the boot scene.</summary>
    public static void Install(GameEngine engine)
    {
        engine.BeforeFirstScene += NativeBridgeManager.AutoInitialize;
        engine.AfterFirstScene += MainThreadDispatcher.Initialize;
        engine.Assets.BaseAddress = () => Hotupdate.RemoteAddr;
    }
}
