using System.ComponentModel;
using System.Diagnostics;

namespace Tickroom.Desktop;

/// <summary>
/// One run of ffmpeg or ffprobe on a file, whose output we read. It is killed when cancelled or disposed; if this
/// process is killed first, the broken pipe ends it. Every failure is an <see cref="IOException"/>.
/// </summary>
internal sealed class MediaTool : IDisposable
{
    private readonly Process _process;
    private readonly CancellationTokenRegistration _killOnCancel;
    private readonly Thread _complaintReader;
    private string? _complaint;

    public MediaTool(string program, string path, string[] before, string[] after, CancellationToken cancel)
    {
        // A downloaded file is read as MP4 only, so that it cannot pose as a playlist that names other files or hosts.
        string[] input = ["-protocol_whitelist", "file", "-f", "mp4", "-i", "file:" + path];
        var start = new ProcessStartInfo(program, ["-v", "error", .. before, .. input, .. after])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        try
        {
            _process = Process.Start(start)!;
        }
        catch (Win32Exception error)
        {
            throw new IOException($"{program} could not be started; video needs ffmpeg to be installed", error);
        }

        Output = _process.StandardOutput.BaseStream;
        _killOnCancel = cancel.Register(_process.Kill);
        _complaintReader = new Thread(ReadComplaints) { IsBackground = true, Name = $"{program} errors" };
        _complaintReader.Start();
    }

    public Stream Output { get; }

    /// <summary>
    /// Reads until the buffer is full. At the end of the output it clears the rest and returns false.
    /// </summary>
    public bool Fill(Span<byte> buffer)
    {
        int read = Output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        buffer[read..].Clear();
        return read == buffer.Length;
    }

    /// <summary>Once the output has ended: throws what the program said, if it failed.</summary>
    public void ThrowIfFailed()
    {
        WaitForExit();
        if (_process.ExitCode != 0)
        {
            throw new IOException(_complaint ?? $"{_process.StartInfo.FileName} ended with code {_process.ExitCode}");
        }
    }

    public void Dispose()
    {
        _killOnCancel.Dispose();
        _process.Kill();
        WaitForExit();
        Output.Dispose();
        _process.Dispose();
    }

    private void WaitForExit()
    {
        _complaintReader.Join();
        _process.WaitForExit();
    }

    private void ReadComplaints()
    {
        using StreamReader errors = _process.StandardError;
        while (errors.ReadLine() is { } line)
        {
            _complaint ??= line;
        }
    }
}
