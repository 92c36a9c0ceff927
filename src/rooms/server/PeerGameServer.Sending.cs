using Tickroom.Core;

namespace Tickroom.Rooms;

// Any thread may send. A message is encoded during the call, once however many get it.
public partial class PeerGameServer
{
    /// <summary>For the frames of every room; it belongs to the tick.</summary>
    internal FrameEncodingCache FrameEncodings { get; } = new();

    /// <summary>Sends to one user; a user without a connection gets nothing.</summary>
    public void SendMessage(ulong userid, PeerGameMsg msg) => EncodeAndSend([userid], msg, nameof(SendMessage));

    /// <summary>Sends to those of the users who have a connection.</summary>
    public void BroadcastMessage(ulong[] userids, PeerGameMsg msg) =>
        EncodeAndSend(userids, msg, nameof(BroadcastMessage));

    /// <summary>Sends to every connection of the listener, logged in or not.</summary>
    public void BroadcastMessageToAll(PeerGameMsg msg)
    {
        if (Encode(msg, nameof(BroadcastMessageToAll)) is { } buffer)
        {
            udpListener?.BroadcastMessage(buffer);
        }
    }

    /// <summary>Encodes and sends on the thread pool, so it may overtake, or be overtaken by, other sends.</summary>
    public Task SendMessageAsync(ulong userid, PeerGameMsg msg) => Task.Run(() => SendMessage(userid, msg));

    /// <inheritdoc cref="SendMessageAsync"/>
    public Task BroadcastMessageAsync(ulong[] userids, PeerGameMsg msg) =>
        Task.Run(() => BroadcastMessage(userids, msg));

    /// <inheritdoc cref="SendMessageAsync"/>
    public Task BroadcastMessageToAllAsync(PeerGameMsg msg) => Task.Run(() => BroadcastMessageToAll(msg));

    /// <summary>Asks the user's connection, if there is one, to close. The user stays in the room.</summary>
    public void DisconnectUser(ulong userid) => _connections.Disconnect(userid);

    /// <summary>The message's bytes, with one reference for the caller; null, and logged, on failure.</summary>
    internal GSBuffer? Encode(PeerGameMsg msg, string operation)
    {
        if (S2C_MsgCodec.Encode(msg, out BitStream? bs))
        {
            return bs.GetGSBuffer();
        }

        Debug.LogError($"PeerGameServer {operation} type:{msg.msgType} id:{msg.msgID} data:{msg.data} failed");
        return null;
    }

    /// <summary>Each connection gets a reference of its own; the caller keeps its one.</summary>
    internal void SendEncoded(ReadOnlySpan<ulong> userids, GSBuffer buffer) => _connections.Send(userids, buffer);

    private void EncodeAndSend(ReadOnlySpan<ulong> userids, PeerGameMsg msg, string operation)
    {
        if (Encode(msg, operation) is { } buffer)
        {
            SendEncoded(userids, buffer);
            buffer.SubRef();
        }
    }
}
