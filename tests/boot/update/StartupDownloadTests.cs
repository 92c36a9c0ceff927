using System.Net;

namespace Tickroom.Boot.Tests;

public sealed class StartupDownloadTests : IDisposable
{
    private static readonly TestAsset Picture = new("picture", new byte[1_536_000 - BootRig.MainScene.Content.Length]);

    private readonly BootRig _rig = new();

    public StartupDownloadTests() => Server.PublishAssets(BootRig.MainScene, Picture, new("level", "9", "Deferred"));

    private ScriptedHttpServer Server => _rig.Server;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Download_waits_for_the_player_and_reports_each_milestone_once()
    {
        var resume = new TaskCompletionSource();
        int fourFifths = 1_228_800 - BootRig.MainScene.Content.Length;
        Server.Script(Picture.Path, new() { StopAfter = fourFifths, ResumeWhen = resume.Task });
        _rig.Start();
        _rig.RunUntil(() => _rig.AsksToDownload);
        _rig.Host.Advance(20);
        Assert.Contains("about 1.46MB of", _rig.Loader.downloadNotiy.DownloadSizeText.Text);
        Assert.Equal("(10 / 11)", _rig.Loader.loadStepTxt.Text);
        Assert.DoesNotContain(Server.RequestedPaths, path => path.StartsWith("Assets/content"));

        _rig.Loader.downloadNotiy.ContinueBtn.Click();
        _rig.RunUntil(() => _rig.Status == "Downloading Resource 80% (1.46MB)");
        _rig.Host.Step(3);
        Assert.False(_rig.AsksToDownload);
        resume.SetResult();
        _rig.RunToTheEnd();

        Assert.Equal(
            [
                "hotupdate_check {}",
                """hotupdate_download_start {"size":"1536000","network":"wifi"}""",
                """hotupdate_progress {"progress":"25"}""",
                """hotupdate_progress {"progress":"50"}""",
                """hotupdate_progress {"progress":"75"}""",
            ],
            _rig.Events[..^1]);
        Assert.Matches("""^hotupdate_complete \{"downloadTimeSec":"\d+(\.\d{1,3})?"}$""", _rig.Events[^1]);
        Assert.Equal(("CustomRenderScene", "(11 / 11)"), (_rig.Host.Scene.Name, _rig.Loader.loadStepTxt.Text));
        Assert.Null(_rig.Host.Engine.Assets.FindFile("level"));
        Assert.Empty(_rig.Host.Errors);
    }

    [Fact]
    public void With_nothing_to_download_the_main_scene_waits_only_for_the_intro()
    {
        _rig.Install();

        _rig.Start(introSeconds: 2);
        _rig.RunUntil(() => _rig.Log.Contains("No download needed"));
        _rig.Host.Advance(1.9);
        Assert.DoesNotContain("LoadMainScene", _rig.Log);
        _rig.Host.Advance(0.2);
        _rig.RunUntil(() => _rig.InMainScene);

        Assert.Equal(["hotupdate_check {}"], _rig.Events);
        Assert.Empty(_rig.StepsShown.Intersect([8, 10]));
    }

    [Fact]
    public void Failed_download_is_reported_and_its_retry_starts_again_from_the_modules()
    {
        Server.Script(Picture.Path, new() { Body = [1] });
        _rig.Boot();

        Assert.Equal("Failed to download for Boot, please try again", _rig.Status);
        Assert.Equal(
            """hotupdate_fail {"code":"download_failed","message":"The download of \"picture\" does not match its """
                + """SHA-256."}""",
            _rig.Events[^1]);

        Server.Reset();
        _rig.Loader.networkErrorNotify.RetryBtn.Click();
        Assert.Equal("(1 / 11)", _rig.Loader.loadStepTxt.Text);
        _rig.RunToTheEnd();

        Assert.True(_rig.InMainScene);
        Assert.Equal(["Dlls/Android/md5formd5s.md5", "Assets/catalog.sha256", Picture.Path], Server.RequestedPaths);
    }

    [Theory]
    [InlineData("Assets/catalog.sha256")]
    [InlineData("Assets/catalog.json")]
    [InlineData("no main scene")]
    public void Error_in_a_catalog_step_or_the_scene_load_offers_a_retry(string fault)
    {
        Server.Script(fault, new() { Status = HttpStatusCode.InternalServerError });
        Server.PublishAssets(Picture);
        _rig.Boot();
        Assert.Contains(_rig.Log, line => line.StartsWith("[Error]: "));

        Server.Reset();
        Server.PublishAssets(BootRig.MainScene);
        _rig.Retry();

        Assert.True(_rig.InMainScene);
    }

    [Fact]
    public void Analytics_that_fail_do_not_stop_the_boot()
    {
        _rig.Start();
        _rig.RunUntil(() => _rig.Java.Messages.Count > 0);
        _rig.Java.Broken.Add("OnKestroMessage");

        _rig.RunToTheEnd();

        Assert.True(_rig.InMainScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Main_scene_gives_the_background_video_three_seconds_to_start(bool starts)
    {
        _rig.Install();
        Server.Put("init.txt", $$"""{"videoURL":"{{Server.Url}}/video"}""");
        Server.Put("video", ScriptedMedia.VideoFile());
        _rig.Start();
        _rig.Host.Media.Stalled = true;
        _rig.RunUntil(() => _rig.Host.Media.Videos.Count > 0 && _rig.Log.Contains("No download needed"));
        _rig.Host.Engine.Time.Scale = 0;

        _rig.Host.Advance(2.9);
        Assert.DoesNotContain("LoadMainScene", _rig.Log);
        _rig.Host.Media.Stalled = !starts;
        _rig.Host.Advance(0.2);
        _rig.RunUntil(() => _rig.InMainScene);

        Assert.Equal(starts, RemoteVideoBridge.HasLivePlayback);
        Assert.Equal(!starts, _rig.Log.Contains("LoadMainScene video handoff wait timeout"));
    }
}
