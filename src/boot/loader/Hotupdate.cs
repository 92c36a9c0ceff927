namespace Tickroom.Boot;

/// <summary>Where the app's updates come from.</summary>
public static class Hotupdate
{
    /// <summary>The label of the assets that are downloaded before the main scene opens.</summary>
    public const string BootLabel = "Boot";

    /// <summary>The label of the assets that the game downloads when it sees fit.</summary>
    public const string DeferredLabel = "Deferred";

    internal const string DefaultRemoteAddr = $"https://{BuildSettings.HotUpdateHost}/sdkprod_1.19";

    /// <summary>
    /// The base address of the remote files, without a trailing slash. The command line may replace it, and then the
    /// start-up configuration.
    /// </summary>
    public static string RemoteAddr { get; set; } = DefaultRemoteAddr;
}
