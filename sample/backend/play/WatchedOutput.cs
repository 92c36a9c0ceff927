using System.Collections.Concurrent;
using System.Text;

namespace Tickroom.Sample.Backend;

/// <summary>A program's output as it arrives: written to a log at once, and kept to be looked through.</summary>
internal sealed class WatchedOutput(TextWriter log) : TextWriter
{
    private readonly ConcurrentQueue<string> _lines = new();

    public override Encoding Encoding => log.Encoding;

    public string? LastLine => _lines.LastOrDefault();

    public bool HasSaid(string text) => _lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Takes one whole line, from any thread, as the program's reader gives them.</summary>
    public override void WriteLine(string? value)
    {
        _lines.Enqueue(value ?? "");
        log.WriteLine(value);
    }

    public override void Write(char value) => log.Write(value);
}
