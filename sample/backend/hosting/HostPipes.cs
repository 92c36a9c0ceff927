using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tickroom.Game;

namespace Tickroom.Sample.Backend;

/// <summary>The host's ends of the two pipes to one game server. Only this user can open the other ends.</summary>
public sealed class HostPipes : IDisposable
{
    private const uint OwnerOnly = (uint)(UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private readonly string _name = $"tickroom-{RandomNumberGenerator.GetHexString(16, lowercase: true)}";

    public HostPipes()
    {
        if (OperatingSystem.IsWindows())
        {
            ToGame = NewNamedPipe(ToGameName);
            FromGame = NewNamedPipe(FromGameName);
            return;
        }

        MakeFifo(ToGameName);
        MakeFifo(FromGameName);
    }

    public string ToGameName => $"{_name}-to-game";

    public string FromGameName => $"{_name}-from-game";

    public Stream ToGame { get; private set; } = Stream.Null;

    public Stream FromGame { get; private set; } = Stream.Null;

    /// <summary>Waits for the game server to open its ends, which it does in this order.</summary>
    /// <returns>False when it has exited instead.</returns>
    public async Task<bool> ConnectAsync(Task exited)
    {
        if (ToGame is NamedPipeServerStream to && FromGame is NamedPipeServerStream from)
        {
            return await Task.WhenAny(Task.WhenAll(to.WaitForConnectionAsync(), from.WaitForConnectionAsync()), exited)
                != exited;
        }

        ToGame = await OpenFifoAsync(ToGameName, FileAccess.Write, exited);
        FromGame = await OpenFifoAsync(FromGameName, FileAccess.Read, exited);
        return !exited.IsCompleted;
    }

    public void Dispose()
    {
        ToGame.Dispose();
        FromGame.Dispose();
        if (!OperatingSystem.IsWindows())
        {
            File.Delete(Pipe.FifoPath(ToGameName));
            File.Delete(Pipe.FifoPath(FromGameName));
        }
    }

    private static NamedPipeServerStream NewNamedPipe(string name) => new(
        name,
        PipeDirection.InOut,
        maxNumberOfServerInstances: 1,
        PipeTransmissionMode.Byte,
        PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);

    private static void MakeFifo(string name)
    {
        if (mkfifo(Pipe.FifoPath(name), OwnerOnly) != 0)
        {
            throw new IOException($"cannot make the pipe {name}: {Marshal.GetLastPInvokeErrorMessage()}");
        }
    }

    private static async Task<Stream> OpenFifoAsync(string name, FileAccess access, Task exited)
    {
        string path = Pipe.FifoPath(name);
        FileStream Open(FileAccess mode) => new(path, FileMode.Open, mode, FileShare.ReadWrite, bufferSize: 0);

        // Opening one end blocks until the other is open. If the game server is gone, we open that one too.
        Task<FileStream> opening = Task.Factory.StartNew(() => Open(access), TaskCreationOptions.LongRunning);
        using Stream? standIn = await Task.WhenAny(opening, exited) == opening ? null : Open(FileAccess.ReadWrite);
        FileStream stream = await opening;

        // An open FIFO needs no name, so not even a killed host leaves one behind.
        File.Delete(path);
        return stream;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
