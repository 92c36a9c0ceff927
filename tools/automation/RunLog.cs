using System.Text;
using System.Text.RegularExpressions;

namespace Tickroom.Automation;

/// <summary>
/// A log of one run in the artifacts' log folder, which starts each line with the time it was written. The file is made
/// with the first line, so a run that writes nothing leaves nothing; the previous run's file of that name is kept beside
/// it as NAME.previous.log. Any thread may write to it, and it needs no closing. It counts the lines that tell of an
/// error, apart from the stacks after them, so that a run can fail on them and name them.
/// </summary>
public sealed partial class RunLog : TextWriter
{
    /// <summary>How many of a log's distinct errors it keeps for a report of the run, the first ones.</summary>
    public const int ErrorsKept = 5;

    private const int MaxLogsOfOneName = 9;

    // Words that only lines about a fault carry, in the system's texts and in ours.
    private static readonly string[] ErrorWords = ["error", "exception", "failed", "cannot"];

    private readonly Lock _lock = new();
    private readonly StringBuilder _partLine = new();
    private readonly List<LoggedError> _errors = [];
    private readonly string _folder;
    private readonly string _name;
    private readonly TimeProvider _clock;
    private StreamWriter? _file;
    private bool _closed;
    private int _errorCount;

    // The error that the stack lines written next belong to, while they go on.
    private int _stackOf = -1;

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

    /// <summary>The first few distinct errors, each by its first line without the time, in the order written.</summary>
    public IReadOnlyList<LoggedError> Errors
    {
        get
        {
            lock (_lock)
            {
                return [.. _errors];
            }
        }
    }

    /// <summary>All the lines that told of an error, apart from the stacks that followed them.</summary>
    public int ErrorCount
    {
        get
        {
            lock (_lock)
            {
                return _errorCount;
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
        Count(line);
    }

    private void Count(string line)
    {
        if (StackLine().IsMatch(line))
        {
            // The innermost frame with a source file is where the error's own code is.
            if (_stackOf >= 0 && _errors[_stackOf].Where is null && SourcePlace().Match(line) is { Success: true } at)
            {
                _errors[_stackOf] = _errors[_stackOf] with { Where = at.Groups[1].Value };
            }

            return;
        }

        _stackOf = -1;
        if (!ErrorWords.Any(word => line.Contains(word, StringComparison.OrdinalIgnoreCase)))
        {
            return;
        }

        _errorCount++;
        int index = _errors.FindIndex(error => error.Line == line);
        if (index >= 0)
        {
            _errors[index] = _errors[index] with { Count = _errors[index].Count + 1 };
        }
        else if (_errors.Count < ErrorsKept)
        {
            _errors.Add(new LoggedError(line, 1, null));
            index = _errors.Count - 1;
        }

        _stackOf = index;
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

    // A line of a .NET stack as the logs write it: "Stack trace:    at ...", or "   at ...", the first also after the
    // mark that the backend gives its error lines.
    [GeneratedRegex(@"^(\[Error\]: )?\s*(Stack trace:\s*)?at \S|^\s*--- End of", RegexOptions.IgnoreCase)]
    private static partial Regex StackLine();

    [GeneratedRegex(@" in (.+:line \d+)\s*$")]
    private static partial Regex SourcePlace();
}

/// <summary>
/// One error of a run's log: its first line, how many times that line was written, and the source file and line that
/// the stack after its first time named, if any.
/// </summary>
public sealed record LoggedError(string Line, int Count, string? Where);
