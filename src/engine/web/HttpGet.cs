using System.Net.Http.Headers;

namespace Tickroom.Engine;

/// <summary>
/// One HTTP GET that runs in the background and is polled from the frame loop. It has no time-out, since a large file
/// on a slow link takes as long as it takes; disposing abandons it.
/// </summary>
public sealed class HttpGet : IDisposable
{
    /// <summary>Keeps a server that never stops sending from filling the memory.</summary>
    public const long MaxBodyBytes = 1L << 30;

    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _abandon = new();
    private readonly Stream _body;
    private volatile IReadOnlyList<KeyValuePair<string, string>> _headers = [];
    private long _received;
    private long _expected;

    /// <summary>Starts a request whose body is kept in memory.</summary>
    public HttpGet(string url)
        : this(url, new MemoryStream(), MaxBodyBytes)
    {
    }

    /// <summary>Starts a request that writes its body to the caller's stream, from a worker thread.</summary>
    /// <param name="maxBytes">A longer body fails the request.</param>
    public HttpGet(string url, Stream destination, long maxBytes)
    {
        _body = destination;
        Completion = Task.Run(() => RunAsync(url, maxBytes));
    }

    /// <summary>Ends with the request and never faults: see <see cref="Error"/>.</summary>
    public Task Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Once done: null when the whole body arrived with a success status, else what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's headers as the server wrote them; empty until they arrive.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The received fraction of the body, from 0 to 1; 0 while its length is unknown.</summary>
    public float Progress =>
        Interlocked.Read(ref _expected) is > 0 and long expected ? Math.Min(1, (float)ReceivedBytes / expected) : 0;

    /// <summary>Gives the address a query that no cache on the way has seen.</summary>
    public static string Uncached(string url) => $"{url}?t={DateTime.Now.Ticks}";

    public byte[] GetBytes() => IsDone && _body is MemoryStream memory
        ? memory.ToArray()
        : throw new InvalidOperationException("The body is not in memory, or not all of it yet.");

    /// <summary>The body as UTF-8, or in the encoding that its byte-order mark names.</summary>
    public string GetText() => new StreamReader(new MemoryStream(GetBytes())).ReadToEnd();

    public void Dispose() => _abandon.Cancel();

    private async Task RunAsync(string url, long maxBytes)
    {
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, _abandon.Token);
            _headers = [.. AsWritten(response.Headers), .. AsWritten(response.Content.Headers)];
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }

            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? 0);
            await using var source = await response.Content.ReadAsStreamAsync(_abandon.Token);
            await CopyAsync(source, maxBytes);
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
    }

    private async Task CopyAsync(Stream source, long maxBytes)
    {
        byte[] chunk = new byte[64 * 1024];
        while (await source.ReadAsync(chunk, _abandon.Token) is > 0 and int count)
        {
            if (ReceivedBytes + count > maxBytes)
            {
                throw new IOException($"The response is longer than {maxBytes} bytes.");
            }

            _body.Write(chunk, 0, count);
            Interlocked.Add(ref _received, count);
        }
    }

    private static IEnumerable<KeyValuePair<string, string>> AsWritten(HttpHeaders headers) =>
        headers.NonValidated.Select(header => KeyValuePair.Create(header.Key, header.Value.ToString()));
}
