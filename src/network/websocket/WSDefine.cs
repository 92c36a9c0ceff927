namespace Tickroom.Network;

public static class WSDefine
{
    /// <summary>Milliseconds that a connect may take unless its caller says otherwise.</summary>
    public const int CONNECT_TIMEOUT = 10000;

    /// <summary>Milliseconds without a message after which a client gives its connection up.</summary>
    public const int RECEIVE_TIMEOUT = 10000;
}
