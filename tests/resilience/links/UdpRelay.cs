using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tickroom.Resilience.Tests;

/// <summary>What befalls each datagram, in either direction. Jitter is what reorders them.</summary>
internal sealed record LinkQuality(int DelayMS, int JitterMS = 0, double Loss = 0, double Duplicates = 0)
{
    public static LinkQuality Bad { get; } = new(DelayMS: 150, JitterMS: 60, Loss: 0.2, Duplicates: 0.1);
}

/// <summary>Stands between UDP clients and their server on loopback. One thread owns its sockets and dice.</summary>
internal sealed class UdpRelay : IDisposable
{
    private const int PollMicroseconds = 2000;

    private readonly Socket _front = NewSocket();
    private readonly IPEndPoint _server;
    private readonly Random _random;
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[ushort.MaxValue];

    // The server tells clients apart by their address, so each has a socket of its own.
    private readonly List<Route> _routes = [];
    private readonly PriorityQueue<(Socket From, EndPoint To, byte[] Bytes), long> _underWay = new();
    private volatile LinkQuality _quality;
    private volatile Cut _cut;
    private volatile bool _stopped;

    public UdpRelay(int serverPort, LinkQuality quality, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _quality = quality;
        _random = new Random(seed);
        _thread = new Thread(Run) { IsBackground = true, Name = nameof(UdpRelay) };
        _thread.Start();
    }

    [Flags]
    public enum Cut
    {
        None = 0,
        ToClient = 1,
        ToServer = 2,
        BothWays = ToClient | ToServer,
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Silences the first connection that came through. The same client's next one is spared.</summary>
    public void CutFirstConnection(Cut cut) => _cut = cut;

    public void Mend() => _quality = new LinkQuality(DelayMS: 0);

    public void Dispose()
    {
        _stopped = true;
        _thread.Join();
        _routes.ForEach(route => route.Back.Dispose());
        _front.Dispose();
    }

    private static Socket NewSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Run()
    {
        while (!_stopped)
        {
            List<Socket> readable = [_front, .. _routes.Select(route => route.Back)];
            Socket.Select(readable, null, null, PollMicroseconds);
            readable.ForEach(Receive);
            while (_underWay.TryPeek(out var datagram, out long dueMS) && dueMS <= _clock.ElapsedMilliseconds)
            {
                _underWay.Dequeue();
                datagram.From.SendTo(datagram.Bytes, datagram.To);
            }
        }
    }

    private void Receive(Socket socket)
    {
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        byte[] bytes;
        try
        {
            bytes = _buffer[..socket.ReceiveFrom(_buffer, ref sender)];
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Windows reports here that an earlier datagram met a closed port.
            return;
        }

        bool toServer = socket == _front;
        Route route = toServer ? RouteOf(sender) : _routes.Find(known => known.Back == socket)!;
        if (route == _routes[0] && _cut.HasFlag(toServer ? Cut.ToServer : Cut.ToClient))
        {
            return;
        }

        LinkQuality quality = _quality;
        int copies = Chance(quality.Loss) ? 0 : Chance(quality.Duplicates) ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            int delayMS = quality.DelayMS + _random.Next(-quality.JitterMS, quality.JitterMS + 1);
            _underWay.Enqueue(
                toServer ? (route.Back, _server, bytes) : (_front, route.Client, bytes),
                _clock.ElapsedMilliseconds + delayMS);
        }
    }

    private bool Chance(double probability) => _random.NextDouble() < probability;

    private Route RouteOf(EndPoint client)
    {
        Route? route = _routes.Find(known => known.Client.Equals(client));
        if (route is null)
        {
            _routes.Add(route = new Route(client, NewSocket()));
        }

        return route;
    }

    private sealed record Route(EndPoint Client, Socket Back);
}
