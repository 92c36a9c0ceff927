/*
 * Fetches from a local ScriptedHttpServer, whose "file" entry gets 1000 bytes in the constructor.
 * A test scripts the response first, then constructs an HttpGet, which needs no separate start
 * call, and polls it until IsDone. Failures are read from Error afterwards and are not caught as
 * exceptions.
 */
using System.Net;

namespace Tickroom.Engine.Tests;

public sealed class HttpGetTests : IDisposable
{
    private readonly ScriptedHttpServer _server = new();

    public HttpGetTests() => _server.Put("file", new byte[1000]);

    private string FileUrl => _server.Url + "/file";

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0f)]
    public void Progress_follows_the_body_when_its_length_is_known(bool omitLength, float progress)
    {
        // The body pauses at 250 of 1000 bytes, which gives 0.25 with a known length and stays at
        // 0 without one. Completing the task lets the rest through.
        var resume = new TaskCompletionSource();
        _server.Script("file", new() { StopAfter = 250, ResumeWhen = resume.Task, OmitLength = omitLength });

        using var request = new HttpGet(FileUrl);
        Wait.Until(() => request.ReceivedBytes == 250);
        Assert.Equal(progress, request.Progress);
        Assert.False(request.IsDone);

        resume.SetResult();
        Wait.Until(() => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(1000, request.GetBytes().Length);
    }

    [Fact]
    public void Text_comes_without_its_byte_order_mark()
    {
        // The first three bytes are the UTF-8 mark, the last three encode the one character
        // expected.
        _server.Put("file", Hex.Parse("EF BB BF E9 80 9A"));

        Assert.Equal("通", Finish(new HttpGet(FileUrl)).GetText());
    }

    [Fact]
    public void Every_kind_of_failure_ends_with_an_error_text()
    {
        Assert.NotNull(Finish(new HttpGet("not an address")).Error);
        Assert.NotNull(Finish(new HttpGet("file://" + _server.Root["file"])).Error);
        // The body is one byte over this limit.
        Assert.NotNull(Finish(new HttpGet(FileUrl, Stream.Null, maxBytes: 999)).Error);

        _server.Script("file", new() { Status = HttpStatusCode.ServiceUnavailable });
        Assert.StartsWith("HTTP 503", Finish(new HttpGet(FileUrl)).Error);

        _server.Script("file", new() { StopAfter = 999 });
        Assert.NotNull(Finish(new HttpGet(FileUrl)).Error);

        // This task never completes, so Dispose is what ends the request, in the middle of its
        // body.
        _server.Script("file", new() { StopAfter = 1, ResumeWhen = new TaskCompletionSource().Task });
        var abandoned = new HttpGet(FileUrl);
        Wait.Until(() => abandoned.ReceivedBytes == 1);
        abandoned.Dispose();
        Assert.NotNull(Finish(abandoned).Error);
    }

    private static HttpGet Finish(HttpGet request)
    {
        Wait.Until(() => request.IsDone);
        return request;
    }
}
