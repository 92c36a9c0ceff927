using System.Text;

namespace Tickroom.Automation;

/// <summary>
/// A log of one run in the artifacts' log folder, which starts each line with the time it was written. The file is made
/// with the first line, so a run that writes nothing leaves nothing; the previous run's file of that name is kept beside
/// it as NAME.previous.log. Any thread may write to it, and it needs no closing.
/// </summary>
public sealed class RunLog : TextWriter
{
    /// <summary>How many of a log's first error lines it keeps for a report of the run.</summary>
    public const int ErrorLinesKept = 5;

    private const int MaxLogsOfOneName = 9;

    // Words that only lines about a fault carry, in the system's texts and in ours.
    private static readonly string[] ErrorWords = ["error", "exception", "failed", "cannot"];

    private readonly Lock _lock = new();
    private readonly StringBuilder _partLine = new();
    private readonly List<string> _errorLines = [];
    private readonly string _folder;
    private readonly string _name;
    private readonly TimeProvider _clock;
    private StreamWriter? _file;
    private bool _closed;

    public RunLog(string folder, string name, TimeProvider clock)
    {
        (_folder, _name, _clock) = (folder, name, clock);
        Path = PathOf(1);
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// Where the lines go: NAME.log or, while another run writes that, NAME-2.log and so on. Before the first line
    /// this is where they would go.
    /// </summary>
    public string Path { get; private set; }

    /// <summary>The first few lines that tell of an error, without their time.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (_lock)
            {
                return [.. _errorLines];
            }
        }
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        lock (_lock)
        {
            int start = 0;
            for (int end = value.IndexOf('\n'); end >= 0; end = value.IndexOf('\n', start))
            {
                _partLine.Append(value, start, end - start);
                WriteLineNow(_partLine.ToString().TrimEnd('\r'));
                _partLine.Clear();
                start = end + 1;
            }

            _partLine.Append(value, start, value.Length - start);
        }
    }

    public override void WriteLine(string? value) => Write((value ?? "") + "\n");

    public override void WriteLine() => Write("\n");

    /// <summary>Closes the file. Lines written after this are dropped.</summary>
    protected override void Dispose(bool disposing)
    {
        lock (_lock)
        {
            _closed = true;
            _file?.Dispose();
            _file = null;
        }

        base.Dispose(disposing);
    }

    private void WriteLineNow(string line)
    {
        if (_closed)
        {
            return;
        }

        _file ??= Open();
        _file.WriteLine($"{_clock.GetLocalNow():HH:mm:ss.fff} {line}");
        if (_errorLines.Count < ErrorLinesKept
            && ErrorWords.Any(word => line.Contains(word, StringComparison.OrdinalIgnoreCase)))
        {
            _errorLines.Add(line);
        }
    }

    private StreamWriter Open()
    {
        // Either way a second writer is refused, and a person can still read along.
        FileShare share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
        Directory.CreateDirectory(_folder);
        for (int number = 1; ; number++)
        {
            string path = PathOf(number);
            FileStream file;
            try
            {
                // Opened without truncating, so that a file that another run writes is left whole.
                file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);
            }
            catch (IOException) when (number < MaxLogsOfOneName)
            {
                continue;
            }

            KeepAsPrevious(file, path);
            Path = path;
            return new StreamWriter(file) { AutoFlush = true };
        }
    }

    private static void KeepAsPrevious(FileStream file, string path)
    {
        if (file.Length == 0)
        {
            return;
        }

        using (var previous = new FileStream(
            System.IO.Path.ChangeExtension(path, ".previous.log"), FileMode.Create, FileAccess.Write))
        {
            file.CopyTo(previous);
        }

        file.SetLength(0);
    }

    private string PathOf(int number) =>
        System.IO.Path.Combine(_folder, number == 1 ? $"{_name}.log" : $"{_name}-{number}.log");
}
