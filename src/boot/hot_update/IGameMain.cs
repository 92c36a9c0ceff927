namespace Tickroom.Boot;

/// <summary>
/// The downloaded game's main object. The boot gets it from the public static method <c>InitInstance()</c> of the type
/// <c>Assets.Scripts.PreloaderGameMain</c> in the main module, and keeps no reference to it. After a network retry
/// both that method and <see cref="InitSDK"/> are called again.
/// </summary>
public interface IGameMain
{
    ISDK? SDK { get; }

    /// <summary>Called on the main thread, before the asset catalog is updated and the main scene opens.</summary>
    void InitSDK(ISDK sdk);
}
