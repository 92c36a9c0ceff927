using System.Reflection;

namespace Tickroom.Boot.Tests;

internal static class BootStatics
{
    private static readonly (long, int, long, long, long, long, int, long) Bounds = (
        Loader.MaxConfigBytes,
        DllDownloader.MaxPublicationChanges,
        DllDownloader.MaxModuleFileBytes,
        DllDownloader.MaxZipBytes,
        DllDownloader.MaxZipEntries,
        DllDownloader.MaxListBytes,
        DllDownloader.MaxModuleFolderDepth,
        RemoteVideoCache.MaxVideoBytes);

    private static readonly (long, int, int, int) ZipDirectoryBounds = (
        DllDownloader.MaxZipDirectoryBytes,
        DllDownloader.MaxZipEntryNameBytes,
        DllDownloader.MaxZipExtraFieldBytes,
        DllDownloader.MaxZipCommentBytes);

    /// <summary>Puts the boot's process-wide state back to what a new process has.</summary>
    public static void Reset()
    {
        Set(typeof(Logger), "logFilePath", "");
        Logger.MaxQuotedLength = 1024;
        Logger.MaxLineLength = 64 << 10;
        Loader.MaxStoredConfigLength = 1 << 20;
        Set(typeof(NativeBridgeManager), "_bridge", null);
        Set(typeof(NativeBridgeManager), "_sdkEventCallback", null);
        NativeBridgeLog.Enabled = true;
        Hotupdate.RemoteAddr = Hotupdate.DefaultRemoteAddr;
        Loader.CurrentLangCode = "en";
        PreloadI18n.Initialize("en", null);
        RemoteVideoPlayer.SessionPlaybackUrl = null;
        PreloadSDKInit.ActiveSDK = null;
        PreloadSDKInit.ApiDomain = PreloadSDKInit.DefaultApiDomain;
        PreloadSDKInit.WalletDomain = PreloadSDKInit.DefaultWalletDomain;
        PreloadSDKInit.TaskDomain = PreloadSDKInit.DefaultTaskDomain;
        PreloadSDKInit.BiDomain = PreloadSDKInit.DefaultBiDomain;
        PreloadSDKInit.AfKey = PreloadSDKInit.DefaultAfKey;
    }

    /// <summary>Puts back the bounds that a test may lower. Unlike the rest, they must outlive a start.</summary>
    public static void ResetBounds()
    {
        (Loader.MaxConfigBytes,
            DllDownloader.MaxPublicationChanges,
            DllDownloader.MaxModuleFileBytes,
            DllDownloader.MaxZipBytes,
            DllDownloader.MaxZipEntries,
            DllDownloader.MaxListBytes,
            DllDownloader.MaxModuleFolderDepth,
            RemoteVideoCache.MaxVideoBytes) = Bounds;
        (DllDownloader.MaxZipDirectoryBytes,
            DllDownloader.MaxZipEntryNameBytes,
            DllDownloader.MaxZipExtraFieldBytes,
            DllDownloader.MaxZipCommentBytes) = ZipDirectoryBounds;
    }

    private static void Set(Type type, string field, object? value) =>
        type.GetField(field, BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, value);
}
