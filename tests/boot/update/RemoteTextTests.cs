using System.Text;
using System.Text.Json;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

/// <summary>The readers of the texts that the file server sends, in an app that has booted once.</summary>
public sealed class RemoteTextTests : IDisposable
{
    private const string Config = """
        {"remoteURL":"http://a/b", "videoURL":"http://a/v.mp4", "apiDomain":"https://api", "afKey":"k", "own":[1,{}],
         "walletDomain":"", "taskDomain":" t ", "biDomain":null,
         "lang":{"en":{"size":"{0} of {1:0.#} MB\n"}, "zh-TW":{"size":"\u5171 {0,5} 下載"}}}
        """;

    private readonly BootRig _rig = new();

    public RemoteTextTests()
    {
        _rig.Install();

        // The rig would keep every line.
        EngineLog.Sink = _ => { };
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Fuzzed_configurations_leave_the_boot_its_texts_and_addresses() => Fuzz(Config, text =>
    {
        Dictionary<string, string?> given = StringMembers(text, "remoteURL", "downloadURL", "videoURL");
        InitConfig config = Loader.ParseConfig(text);
        Assert.Equal(
            (given.GetValueOrDefault("remoteURL"), given.GetValueOrDefault("downloadURL"),
                given.GetValueOrDefault("videoURL")),
            (config.remoteURL, config.downloadURL, config.videoURL));

        PreloadI18n.Initialize("zh-TW", text);
        Assert.NotNull(PreloadI18n.F("size", "built in", 1, 2.5));
        Assert.Equal("built in", PreloadI18n.T("a key that it lacks", "built in"));

        // Each value that the text gives replaces the one before, and only an empty one is ignored.
        PreloadSDKInit.ApiDomain = PreloadSDKInit.WalletDomain = PreloadSDKInit.TaskDomain = "before";
        PreloadSDKInit.BiDomain = PreloadSDKInit.AfKey = "before";
        PreloadSDKInit.ApplyInitConfig(text);
        string[] sdkMembers = ["apiDomain", "walletDomain", "taskDomain", "biDomain", "afKey"];
        given = StringMembers(text, sdkMembers);
        Assert.Equal(
            sdkMembers.Select(name => given.GetValueOrDefault(name) is { Length: > 0 } value ? value : "before"),
            [
                PreloadSDKInit.ApiDomain, PreloadSDKInit.WalletDomain, PreloadSDKInit.TaskDomain,
                PreloadSDKInit.BiDomain, PreloadSDKInit.AfKey,
            ]);
    });

    [Fact]
    public void Fuzzed_key_files_give_two_single_lines() => Fuzz($"{ModuleSet.One.Key}\r\n1.19\n", text =>
    {
        var set = SetKeyFile.Parse(text);
        Assert.DoesNotContain('\n', set.Key + set.CompatibleVersion);
    });

    [Fact]
    public void Fuzzed_file_lists_name_nothing_outside_the_module_folder()
    {
        string md5 = ModuleSet.Md5([]);
        Fuzz($"a.dll.bytes {md5} 2048\r\ndata/../b/c {md5} 1\n", text =>
        {
            foreach (FileInfo file in DllDownloader.ParseList(text) ?? [])
            {
                string path = Path.GetFullPath(Path.Combine(_rig.ModuleFolder, file.fileName));
                Assert.StartsWith(_rig.ModuleFolder, path, StringComparison.Ordinal);
                Assert.NotEqual("", Path.GetFileName(path));
            }
        });
    }

    /// <summary>
    /// Those members of a JSON object, the last of a name counting; none at all when the text is no object or when one
    /// of them holds something other than a text or null, as a record of them then reads as empty.
    /// </summary>
    private static Dictionary<string, string?> StringMembers(string text, params string[] names)
    {
        Dictionary<string, string?> members = [];
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return [];
            }

            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                if (names.Contains(member.Name))
                {
                    members[member.Name] = member.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => member.Value.GetString(),
                        _ => throw new FormatException(),
                    };
                }
            }

            return members;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return [];
        }
    }

    private static void Fuzz(string valid, Action<string> check) =>
        new Fuzzer(Encoding.UTF8.GetBytes(valid)).Run(bytes => check(Encoding.UTF8.GetString(bytes)));
}
