using System.Globalization;
using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>
/// HTTP GET for the main thread, polled once a frame and without a time-out. A failure is written to the boot log and
/// gives null.
/// </summary>
public static class WebRequestHelper
{
    /// <param name="progressCallback">Given the received fraction every frame.</param>
    public static Task<string?> GetStringAsync(string url, Action<float>? progressCallback = null) =>
        GetStringAsync(url, HttpGet.MaxBodyBytes, progressCallback);

    /// <param name="progressCallback">
    /// Given the received fraction and the announced length every frame, and after success 1 and the true length.
    /// </param>
    public static Task<byte[]?> GetBytesAsync(string url, Action<float, long>? progressCallback = null) =>
        GetBytesAsync(url, HttpGet.MaxBodyBytes, progressCallback);

    /// <param name="maxBytes">A longer body fails the request as soon as it passes this.</param>
    internal static Task<string?> GetStringAsync(string url, long maxBytes, Action<float>? progressCallback = null) =>
        GetAsync(
            url,
            "string",
            new MemoryStream(),
            maxBytes,
            request => progressCallback?.Invoke(request.Progress),
            request => request.GetText());

    /// <summary>
    /// As <see cref="GetStringAsync(string, long, Action{float}?)"/>, with the bytes that the text was read from, for a
    /// text whose hash is checked.
    /// </summary>
    internal static Task<ReceivedText?> GetTextAsync(string url, long maxBytes) =>
        GetAsync(
            url,
            "string",
            new MemoryStream(),
            maxBytes,
            _ => { },
            request => new ReceivedText(request.GetText(), request.GetBytes()));

    /// <inheritdoc cref="GetStringAsync(string, long, Action{float}?)"/>
    internal static Task<byte[]?> GetBytesAsync(string url, long maxBytes, Action<float, long>? progressCallback) =>
        GetAsync(
            url,
            "bytes",
            new MemoryStream(),
            maxBytes,
            request => progressCallback?.Invoke(request.Progress, ReadContentLength(request)),
            request =>
            {
                byte[] body = request.GetBytes();
                progressCallback?.Invoke(1, body.Length);
                return body;
            });

    /// <summary>
    /// As <see cref="GetBytesAsync(string, long, Action{float, long}?)"/>, writing the body to a stream as it arrives.
    /// </summary>
    /// <param name="room">
    /// The disk that the stream writes to, when it does: a body whose announced length does not fit in its free space
    /// fails the request at once.
    /// </param>
    /// <returns>False on failure, after a log line.</returns>
    internal static async Task<bool> GetToStreamAsync(
        string url,
        Stream destination,
        long maxBytes,
        Action<float, long>? progressCallback,
        DiskRoom? room = null)
    {
        bool measured = false;
        return await GetAsync(
            url,
            "bytes",
            room?.Watch(destination) ?? destination,
            maxBytes,
            request => progressCallback?.Invoke(request.Progress, ReadContentLength(request)),
            request =>
            {
                progressCallback?.Invoke(1, request.ReceivedBytes);
                return destination;
            },
            request =>
            {
                long length = room is null || measured ? 0 : ReadContentLength(request);
                if (length <= 0)
                {
                    return null;
                }

                measured = true;
                return room!.Refuse(length - request.ReceivedBytes);
            }) is not null;
    }

    /// <summary>0 when the response has no such header, or none that is a number.</summary>
    public static long ReadContentLength(HttpGet request)
    {
        string? value = request.Headers
            .FirstOrDefault(header => header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        return long.TryParse(value, CultureInfo.InvariantCulture, out long length) ? length : 0;
    }

    private static async Task<T?> GetAsync<T>(
        string url,
        string kind,
        Stream destination,
        long maxBytes,
        Action<HttpGet> report,
        Func<HttpGet, T> read,
        Func<HttpGet, string?>? refuse = null)
        where T : class
    {
        string? error = null;
        try
        {
            using var request = new HttpGet(url, destination, maxBytes);
            while (true)
            {
                // Asked once more after the end, so that a request that fails before a frame has seen its header is
                // still found not to fit, and is not fetched again.
                bool done = request.IsDone;
                if ((error = refuse?.Invoke(request)) is not null || done)
                {
                    break;
                }

                report(request);
                await GameEngine.Current.NextFrame();
            }

            if (error is not null)
            {
                // Abandoned, and awaited so that it writes nothing more to a destination that the caller then drops.
                request.Dispose();
                await request.Completion;
            }

            error ??= request.Error;
            if (error is null)
            {
                return read(request);
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }

        Logger.WriteLog($"[Error]: Failed to get {kind} from {Logger.Quote(url)}: {Logger.Quote(error)}");
        return null;
    }
}
