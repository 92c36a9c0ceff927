using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tickroom.Testing;

/// <summary>
/// Serves a temporary folder over real HTTP on loopback, and misbehaves on the paths that a test scripts. It speaks
/// on bare sockets, since a proper server would not cut a transfer or leave out a length.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentDictionary<string, HttpScript> _scripts = new();
    private readonly ConcurrentDictionary<string, long> _sent = new();

    public ScriptedHttpServer()
    {
        _listener.Start();
        Url = $"http://{_listener.LocalEndpoint}";
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The base address, without a trailing slash.</summary>
    public string Url { get; }

    public TempFolder Root { get; } = new();

    /// <summary>While set, every connection is closed without an answer.</summary>
    public bool Down { get; set; }

    /// <summary>Each request's path and query, without the leading slash, in order of arrival.</summary>
    public string[] Requests => [.. _requests];

    public string[] RequestedPaths => [.. _requests.Select(PathOf)];

    /// <summary>The body bytes of a path that the client has taken so far, over all its requests.</summary>
    public long SentBytes(string path) => _sent.GetValueOrDefault(path);

    /// <summary>Replaces the file in one step, so that a request meanwhile is answered with the old or the new.</summary>
    public void Put(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Root[path])!);
        File.WriteAllBytes(Root[path] + ".new", content);
        File.Move(Root[path] + ".new", Root[path], overwrite: true);
    }

    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    public void Script(string path, HttpScript script) => _scripts[path] = script;

    /// <summary>Forgets the scripts, the requests and the bytes sent so far.</summary>
    public void Reset()
    {
        _scripts.Clear();
        _requests.Clear();
        _sent.Clear();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        Root.Dispose();
    }

    private static string PathOf(string target) => Uri.UnescapeDataString(target.Split('?')[0]);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                _ = ServeAsync(await _listener.AcceptTcpClientAsync(_stop.Token));
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var reader = new StreamReader(client.GetStream());
            string? requestLine = await reader.ReadLineAsync(_stop.Token);
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }

            if (requestLine is not null && !Down)
            {
                string target = requestLine.Split(' ')[1].TrimStart('/');
                _requests.Enqueue(target);
                await AnswerAsync(client.GetStream(), PathOf(target));
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client gave up, or the test is over.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task AnswerAsync(Stream stream, string path)
    {
        HttpScript script = _scripts.GetValueOrDefault(path) ?? new HttpScript();

        // A file is sent as it is read, so that a test may measure what the client allocates for a large one.
        await using Stream? body = script.Body is { } bytes ? new MemoryStream(bytes, writable: false)
            : File.Exists(Root[path]) ? File.OpenRead(Root[path])
            : null;
        HttpStatusCode status = script.Status ?? (body is null ? HttpStatusCode.NotFound : HttpStatusCode.OK);
        long bodyLength = body?.Length ?? 0;

        string length = script.OmitLength ? "" : $"content-length: {script.AnnouncedLength ?? bodyLength}\r\n";
        string head = $"HTTP/1.1 {(int)status} {status}\r\nconnection: close\r\n{length}\r\n";
        long firstPart = Math.Min(script.StopAfter, bodyLength);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        byte[] piece = new byte[64 << 10];
        await SendAsync(stream, path, body, firstPart, piece);
        if (script.ResumeWhen is not null)
        {
            await script.ResumeWhen.WaitAsync(_stop.Token);
            await SendAsync(stream, path, body, bodyLength - firstPart, piece);
        }
    }

    /// <summary>In pieces, so that what a client that hangs up has taken can be counted.</summary>
    private async Task SendAsync(Stream stream, string path, Stream? body, long count, byte[] piece)
    {
        for (long left = count; left > 0 && body is not null;)
        {
            int read = await body.ReadAsync(piece.AsMemory(0, (int)Math.Min(left, piece.Length)), _stop.Token);
            if (read == 0)
            {
                return;
            }

            await stream.WriteAsync(piece.AsMemory(0, read), _stop.Token);
            _sent.AddOrUpdate(path, read, (_, sent) => sent + read);
            left -= read;
        }
    }
}

/// <summary>How the answer for one path departs from serving its file.</summary>
public sealed record HttpScript
{
    public HttpStatusCode? Status { get; init; }

    public byte[]? Body { get; init; }

    public bool OmitLength { get; init; }

    /// <summary>The length that the header announces in place of the body's own.</summary>
    public long? AnnouncedLength { get; init; }

    /// <summary>Body bytes after which the transfer is cut, or held if <see cref="ResumeWhen"/> is set.</summary>
    public int StopAfter { get; init; } = int.MaxValue;

    public Task? ResumeWhen { get; init; }
}
