using Tickroom.Network;

namespace Tickroom.Rooms;

/// <summary>What the host told the server about one user. The tick and the UDP poll thread both use it.</summary>
public class PeerGameUserInfo
{
    /// <summary>The connection on which the user logged in, while it lasts.</summary>
    public volatile INetListenerConnection? Client;

    /// <summary>From the host's word of a reconnect until the next login.</summary>
    internal volatile bool AwaitsNewLogin;

    /// <summary>From a kick until the host adds the user again: the room takes no input from the user meanwhile.</summary>
    internal volatile bool AwaitsHost;

    /// <summary>
    /// What the user sends, and the faults that it makes, measured for the user, not for each connection, so that
    /// logging in again does not start them afresh. A record that the host replaces hands them on.
    /// </summary>
    internal UserMeters Meters = new();

    private volatile bool _disconnected;

    public ulong UserId { get; set; }

    public uint RoomId { get; set; }

    public string UserName { get; set; } = "";

    /// <summary>A JSON object that the room reads as a <see cref="PeerGameRoom._UserParam"/>.</summary>
    public string ParamString { get; set; } = "";

    /// <summary>For the game; the framework only stores it.</summary>
    public string UserString { get; set; } = "";

    /// <summary>What the user's UDP login must present. Keep it out of logs.</summary>
    public string? VerifyToken { get; set; }

    /// <summary>For the game; the framework only stores it.</summary>
    public object? UserData { get; set; }

    /// <summary>Set when the host or the transport has lost the user, and cleared by the next login.</summary>
    public bool Disconnected
    {
        get => _disconnected;
        set => _disconnected = value;
    }
}
