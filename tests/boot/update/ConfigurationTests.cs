/*
 * Checks how init.txt and the -hotupdateAddr switch steer a boot, from the address that serves the
 * files to the settings the game finds. A test first lays out the server's answers, then starts
 * the rig and runs it, and at the end compares the log, the status text, the recorded requests and
 * the state of Loader. A second server, where there is one, stands for the address given on the
 * command line, so that requests to it can be told from those to the rig's own server. xUnit
 * builds a new instance per test case, so _rig is not shared between cases.
 */
using System.Net;

namespace Tickroom.Boot.Tests;

public sealed class ConfigurationTests : IDisposable
{
    private readonly BootRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Configuration_moves_the_remote_address_and_reaches_the_texts_the_sdk_and_the_game()
    {
        // This server holds nothing but init.txt. The boot can finish only if remoteURL moves the
        // later requests to the rig's server, and the single request recorded here shows that they
        // went there.
        using var front = new ScriptedHttpServer();
        string text = $$"""
            {"remoteURL":"{{_rig.Server.Url}}", "downloadURL":"store", "apiDomain":"https://api", "own":[1],
             "lang":{"en":{"loadInfo.loadingMainScene":"Nearly there"} } }
            """;
        front.Put("init.txt", text);

        // The address ends in a slash here and has none in the test of the Java error. Both must
        // lead to the same request path, without a doubled slash.
        _rig.Start(commandLine: ["-x", "-hotupdateAddr", front.Url + "/"]);
        _rig.RunToTheEnd();

        _rig.AssertRuns(ModuleSet.One);
        Assert.Matches(@"^init\.txt\?t=\d{18}$", Assert.Single(front.Requests));
        Assert.Equal("Nearly there", _rig.Status);
        Assert.StartsWith("""{"type":"init","payload":{"apiDomain":"https://api", """, _rig.Java.Messages[0]);
        // The stored copy is the text as it came, blanks and unknown members such as "own"
        // included, and not a new serialization of the parsed object.
        Assert.Equal(text, _rig.Host.Engine.Settings.GetString("PreloadInitConfigJson"));
        Assert.Equal("store", Loader.InitConfigForMainScene?.downloadURL);
        Assert.Same(Loader.InitConfigForMainScene, _rig.Host.Scene.Find<PreloadInitConfigHolder>()?.Config);
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("""{"remoteURL":""}""", false)]
    [InlineData("", true)]
    [InlineData("<html>", true)]
    [InlineData("""{"remoteURL":5}""", true)]
    [InlineData("""{"videoURL":none,"afKey":"Secret1"}""", true)]
    [InlineData("""{"remoteURL":"\ud800","afKey":"\ud800"}""", true)]
    public void Useless_configuration_gives_the_defaults(string text, bool logged)
    {
        _rig.Server.Put("init.txt", text);

        _rig.Boot();

        _rig.AssertRuns(ModuleSet.One);
        // The first two texts are valid JSON that merely sets nothing, so no error is due. The
        // other five cannot be read as a configuration and must be logged, yet all seven boots end
        // in the same set.
        Assert.Equal(logged, _rig.Log.Any(line => line.StartsWith("[Error] Failed to parse init config JSON: ")));
        // One of the broken texts carries Secret1 as its afKey. The error may say that parsing
        // failed, but must not quote the text.
        Assert.DoesNotContain(_rig.Log, line => line.Contains("Secret1"));
    }

    [Fact]
    public void Configuration_too_long_to_keep_serves_the_boot_and_leaves_the_stored_settings_small()
    {
        _rig.Boot();
        // The padding is 2 << 20 = 2,097,152 characters, twice the 1,048,576 that may be stored,
        // so the text is over the bound whatever surrounds it.
        string text = $$"""{"downloadURL":"d","pad":"{{new string('x', 2 << 20)}}"}""";
        _rig.Server.Put("init.txt", text);

        _rig.Boot();
        _rig.AssertRuns(ModuleSet.One);
        Assert.Equal("d", Loader.InitConfigForMainScene?.downloadURL);
        Assert.Contains(
            $"[Warning]: init.txt is not stored for the game: its {text.Length} characters are more than the "
                + "1048576 of MaxStoredConfigLength",
            _rig.Log);

        // The next start finds what the close has saved: no copy, neither this one nor the earlier.
        _rig.Start();
        long saved = new System.IO.FileInfo(Path.Combine(_rig.Host.Engine.App.DataFolder, "settings.json")).Length;
        Assert.True(saved < 1024, $"settings.json holds {saved} bytes");
        Assert.False(_rig.Host.Engine.Settings.Has(Loader.PreloadInitConfigJsonKey));
    }

    [Theory]
    [InlineData("-hotupdateAddr")]
    [InlineData("-hotupdateAddr", "")]
    [InlineData("-HotupdateAddr", "http://other")]
    public void Switch_without_a_value_keeps_the_default_address(params string[] commandLine)
    {
        _rig.Start(commandLine: commandLine);
        // The default is replaced after the start and before the first frames run. A switch that
        // was wrongly accepted would show in the logged address, which must be this one, "from
        // default".
        Hotupdate.RemoteAddr = _rig.Server.Url;

        _rig.RunToTheEnd();

        Assert.Contains($"HotupdateAddr: {_rig.Server.Url} from default", _rig.Log);
    }

    [Theory]
    [InlineData("argument -hotupdateAddr is ignored, as no address follows it", "-hotupdateAddr")]
    [InlineData("argument -hotupdateAddr is ignored, as no address follows it", "-x", "-hotupdateAddr", "")]
    [InlineData("argument --hotupdateAddr is ignored; the address is given as -hotupdateAddr URL",
        "--hotupdateAddr", "http://other")]
    [InlineData("argument -HotupdateAddr is ignored; the address is given as -hotupdateAddr URL",
        "-HotupdateAddr", "http://other")]
    [InlineData("-hotupdateAddr ftp://files is not an http or https address; every request to it will fail",
        "-hotupdateAddr", "ftp://files")]
    [InlineData("-hotupdateAddr not-a-url is not an http or https address; every request to it will fail",
        "-hotupdateAddr", "not-a-url")]
    [InlineData(null, "-hotupdateAddr", "https://files.invalid/sdkprod_1.19/")]
    public void Address_switch_that_is_passed_over_or_cannot_serve_is_named_in_one_line(
        string? warning, params string[] commandLine)
    {
        _rig.Start(commandLine: commandLine);
        _rig.Host.Step();

        // The first letter is left out of the search so that both spellings, -hotupdateAddr and
        // -HotupdateAddr, are found. Comparing the whole array also catches a warning given twice.
        string[] warnings = [.. _rig.Log.Where(line => line.Contains("otupdateAddr", StringComparison.Ordinal)
            && line.StartsWith("[Warning]: ", StringComparison.Ordinal))];
        Assert.Equal(warning is null ? [] : [$"[Warning]: {warning}"], warnings);
        Assert.Contains(_rig.Log, line => line.StartsWith("HotupdateAddr: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_that_is_down_is_retried_by_button_and_by_countdown_until_it_is_up()
    {
        _rig.Server.Down = true;
        _rig.Boot();
        Assert.Equal("Checking Update ...", _rig.Status);

        _rig.Server.Down = false;
        // The first attempt found no server at all. This one gets an answer with an error status,
        // which must lead to the retry dialog just the same.
        _rig.Server.Script("init.txt", new() { Status = HttpStatusCode.ServiceUnavailable });
        _rig.Retry();
        Assert.True(_rig.AsksToRetry);

        _rig.Server.Reset();
        // No button is pressed here: the time that passes lets the dialog's countdown start the
        // third attempt.
        _rig.Host.Advance(10.1);
        _rig.RunToTheEnd();

        _rig.AssertRuns(ModuleSet.One);
        // Three attempts were made, yet the holder and the init message must each exist once.
        Assert.Single(_rig.Host.Scene.FindAll<PreloadInitConfigHolder>());
        Assert.Single(_rig.Java.Messages, message => message.StartsWith("{\"type\":\"init\""));
    }

    [Fact]
    public void Configuration_past_its_cap_is_a_failed_request()
    {
        Loader.MaxConfigBytes = 1 << 20;
        // Without a length in the header the app cannot refuse the answer beforehand. It has to
        // count the bytes as they arrive and stop past the 1 MiB set above.
        _rig.Server.Script("init.txt", new() { Body = new byte[64 << 20], OmitLength = true });

        _rig.Boot();

        Assert.True(_rig.AsksToRetry);
        Assert.Contains("[Hotupdate] init.txt failed, stay on retry dialog", _rig.Log);

        // The whole 64 MiB came before; now it is what the sockets held when the app hung up.
        Assert.InRange(_rig.Server.SentBytes("init.txt"), 1, 16 << 20);
    }

    [Fact]
    public void Error_of_the_java_side_offers_the_configuration_again_from_where_it_came()
    {
        using var front = new ScriptedHttpServer();
        front.Put("init.txt", $$"""{"remoteURL":"{{_rig.Server.Url}}"}""");
        // By the time of the retry, remoteURL has already moved the address to the rig's server.
        // With init.txt gone from there, the retry succeeds only if it asks the first address
        // again.
        File.Delete(_rig.Server.Root["init.txt"]);
        _rig.Start(commandLine: ["-hotupdateAddr", front.Url]);
        _rig.Java.Broken.Add("OnKestroMessage");
        _rig.RunToTheEnd();

        _rig.Java.Broken.Clear();
        _rig.Retry();

        _rig.AssertRuns(ModuleSet.One);
        Assert.Single(_rig.Host.Scene.FindAll<PreloadInitConfigHolder>());
    }

    [Theory]
    [InlineData("init.txt")]
    [InlineData("Dlls/Android/md5formd5s.md5")]
    [InlineData("Dlls/Android/dllMd5s.md5")]
    [InlineData("Dlls/Android/dlls.data")]
    [InlineData("Assets/catalog.json")]
    public void Damaged_file_ends_in_the_main_scene_or_a_notice_and_the_next_start_recovers(string path)
    {
        // The fixed seed makes the ten rounds the same in each run, so a failure can be repeated.
        var random = new Random(1);
        for (int round = 0; round < 10; round++)
        {
            using var rig = new BootRig();
            rig.Server.Put("init.txt", """{"downloadURL":"d","afKey":"k","lang":{"en":{"k":"L"}}}""");
            byte[] damaged = File.ReadAllBytes(rig.Server.Root[path]);
            // The new value may equal the old one, about once in 256 draws, and the round then
            // serves an intact file. The assertions hold for that as well.
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            rig.Server.Script(path, new() { Body = damaged });
            rig.Boot();
            // This passes if no game started. One that did start must run the intact set, never a
            // mixture.
            Assert.All(FakeGame.Started, game => Assert.Equal(ModuleSet.One.Versions, game.Versions));

            rig.Server.Reset();
            rig.Boot();
            rig.AssertRuns(ModuleSet.One);
        }
    }
}
