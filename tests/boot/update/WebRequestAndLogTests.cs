/*
 * Runs the loader's web requests against a scripted server and checks what the logger leaves in
 * its dated file and on the host's console. The boot code keeps static state, so the constructor
 * resets it for each test. Requests go through the host's Run, while the log tests call Logger
 * directly and then read LogFile or the captured lines.
 */
using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

public sealed class WebRequestAndLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedHttpServer _server = new();

    public WebRequestAndLogTests() => BootStatics.Reset();

    private string LogFile => Assert.Single(Directory.GetFiles(_host.Engine.App.DataFolder, "????-??-??_Loader.log"));

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(false, 0.5f, 10L)]
    [InlineData(true, 0f, 0L)]
    public void Progress_has_the_announced_length_and_ends_with_the_true_one(bool omitLength, float half, long length)
    {
        var resume = new TaskCompletionSource();
        _server.Put("f", new byte[10]);
        _server.Script("f", new() { StopAfter = 5, ResumeWhen = resume.Task, OmitLength = omitLength });
        List<(float, long)> reports = [];

        byte[]? body = _host.Run(() => WebRequestHelper.GetBytesAsync(_server.Url + "/f", (progress, total) =>
        {
            reports.Add((progress, total));
            // The server holds back the last five bytes until this exact report comes: 5 of 10
            // gives 0.5, and without an announced length both numbers are still 0.
            if ((progress, total) == (half, length))
            {
                resume.TrySetResult();
            }
        }));

        Assert.Equal(10, body?.Length);
        Assert.Equal((1f, 10L), reports[^1]);
    }

    [Fact]
    public void Failed_request_gives_null_and_one_line_in_the_file_and_on_the_console()
    {
        Logger.WriteLog("earlier 通知");

        Assert.Null(_host.Run(() => WebRequestHelper.GetStringAsync(_server.Url + "/gone")));

        string text = File.ReadAllText(LogFile);
        const string Stamp = @"\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]";
        const string Failure = @"\[Error\]: Failed to get string from .*/gone: HTTP 404.*";
        // The closing \z lets nothing follow the failure line, so reporting the failure twice
        // would not match.
        Assert.Matches($@"^{Stamp} earlier 通知\n{Stamp} {Failure}\n\z", text);
        Assert.Equal(text, string.Concat(_host.Log.Select(line => line.Message + "\n")));
    }

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("abcd", "abc... (cut from 4 characters)")]
    [InlineData("ab😀", "ab... (cut from 4 characters)")]
    public void Outside_text_is_quoted_up_to_its_bound_and_cut_between_characters(string text, string quoted)
    {
        Logger.MaxQuotedLength = 3;
        Logger.MaxLineLength = 5;

        // The emoji is two UTF-16 units, so a cut after three would split it and only "ab" is
        // kept.
        Assert.Equal(quoted, Logger.Quote(text));
        Logger.WriteLog("[Error]: " + text);

        // The prefix "[Error]: " adds the 9, and the time stamp is not counted.
        Assert.EndsWith($"] [Erro... (cut from {text.Length + 9} characters)\n", File.ReadAllText(LogFile));
    }

    [Fact]
    public void Log_that_cannot_be_written_still_reaches_the_console()
    {
        Logger.Init();
        string path = LogFile;
        File.Delete(path);
        // A directory in the file's place makes the write fail.
        Directory.CreateDirectory(path);

        Logger.WriteLog("still here");

        LogLine line = Assert.Single(_host.Log);
        Assert.EndsWith("] still here", line.Message);
    }
}
