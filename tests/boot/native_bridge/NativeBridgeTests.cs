/*
 * Runs the bridge between the game and the Android SDK against FakeJavaHost, which records calls
 * and messages and can be told to fail. Outgoing messages go from PreloadSDKInit or CallSDK
 * through SDKNativeBridge to Java; incoming ones wait until the host steps and then reach the
 * registered callback. Start must come before anything is sent through the bridge. PreloadSDKInit
 * keeps its configuration and SDK in statics, which are therefore reset both before and after each
 * test.
 */
using System.Text.Json;
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// Holds characters such as &amp; and + that many JSON writers escape; they must arrive
    /// unchanged.
    /// </summary>
    private const string Config =
        """{"apiDomain":"a?y=1&z=+", "walletDomain":"w", "biDomain":"https://b", "afKey":"Secret1"}""";

    private readonly HeadlessHost _host = new();
    private readonly FakeJavaHost _java = new();

    public NativeBridgeTests()
    {
        BootStatics.Reset();
        _host.Engine.Java = _java;
    }

    /// <summary>
    /// Rebuilt from the log at each use, so it includes lines written since the last look.
    /// </summary>
    private string[] Lines => [.. _host.Log.Select(line => line.Message)];

    public void Dispose()
    {
        _host.Dispose();
        BootStatics.Reset();
        // Counted last, once the host and the statics have let go of what they held. A Java
        // reference still unreleased then fails the test that leaked it.
        Assert.Equal(0, _java.UnreleasedObjects);
    }

    [Fact]
    public void Messages_have_exactly_the_text_that_the_sdk_expects()
    {
        ISDK sdk = Start();

        PreloadSDKInit.TryInit(sdk, Config, "");
        // The data is already JSON and goes in as an object, not as a quoted string. In the next
        // call, empty data becomes {}, a null language becomes "en", and the SDK remembered from
        // TryInit is used.
        PreloadSDKInit.SendEventTraceAPIMessage("登入", "{\"n\":1}", "zh-TW", sdk);
        PreloadSDKInit.SendEventTraceAPIMessage("e", "", null);
        PreloadSDKInit.SendAppStore(sdk, "zh-TW");

        string[] expected =
        [
            "{'type':'init','payload':{'apiDomain':'a?y=1&z=+', 'walletDomain':'w', 'biDomain':'https://b', "
                + "'afKey':'Secret1', 'lang':'en'}}",
            "{'type':'event_trace_api','payload':{ 'biDomain':'https://b', 'event_id':'登入','event_data':{'n':1}, "
                + "'lang':'zh-TW'}}",
            "{'type':'event_trace_api','payload':{ 'biDomain':'https://b', 'event_id':'e','event_data':{}, "
                + "'lang':'en'}}",
            "{'type':'appstore','payload':{'lang':'zh-TW'}}",
        ];
        // The expected texts use single quotes for legibility and contain no real apostrophe, so
        // replacing them all is exact. Even the space after an opening brace is compared.
        Assert.Equal(expected.Select(text => text.Replace('\'', '"')), _java.Messages);
        Assert.DoesNotContain("showWalletFragment", _java.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hostile_values_stay_inside_their_strings_and_no_log_shows_the_key(bool hasJava)
    {
        // Unescaped, this key would end its string early and add a second "lang" property; the
        // backslash and line break test the other escapes.
        const string Key = "one\", \"lang\":\"\\\ntwo";
        _host.Engine.Java = hasJava ? _java : null;

        PreloadSDKInit.TryInit(Start(), JsonSerializer.Serialize(new { afKey = Key }), "en");

        string prefix = hasJava ? "[AndroidBridge] CallNative: " : "[DummyBridge] CallNative: ";
        Assert.EndsWith("*\", \"lang\":\"en\"}}", Assert.Single(Lines, line => line.StartsWith(prefix)));
        // Looks for both ends of the key, so a mask that stopped at the inner quote would be
        // noticed.
        Assert.DoesNotContain(Lines, line => line.Contains("one") || line.Contains("two"));
        // Checks nothing when there is no Java, as no message is recorded then.
        Assert.All(_java.Messages, message =>
            Assert.Equal(Key, JsonElement.Parse(message).GetProperty("payload").GetProperty("afKey").GetString()));
    }

    [Fact]
    public void Megabyte_values_of_the_configuration_reach_the_sdk_whole_and_the_console_cut()
    {
        string huge = new('x', 1 << 20);
        ISDK sdk = Start();

        string config = JsonSerializer.Serialize(new { apiDomain = huge, biDomain = huge, afKey = huge });
        PreloadSDKInit.TryInit(sdk, config, "en");
        PreloadSDKInit.SendEventTraceAPIMessage("e", "{}", "en", sdk);

        // Holds for the init message, which carries all three values, and for the event, which
        // carries only biDomain.
        Assert.All(_java.Messages, message => Assert.True(message.Length > huge.Length));
        Assert.Contains(Lines, line => line.Contains($"api={huge[..1024]}... (cut from {huge.Length} characters), "));
        // The limit is 65,536 characters for a line plus 128 for its surroundings. The sum below
        // stays under 524,288, half of one value, so no value can be spread over several lines
        // either.
        Assert.All(Lines, line => Assert.True(line.Length <= (64 << 10) + 128, $"a line of {line.Length} characters"));
        Assert.True(Lines.Sum(line => line.Length) < 512 << 10, "the console holds the values");
    }

    // Enumerated when run: a lone surrogate would not survive the runner's serialisation of the cases.
    public static TheoryData<string, string> Escapes => new()
    {
        { "a😀b", "a😀b" },
        { "x\uDE00\uD83D", @"x\uDE00\uD83D" },
        { "\uD83D\uD83D\uDE00\uDE00", @"\uD83D" + "😀" + @"\uDE00" },
        { "通知 é\u00A0\u2028<&>'/", "通知 é\u00A0\u2028<&>'/" },
        { "\"\\\b\f\n\r\t\u0001\u007F\u0085", @"\""\\\b\f\n\r\t\u0001\u007F\u0085" },
    };

    [Theory]
    [MemberData(nameof(Escapes), DisableDiscoveryEnumeration = true)]
    public void Values_are_escaped_as_json_string_content_and_emoji_go_as_they_are(string value, string sent)
    {
        PreloadSDKInit.ApiDomain = value;
        PreloadSDKInit.SendInit(Start(), "en");

        string message = Assert.Single(_java.Messages);
        Assert.StartsWith($$"""{"type":"init","payload":{"apiDomain":"{{sent}}", """, message);
        // The prefix above covers only the first value; parsing shows that the rest of the message
        // is well formed too.
        Assert.Equal(JsonValueKind.Object, JsonElement.Parse(message).ValueKind);
    }

    /// <summary>
    /// Empty and null values keep the default, and property names are case-sensitive, so "BIDOMAIN"
    /// is ignored. A value of the wrong type rejects the whole configuration: with afKey 5, the
    /// valid biDomain "x" is not applied either.
    /// </summary>
    [Theory]
    [InlineData("""{"biDomain":"", "afKey":"new"}""", "afKeyChanged=True")]
    [InlineData("""{"biDomain":null, "BIDOMAIN":"x"}""", "afKeyChanged=False")]
    [InlineData("""{"biDomain":"x", "afKey":5}""", "Parse init config failed: ")]
    [InlineData("", "empty json, keep defaults")]
    public void Configuration_replaces_only_the_values_it_gives(string json, string logged)
    {
        PreloadSDKInit.ApplyInitConfig(json);

        Assert.Equal(PreloadSDKInit.DefaultBiDomain, PreloadSDKInit.BiDomain);
        Assert.Contains(logged, Assert.Single(Lines));
    }

    [Fact]
    public void Without_the_plugin_every_message_is_dropped_with_a_warning()
    {
        // Broken before Start, so the bridge already fails while it is being set up.
        _java.Broken.Add("com.kestro3d.player.NativePlugin");
        ISDK sdk = Start();

        // Nothing has handed over an SDK yet, hence "sdk is null". TryInit remembers its SDK even
        // though its own message is dropped, so the later event reports "bridge not ready"
        // instead.
        PreloadSDKInit.SendEventTraceAPIMessage("early", "{}", "en");
        PreloadSDKInit.TryInit(sdk, Config, "en");
        PreloadSDKInit.SendEventTraceAPIMessage("late", "{}", "en");
        PreloadSDKInit.SendAppStore(sdk, "en");

        // The failure is logged once, not again for each message that is dropped.
        Assert.StartsWith("[AndroidBridge] Failed to init: ", Assert.Single(_host.Errors));
        Assert.Equal(
            [
                "SendEventTraceAPIMessage skipped: sdk is null. event_id=early, event_data={}, lan=en",
                "SendInit skipped: bridge not ready yet. sdk=SDKNativeBridge",
                "SendEventTraceAPIMessage skipped: bridge not ready. event_id=late, sdk=SDKNativeBridge",
                "SendAppStore skipped: bridge not ready yet. sdk=SDKNativeBridge",
            ],
            _host.Log.Where(line => line.Severity == LogSeverity.Warning)
                .Select(line => line.Message.Replace("[NB][PreloadSDKInit] ", "")));
    }

    [Fact]
    public void Inbound_messages_reach_the_game_in_order_on_the_main_thread_after_a_scene_load()
    {
        ISDK sdk = Start();
        // No callback is registered when the step below delivers this, so it is logged and
        // dropped, not kept for a later callback.
        _java.SendToGame("too early");
        _host.Engine.OpenScene("Main", _ => { });
        _host.Step();
        List<(string, int)> received = [];
        sdk.RegisteSDKEventCB(message => received.Add(
            message == "bad" ? throw new FormatException("why") : (message, Environment.CurrentManagedThreadId)));

        // Java calls in on its own thread. Joining it first proves that all three messages are
        // queued, so the empty list shows that delivery waits for a step.
        var javaThread = new Thread(() => Array.ForEach(["first", "bad", "last"], _java.SendToGame));
        javaThread.Start();
        javaThread.Join();
        Assert.Empty(received);
        _host.Step();

        int main = Environment.CurrentManagedThreadId;
        // "bad" makes the callback throw; the exception is caught per message, or "last" would be
        // lost.
        Assert.Equal([("first", main), ("last", main)], received);
        Assert.Equal(["[NativeBridgeManager] Failed to invoke SDK callback: why"], _host.Errors);
        Assert.Contains("[NB][SDKNativeBridge] OnSDKEvent: callback is null, message: too early", Lines);
    }

    [Fact]
    public void Wallet_opens_before_the_message_and_its_failures_are_only_logged()
    {
        Start().CallSDK("pay", openWallet: true);
        // The first call comes from the setup in Start.
        Assert.Equal(["setKestroCallback", "showWalletFragment", "OnKestroMessage"], _java.Calls);
        Assert.True(NativeBridgeManager.IsWalletVisible());
        NativeBridgeManager.CloseWallet();
        Assert.False(NativeBridgeManager.IsWalletVisible());

        _java.Broken.Add("showWalletFragment");
        NativeBridgeManager.OpenWallet();
        // Without an activity, visibility is reported as false and an error logged, instead of an
        // exception being thrown.
        _java.HasActivity = false;
        Assert.False(NativeBridgeManager.IsWalletVisible());

        Assert.Equal(
            [
                "[AndroidBridge] Failed to show WalletFragment: no \"showWalletFragment\"",
                "[AndroidBridge] Current activity is null, cannot check wallet visibility",
            ],
            _host.Errors);
    }

    [Fact]
    public void Clipboard_goes_through_its_plugin_and_is_silently_empty_without_it()
    {
        Clipboard.Copy("room 7");
        Assert.Equal("room 7", Clipboard.GetText());
        Clipboard.Clear();
        Assert.Equal("", Clipboard.GetText());

        Clipboard.Copy("room 8");
        // Broken only after successful use, so text copied earlier must not come back from a
        // remembered value.
        _java.Broken.Add("com.example.clipboard.ClipboardPlugin");
        Assert.Equal("", Clipboard.GetText());
        Assert.Empty(Lines);
    }

    /// <summary>
    /// The hooks go in before the scene opens, so that they can act on its loading. The returned
    /// bridge is not yet known to PreloadSDKInit; a test passes it on through TryInit or with each
    /// call.
    /// </summary>
    private SDKNativeBridge Start()
    {
        BootHooks.Install(_host.Engine);
        _host.Engine.OpenScene("Boot", _ => { });
        return new SDKNativeBridge();
    }
}
