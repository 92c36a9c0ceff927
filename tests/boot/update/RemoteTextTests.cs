using System.Text;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

/// <summary>The readers of the texts that the file server sends, in an app that has booted once.</summary>
public sealed class RemoteTextTests : IDisposable
{
    private const string Config = """
        {"remoteURL":"http://a/b", "videoURL":"http://a/v.mp4", "apiDomain":"https://api", "afKey":"k", "own":[1,{}],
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
        Assert.NotNull(Loader.ParseConfig(text));

        PreloadI18n.Initialize("zh-TW", text);
        Assert.NotNull(PreloadI18n.F("size", "built in", 1, 2.5));
        Assert.Equal("built in", PreloadI18n.T("a key that it lacks", "built in"));

        PreloadSDKInit.ApplyInitConfig(text);
        Assert.NotEmpty(PreloadSDKInit.ApiDomain);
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

    private static void Fuzz(string valid, Action<string> check) =>
        new Fuzzer(Encoding.UTF8.GetBytes(valid)).Run(bytes => check(Encoding.UTF8.GetString(bytes)));
}
