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
        GetAsync(url, "string", request => progressCallback?.Invoke(request.Progress), request => request.GetText());

    /// <param name="progressCallback">
    /// Given the received fraction and the announced length every frame, and after success 1 and the true length.
    /// </param>
    public static Task<byte[]?> GetBytesAsync(string url, Action<float, long>? progressCallback = null) => GetAsync(
        url,
        "bytes",
        request => progressCallback?.Invoke(request.Progress, ReadContentLength(request)),
        request =>
        {
            byte[] body = request.GetBytes();
            progressCallback?.Invoke(1, body.Length);
            return body;
        });

    /// <summary>0 when the response has no such header, or none that is a number.</summary>
    public static long ReadContentLength(HttpGet request)
    {
        string? value = request.Headers
            .FirstOrDefault(header => header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        return long.TryParse(value, CultureInfo.InvariantCulture, out long length) ? length : 0;
    }

    private static async Task<T?> GetAsync<T>(string url, string kind, Action<HttpGet> report, Func<HttpGet, T> read)
        where T : class
    {
        string? error;
        try
        {
            using var request = new HttpGet(url);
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
