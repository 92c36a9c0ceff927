using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tickroom.Bench;

/// <summary>
/// Tells which of thousands of sockets have something to read, since asking each costs more than all the traffic. It
/// takes Linux to know; elsewhere it names them all, which serves for a few hundred.
/// </summary>
internal sealed class SocketWatch : IDisposable
{
    private const int AddOperation = 1;
    private const int Readable = 1;
    private const int MaxEvents = 1024;

    // An event in 32-bit words: its kind comes first, and our 64-bit tag last. Only x86-64 leaves no padding between.
    private static readonly int EventWords = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 3 : 4;

    private readonly SafeHandle? _epoll =
        OperatingSystem.IsLinux() ? new SafeFileHandle(epoll_create1(0), ownsHandle: true) : null;

    private readonly int[] _events = new int[MaxEvents * EventWords];
    private readonly List<Action> _readers = [];

    public void Add(Socket socket, Action read)
    {
        var wanted = new int[EventWords];
        (wanted[0], wanted[^1]) = (Readable, _readers.Count);
        _readers.Add(read);
        if (_epoll is not null && epoll_ctl(_epoll, AddOperation, socket.SafeHandle, wanted) != 0)
        {
            throw new IOException($"cannot watch a socket: {Marshal.GetLastPInvokeErrorMessage()}");
        }
    }

    /// <summary>It never waits: waking this thread would be work for the server's send, and count as its CPU.</summary>
    public void ReadReady()
    {
        if (_epoll is null)
        {
            _readers.ForEach(read => read());
            return;
        }

        int count = epoll_wait(_epoll, _events, MaxEvents, timeoutMS: 0);
        for (int i = 1; i <= count; i++)
        {
            _readers[_events[(i * EventWords) - 1]]();
        }
    }

    public void Dispose() => _epoll?.Dispose();

    [DllImport("libc")]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(SafeHandle epoll, int operation, SafeHandle socket, int[] wanted);

    [DllImport("libc")]
    private static extern int epoll_wait(SafeHandle epoll, [Out] int[] events, int maxEvents, int timeoutMS);
}
