using System.Text.Json;
using Tickroom.Sample.Backend;

namespace Tickroom.Boot.Tests;

/// <summary>The packer shares no code with the app, so only a boot shows that they agree on the formats.</summary>
public sealed class PackedSampleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task App_boots_into_the_sample_from_a_packed_tree(bool withZip)
    {
        await using FileServer files = await FileServer.StartAsync();
        Packer.Pack(files.Folder, files.Url + "/", lobbyAddress: "127.0.0.1:9");
        if (!withZip)
        {
            File.Delete(Path.Combine(files.Folder, "Dlls/Android/dlls.data"));
        }

        using var rig = new BootRig();
        rig.Start(commandLine: ["-hotupdateAddr", files.Url]);
        rig.Host.Engine.Settings.Set(Loader.SettingsLangKey, "zh-TW");
        rig.RunToTheEnd();

        Assert.True(rig.InMainScene, string.Join('\n', rig.Log));
        Assert.Empty(rig.Host.Errors);
        Assert.Equal(withZip, rig.Log.Any(line => line.StartsWith("Unzipped App Data file: ")));
        Assert.Contains("GameMain SDK initialized: SDKNativeBridge", rig.Log);
        Assert.Equal(
            ["Tickroom.Sample.Rules", "Tickroom.Sample.Client"],
            rig.Host.Engine.Modules.Loaded.Select(module => module.GetName().Name));
        Assert.Equal("正在載入主場景...", rig.Status);
        Assert.True(RemoteVideoBridge.HasLivePlayback);
        Assert.NotNull(rig.Host.Engine.Content.LoadSprite("title"));
        var config = JsonElement.Parse(rig.Host.Engine.Settings.GetString(Loader.PreloadInitConfigJsonKey));
        Assert.Equal("127.0.0.1:9", config.GetProperty("lobbyAddress").GetString());
    }
}
