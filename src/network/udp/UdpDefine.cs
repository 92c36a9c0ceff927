namespace Tickroom.Network;

/// <summary>The settings of every reliable-UDP endpoint.</summary>
public static class UdpDefine
{
    /// <summary>Milliseconds between the passes that send, acknowledge and resend.</summary>
    public const int UPDATE_TIME = 15;

    /// <summary>Milliseconds of silence after which a peer counts as lost.</summary>
    public const int DISCONNECT_TIMEOUT = 20000;

    /// <summary>Milliseconds between repeated connection requests.</summary>
    public const int RECONNECT_DELAY = 200;

    public const int MAX_CONNECT_ATTEMPTS = 100;

    /// <summary>Bytes in a packet at most; the path's own limit is not probed.</summary>
    public const int MTU_OVERRIDE = 1400;

    /// <summary>Presented by every client and required by the listener.</summary>
    public const string CONNECTION_KEY = BuildSettings.UdpConnectionKey;

    /// <summary>
    /// The longest message that endpoints created from now on send or put together again, rounded up to whole packets.
    /// A peer can leave 64 messages half-sent, so a public server should allow no more than its game needs.
    /// </summary>
    public static int MaxMessageBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = 2 * 1024 * 1024;
}
