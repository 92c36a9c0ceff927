namespace Tickroom.Game.Tests;

/// <summary>A client that has shaken hands with a scripted lobby, and the lobby's end of its connection.</summary>
internal sealed class ScriptedLobbySeat<TClient> : IDisposable
    where TClient : GSClient, new()
{
    private readonly ScriptedTcpServer _server = new();

    public ScriptedLobbySeat()
    {
        Client.Init(ScriptedTcpServer.Host, _server.Port);
        Client.netClient.ConnectServer();
        Lobby = _server.Accept();
        Lobby.Expect(LobbyBytes.ClientHandshake(Client.netClient.TcpConnecter!.SessionKey));
        Deliver(LobbyBytes.Handshake);
    }

    public TClient Client { get; } = new();

    public ScriptedTcpServer.Peer Lobby { get; }

    /// <summary>Sends bytes and returns once the client has dispatched them. It plays no frame of a game.</summary>
    public void Deliver(string hex)
    {
        bool ponged = false;
        Client.netClient.TcpConnecter!.evtOnLatencyUpdate += (_, _) => ponged = true;
        Lobby.Send(hex + "04 00000000");
        Wait.Until(() => ponged, Client.netClient.Update);
    }

    /// <summary>Logs in as user 7, nickname "A", session key "K".</summary>
    public void LogIn() =>
        Deliver("0F 05 23 0001 00000000000000 03 010000 41 010000 4B 01000001 01000002 000000 55 0200000005");

    public void Dispose()
    {
        Client.netClient.DisconnectServer();
        Wait.Until(() => !Client.netClient.TcpConnecter!.IsConnected);
        _server.Dispose();
    }
}
