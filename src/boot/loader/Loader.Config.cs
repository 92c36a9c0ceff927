using System.Text.Json;
using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class Loader
{
    /// <summary>The stored setting that holds the text of init.txt, where a game finds members of its own.</summary>
    public const string PreloadInitConfigJsonKey = "PreloadInitConfigJson";

    /// <summary>
    /// The longest init.txt, in 16-bit characters, that is kept for the game in the stored settings, which are read
    /// whole at every start. A longer one is not stored, and an older copy is dropped with it.
    /// </summary>
    public static int MaxStoredConfigLength { get; set; } = 1 << 20;

    /// <summary>The largest init.txt that is downloaded, 64 MiB unless set. A longer one counts as a failed request.</summary>
    public static long MaxConfigBytes { get; set; } = 64L << 20;

    /// <summary>Null until the configuration has arrived.</summary>
    public static InitConfig? InitConfigForMainScene { get; set; }

    /// <summary>The command-line argument that follows <paramref name="name"/>, or null.</summary>
    public static string? GetArg(string name) =>
        GameEngine.Current.App.CommandLine.SkipWhile(argument => argument != name).ElementAtOrDefault(1);

    /// <summary>Starts the configuration step, which goes on into the module update, and returns at once.</summary>
    public void RequestRemoteConfigAndContinue()
    {
        string address = Hotupdate.RemoteAddr;
        RunStep("configuration", ConfigureAsync, offerRetry: () =>
        {
            // The step may have moved on to the configuration's remoteURL, where there need be no init.txt.
            Hotupdate.RemoteAddr = address;
            ShowRemoteConfigRetryDialog();
        });
    }

    public static void PassConfigToMainScene(InitConfig config, string? configJson)
    {
        GameEngine engine = GameEngine.Current;
        InitConfigForMainScene = config;
        if (configJson is not null)
        {
            StoreConfig(engine.Settings, configJson);
        }

        Node holder = engine.Scene.Add("PreloadInitConfigHolder").KeepAcrossScenes();
        holder.Add(new PreloadInitConfigHolder { Config = config });
    }

    private static void StoreConfig(StoredSettings settings, string configJson)
    {
        if (configJson.Length <= MaxStoredConfigLength)
        {
            settings.Set(PreloadInitConfigJsonKey, configJson);
            return;
        }

        // The game would otherwise take the copy of an earlier run for what the server sends now.
        settings.Remove(PreloadInitConfigJsonKey);
        Logger.WriteLog($"[Warning]: init.txt is not stored for the game: its {configJson.Length} characters are "
            + $"more than the {MaxStoredConfigLength} of {nameof(MaxStoredConfigLength)}");
    }

    private static void ApplyAddressOverride()
    {
        WarnOfAddressArguments(GameEngine.Current.App.CommandLine);
        string? address = GetArg("-hotupdateAddr");
        if (string.IsNullOrEmpty(address))
        {
            Logger.WriteLog($"HotupdateAddr: {Hotupdate.RemoteAddr} from default");
            return;
        }

        Hotupdate.RemoteAddr = address.TrimEnd('/');
        Logger.WriteLog($"HotupdateAddr: {address} from command line");
    }

    /// <summary>
    /// Names, one line each, what the address override passes over or takes without a check, since each leaves a
    /// person looking at a retry notice that never succeeds.
    /// </summary>
    internal static void WarnOfAddressArguments(IReadOnlyList<string> commandLine)
    {
        const string Switch = "-hotupdateAddr";
        for (int i = 0; i < commandLine.Count; i++)
        {
            string argument = commandLine[i];
            string? value = i + 1 < commandLine.Count ? commandLine[i + 1] : null;
            if (argument != Switch && argument.TrimStart('-').Equals(Switch[1..], StringComparison.OrdinalIgnoreCase))
            {
                Logger.WriteLog($"[Warning]: argument {Logger.Quote(argument)} is ignored; the address is given as "
                    + $"{Switch} URL");
            }
            else if (argument == Switch && string.IsNullOrEmpty(value))
            {
                Logger.WriteLog($"[Warning]: argument {Switch} is ignored, as no address follows it");
            }
            else if (argument == Switch && !(Uri.TryCreate(value, UriKind.Absolute, out Uri? uri)
                && uri.Scheme is "http" or "https"))
            {
                Logger.WriteLog($"[Warning]: {Switch} {Logger.Quote(value)} is not an http or https address; "
                    + "every request to it will fail");
            }
        }
    }

    private async Task ConfigureAsync()
    {
        string url = Hotupdate.RemoteAddr + "/init.txt";
        Logger.WriteLog($"[Hotupdate] fetch init.txt {url}");
        if (await WebRequestHelper.GetStringAsync(HttpGet.Uncached(url), MaxConfigBytes) is not { } text)
        {
            Logger.WriteLog("[Hotupdate] init.txt failed, stay on retry dialog");
            ShowRemoteConfigRetryDialog();
            return;
        }

        Logger.WriteLog($"[Hotupdate] init.txt ok, length {text.Length}");
        InitConfig config = ParseConfig(text);
        if (!string.IsNullOrEmpty(config.remoteURL))
        {
            Hotupdate.RemoteAddr = config.remoteURL.TrimEnd('/');
        }

        config.remoteURL = Hotupdate.RemoteAddr;
        PreloadI18n.Initialize(CurrentLangCode, text);
        PreloadLocalizedText.RefreshAllInScene();
        PreloadSDKInit.TryInit(SDK, text, CurrentLangCode);
        Logger.WriteLog($"[Hotupdate] init remoteURL={Logger.Quote(config.remoteURL)} "
            + $"Hotupdate.RemoteAddr={Logger.Quote(Hotupdate.RemoteAddr)}");
        PassConfigToMainScene(config, text);
        loadingView?.SetRemoteVideoUrl(config.videoURL);
        dllDownloader.Init(config.remoteURL);
        dllDownloader.CheckDllUpdateAsync();
    }

    internal static InitConfig ParseConfig(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<InitConfig>(text) ?? new InitConfig();
        }
        catch (JsonException e)
        {
            Logger.WriteLog($"[Error] Failed to parse init config JSON: {JsonFault.Describe(e)}");
            return new InitConfig();
        }
    }
}
