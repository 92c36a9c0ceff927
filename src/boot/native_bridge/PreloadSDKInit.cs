using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tickroom.Engine;
using static Tickroom.Boot.JsonText;

namespace Tickroom.Boot;

/// <summary>
/// The native SDK's endpoints and the messages that the boot sends it. Nothing is queued: a message that cannot go
/// out is dropped with a warning. Main thread only.
/// </summary>
public static class PreloadSDKInit
{
    public const string DefaultApiDomain = $"https://{BuildSettings.ApiHost}";
    public const string DefaultWalletDomain = $"https://{BuildSettings.WalletHost}";
    public const string DefaultTaskDomain = DefaultWalletDomain + "/task";
    public const string DefaultBiDomain = $"https://{BuildSettings.AnalyticsHost}";

    public const string LogPrefix = "[NB][PreloadSDKInit]";

    /// <summary>The SDK's members of the start-up configuration.</summary>
    public sealed record InitConfigPayload(
        string? apiDomain, string? walletDomain, string? taskDomain, string? biDomain, string? afKey);

    public static string DefaultAfKey => BuildSettings.AttributionKey;

    public static string ApiDomain { get; set; } = DefaultApiDomain;

    public static string WalletDomain { get; set; } = DefaultWalletDomain;

    public static string TaskDomain { get; set; } = DefaultTaskDomain;

    public static string BiDomain { get; set; } = DefaultBiDomain;

    /// <summary>The attribution key, which no log shows.</summary>
    public static string AfKey { get; set; } = DefaultAfKey;

    /// <summary>Carries the analytics events whose sender names no bridge.</summary>
    public static ISDK? ActiveSDK { get; set; }

    public static void TryInit(ISDK? sdk, string? initConfigJson, string? langCode)
    {
        SetActiveSDK(sdk);
        ApplyInitConfig(initConfigJson);
        SendInit(sdk, langCode);
    }

    public static void SetActiveSDK(ISDK? sdk)
    {
        ActiveSDK = sdk;
        NativeBridgeLog.Log($"{LogPrefix} SetActiveSDK: {sdk?.SDKName ?? "null"}");
    }

    /// <summary>Replaces each value for which the configuration has one that is not empty.</summary>
    public static void ApplyInitConfig(string? initConfigJson)
    {
        if (string.IsNullOrEmpty(initConfigJson))
        {
            NativeBridgeLog.Log($"{LogPrefix} ApplyInitConfig: empty json, keep defaults");
            return;
        }

        try
        {
            if (JsonSerializer.Deserialize<InitConfigPayload>(initConfigJson) is { } payload)
            {
                Apply(payload);
            }
        }
        catch (JsonException e)
        {
            NativeBridgeLog.LogError($"{LogPrefix} Parse init config failed: {JsonFault.Describe(e)}");
        }
    }

    public static void SendInit(ISDK? sdk, string? langCode)
    {
        if (!IsReady(sdk, nameof(SendInit)))
        {
            return;
        }

        string lang = Or(langCode, PreloadI18n.English);
        string payload = $"\"apiDomain\":\"{Escape(ApiDomain)}\", \"walletDomain\":\"{Escape(WalletDomain)}\", "
            + $"\"biDomain\":\"{Escape(BiDomain)}\", \"afKey\":\"{Escape(AfKey)}\", \"lang\":\"{Escape(lang)}\"";
        NativeBridgeLog.Log($"{LogPrefix} SendInit via {sdk.SDKName}, lang={lang}, api={Logger.Quote(ApiDomain)}"
            + $", wallet={Logger.Quote(WalletDomain)}, bi={Logger.Quote(BiDomain)}");
        Send(sdk, "init", payload);
    }

    /// <summary>Sends an analytics event.</summary>
    /// <param name="event_data">A JSON value, inserted as it is; none stands for the empty object.</param>
    /// <param name="sdk">Null for <see cref="ActiveSDK"/>.</param>
    public static void SendEventTraceAPIMessage(string event_id, string? event_data, string? lan, ISDK? sdk = null)
    {
        const string Prefix = $"{LogPrefix} SendEventTraceAPIMessage";
        sdk ??= ActiveSDK;
        if (sdk is null)
        {
            NativeBridgeLog.LogWarning(
                $"{Prefix} skipped: sdk is null. event_id={event_id}, event_data={event_data}, lan={lan}");
            return;
        }

        if (!sdk.IsNativeBridgeInitialized)
        {
            NativeBridgeLog.LogWarning($"{Prefix} skipped: bridge not ready. event_id={event_id}, sdk={sdk.SDKName}");
            return;
        }

        string payload = $" \"biDomain\":\"{Escape(BiDomain)}\", \"event_id\":\"{Escape(event_id)}\","
            + $"\"event_data\":{Or(event_data, "{}")}, \"lang\":\"{Escape(Or(lan, PreloadI18n.English))}\"";
        NativeBridgeLog.Log($"{Prefix} via {sdk.SDKName}, event_id={event_id}");
        Send(sdk, "event_trace_api", payload);
    }

    /// <summary>Asks the SDK to open the app's page in the store.</summary>
    public static void SendAppStore(ISDK? sdk, string? langCode)
    {
        if (!IsReady(sdk, nameof(SendAppStore)))
        {
            return;
        }

        string lang = Or(langCode, PreloadI18n.English);
        NativeBridgeLog.Log($"{LogPrefix} SendAppStore via {sdk.SDKName}, lang={lang}");
        Send(sdk, "appstore", $"\"lang\":\"{Escape(lang)}\"");
    }

    private static void Apply(InitConfigPayload payload)
    {
        var old = new InitConfigPayload(ApiDomain, WalletDomain, TaskDomain, BiDomain, AfKey);
        ApiDomain = Or(payload.apiDomain, ApiDomain);
        WalletDomain = Or(payload.walletDomain, WalletDomain);
        TaskDomain = Or(payload.taskDomain, TaskDomain);
        BiDomain = Or(payload.biDomain, BiDomain);
        AfKey = Or(payload.afKey, AfKey);
        NativeBridgeLog.Log($"{LogPrefix} ApplyInitConfig: api {Logger.Quote(old.apiDomain)} -> "
            + $"{Logger.Quote(ApiDomain)}, wallet {Logger.Quote(old.walletDomain)} -> {Logger.Quote(WalletDomain)}, "
            + $"task {Logger.Quote(old.taskDomain)} -> {Logger.Quote(TaskDomain)}, bi {Logger.Quote(old.biDomain)} -> "
            + $"{Logger.Quote(BiDomain)}, afKeyChanged={old.afKey != AfKey}");
    }

    private static bool IsReady([NotNullWhen(true)] ISDK? sdk, string sender)
    {
        if (sdk is { IsNativeBridgeInitialized: true })
        {
            return true;
        }

        string reason = sdk is null ? "sdk is null" : $"bridge not ready yet. sdk={sdk.SDKName}";
        NativeBridgeLog.LogWarning($"{LogPrefix} {sender} skipped: {reason}");
        return false;
    }

    private static void Send(ISDK sdk, string type, string payloadMembers) =>
        sdk.CallSDK($"{{\"type\":\"{type}\",\"payload\":{{{payloadMembers}}}}}", openWallet: false);

    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
