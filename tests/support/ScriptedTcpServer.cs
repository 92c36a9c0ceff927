using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Tickroom.Testing;

/// <summary>A loopback server whose every byte the test spells out, so that no encoder vouches for itself.</summary>
public sealed class ScriptedTcpServer : IDisposable
{
    public const string Host = "127.0.0.1";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Peer> _peers = [];

    public ScriptedTcpServer() => _listener.Start();

    public ushort Port => (ushort)((IPEndPoint)_listener.LocalEndpoint).Port;

    public Peer Accept()
    {
        Wait.Until(_listener.Pending);
        _peers.Add(new Peer(_listener.AcceptSocket()));
        return _peers[^1];
    }

    public void Dispose()
    {
        _peers.ForEach(peer => peer.Close());
        _listener.Dispose();
    }

    /// <summary>The server's end of one connection.</summary>
    public sealed class Peer
    {
        private readonly NetworkStream _stream;

        internal Peer(Socket socket)
        {
            socket.NoDelay = true;
            socket.ReceiveTimeout = (int)Wait.Deadline.TotalMilliseconds;
            _stream = new NetworkStream(socket, ownsSocket: true);
        }

        public void Send(string hex) => Send(Hex.Parse(hex));

        public void Send(byte[] bytes) => _stream.Write(bytes);

        public byte[] Receive(int count)
        {
            var bytes = new byte[count];
            _stream.ReadExactly(bytes);
            return bytes;
        }

        /// <summary>Asserts that these are the next bytes from the client.</summary>
        public void Expect(string hex) => Assert.Equal(Hex.Of(Hex.Parse(hex)), Hex.Of(Receive(Hex.Parse(hex).Length)));

        /// <summary>Asserts that the client closes without sending more.</summary>
        public void ExpectEnd()
        {
            try
            {
                Assert.Equal(-1, _stream.ReadByte());
            }
            catch (IOException e)
                when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
            {
                // How a close arrives when the client left bytes unread.
            }
        }

        public void Close() => _stream.Dispose();
    }
}
