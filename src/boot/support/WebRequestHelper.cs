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
    /// <returns>False on failure, after a log line.</returns>
    internal static async Task<bool> GetToStreamAsync(
        string url,
        Stream destination,
        long maxBytes,
        Action<float, long>? progressCallback) =>
        await GetAsync(
            url,
            "bytes",
            destination,
            maxBytes,
            request => progressCallback?.Invoke(request.Progress, ReadContentLength(request)),
            request =>
            {
                progressCallback?.Invoke(1, request.ReceivedBytes);
                return destination;
            }) is not null;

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
        Func<HttpGet, T> read)
        where T : class
    {
        string? error;
        try
        {
            using var request = new HttpGet(url, destination, maxBytes);
            while (!request.IsDone)
            {
                report(request);
                await GameEngine.Current.NextFrame();
            }

            error = request.Error;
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
