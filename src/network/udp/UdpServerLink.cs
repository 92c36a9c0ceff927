using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// A client's link to its server, as both UDP clients use it. It reports to them inside <see cref="Poll"/> only, and
/// lets none of their exceptions through: the library would drop the rest of the events it had taken.
/// </summary>
internal sealed class UdpServerLink
{
    private const int ConnectCheckMs = 10;

    private readonly UdpManager _client;
    private volatile NetPeer? _peer;
    private volatile int _latency;

    public UdpServerLink(Action<byte[]> received, Action disconnected, Action<int> latencyUpdated)
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.RejectForce();
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.NetworkErrorEvent += OnNetworkError;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Debug.Log($"UdpConnection OnPeerDisconnected: {info.Reason}");
            Guarded.Invoke(disconnected, "UdpConnection OnPeerDisconnected");
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
            Guarded.Invoke(received, reader.GetRemainingBytes(), "UdpConnection OnNetworkReceive");
        listener.NetworkLatencyUpdateEvent += (_, latency) =>
        {
            _latency = latency;
            Guarded.Invoke(latencyUpdated, latency, "UdpConnection OnNetworkLatencyUpdate");
        };
        _client = new UdpManager(listener);
    }

    public bool IsConnected => _peer?.ConnectionState == ConnectionState.Connected;

    public int Latency => _latency;

    /// <summary>An attempt that times out is not cancelled: it may still succeed until <see cref="Close"/>.</summary>
    public bool Connect(string host, int port, int timeoutMs)
    {
        if (IsConnected)
        {
            return true;
        }

        try
        {
            IPEndPoint server = NetUtils.MakeEndPoint(host, port);
            _client.Start();
            _peer = _client.Connect(server, UdpDefine.CONNECTION_KEY);
            return WaitUntilConnected(timeoutMs);
        }
        catch (Exception e)
        {
            Debug.LogError($"UdpConnection Connect error: {e}");
            return false;
        }
    }

    public void Poll() => _client.PollEvents();

    /// <summary>False, with an error logged, while there is no server to send to.</summary>
    public bool CheckCanSend()
    {
        if (IsConnected)
        {
            return true;
        }

        Debug.LogError("UdpConnection Send error: Not connected");
        return false;
    }

    /// <summary>Copies the bytes to the library; the buffer's reference stays with the caller.</summary>
    public void Write(GSBuffer buffer, DeliveryMethod deliveryMethod)
    {
        try
        {
            _peer?.Send(UdpManager.MessageOf(buffer), deliveryMethod);
        }
        catch (Exception e)
        {
            Debug.LogError($"UdpConnection Send error: {e}");
        }
    }

    /// <summary>Tells the server, closes the socket and forgets the events that have not been polled.</summary>
    public void Close()
    {
        _peer?.Disconnect();
        _client.Stop();
    }

    private bool WaitUntilConnected(int timeoutMs)
    {
        TimeProvider clock = Clock.Provider;
        long began = clock.GetTimestamp();
        while (!IsConnected)
        {
            if (clock.GetElapsedTime(began).TotalMilliseconds > timeoutMs)
            {
                Debug.LogError("UdpConnection Connect timeout");
                return false;
            }

            Thread.Sleep(ConnectCheckMs);
        }

        return true;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        Debug.Log($"UdpConnection OnPeerConnected: {peer.Address}");
        _peer = peer;
    }

    private static void OnNetworkError(IPEndPoint endPoint, SocketError error) =>
        Debug.LogError($"UdpConnection OnNetworkError: {endPoint}: {error}");
}
