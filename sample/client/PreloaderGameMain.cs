using Tickroom.Boot;
using Tickroom.Core;
using Tickroom.Engine;

// The app finds a module's entry by this full name.
namespace Assets.Scripts;

/// <summary>The module's entry, called once its code is loaded and before its assets are downloaded.</summary>
public sealed class PreloaderGameMain : IGameMain
{
    private static readonly PreloaderGameMain Instance = new();

    private PreloaderGameMain() =>
        Debug.InitDebug(line => EngineLog.Info(line), line => EngineLog.Error(line), "zone", "client");

    public ISDK? SDK { get; private set; }

    /// <summary>Called again after a network retry, and then gives the same object.</summary>
    public static IGameMain InitInstance() => Instance;

    public void InitSDK(ISDK sdk) => SDK = sdk;
}
