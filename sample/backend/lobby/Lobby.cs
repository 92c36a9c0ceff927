/*
 * Runs the lobby's TCP side: it accepts connections, takes each through handshake and login, and
 * passes later requests on to matchmaking. Bytes enter at Receive, which feeds the session's
 * cutter under the lock; the cutter hands packets to Handle, which picks the step by what the
 * session already has, first a Key, then a UserID. Bad input surfaces as InvalidDataException and
 * ends the connection. A timer runs matchmaking between messages, and Forget takes a guest out
 * when the connection drops.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tickroom.Core;
using Tickroom.Network;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Backend;

/// <summary>
/// An in-memory lobby on loopback: every login makes a new guest, who lasts as long as the connection. Connections, the
/// timer and the game server's reports come on different threads; all of them take the one lock.
/// </summary>
public sealed partial class Lobby : IDisposable
{
    // Clients ping every five seconds.
    private const int IdleTimeoutMS = 30000;
    private const int MaxNameLength = 16;
    private const int RememberedKeys = 1024;

    private static readonly TimeSpan MatchMakingInterval = TimeSpan.FromMilliseconds(100);

    private readonly Lock _lock = new();
    private readonly GMessageManagerBase _codec = new();
    /// <summary>
    /// Keyed by UserID and filled only at login, so a connection that has merely shaken hands is
    /// not in it.
    /// </summary>
    private readonly Dictionary<ulong, LobbySession> _guests = [];

    // A client that connects again presents the key of its last connection.
    private readonly Queue<string> _recentKeys = new();

    private readonly LobbyOptions _options;
    private readonly GameServerHost _host;
    private readonly TcpServer _server;
    private readonly ITimer _timer;
    private ulong _lastUserID;

    /// <exception cref="IOException">The port cannot be opened.</exception>
    public Lobby(GameServerHost host, LobbyOptions options)
    {
        _host = host;
        _options = options;
        // The codec has to be complete before the server listens, since a session can use it from
        // its first bytes.
        _codec.SetServerSide(true);
        LobbyMessageTable.RegisterLobbyMessages(_codec);
        ZoneLobbyMessages.Register(_codec);

        _server = new TcpServer(options.Port, IdleTimeoutMS, IPAddress.Loopback) { SendTimeoutMs = 1000 };
        _server.OnClientConnected += Accept;
        if (!_server.StartListening())
        {
            throw new IOException($"the lobby cannot open TCP port {options.Port}; is it taken?");
        }

        // Subscribed only once the port is open, so a constructor that throws leaves no handler on
        // the host.
        _host.Reported += OnReport;
        _timer = Clock.Provider.CreateTimer(_ => MakeMatches(), null, MatchMakingInterval, MatchMakingInterval);
    }

    public int Port => _server.Port;

    private static uint NowSec => (uint)Clock.Provider.GetUtcNow().ToUnixTimeSeconds();

    public void Dispose()
    {
        // The timer goes first, so that it starts no new round while the server shuts down. The
        // host was passed in and is only unsubscribed from, not disposed.
        _timer.Dispose();
        _server.Dispose();
        _host.Reported -= OnReport;
    }

    /// <summary>
    /// Counts runes, not chars, so a cut at 16 cannot split a surrogate pair. Trimming comes last
    /// and may leave an empty string, for which LogIn has a fallback.
    /// </summary>
    private static string Printable(string name) =>
        string.Concat(name.EnumerateRunes().Where(rune => !Rune.IsControl(rune)).Take(MaxNameLength)).Trim();

    private void Accept(INetListenerConnection connection)
    {
        var session = new LobbySession(connection, _codec, _server.PeerLog);
        connection.OnMessageReceived += bytes => Receive(session, bytes);
        connection.OnDisconnected += () => Forget(session);
    }

    private void Receive(LobbySession session, byte[] bytes)
    {
        try
        {
            // What the decoders write about a stranger's bytes counts against its address's share too.
            using Refusal.GateScope gate = Refusal.Through(session.TakeLine);
            // Held for the whole feed, so Handle and all it calls run under the lock and need not
            // take it.
            lock (_lock)
            {
                session.Cutter.Feed(bytes, packet => Handle(session, packet));
            }
        }
        catch (InvalidDataException e)
        {
            // A stranger may come back as fast as it is sent away: the server's limiter bounds this line too.
            _server.PeerLog.LogError(session.Address, $"Lobby closes a connection: {e.Message}");
            // By now the lock has been released, so logging and closing hold up no other client.
            session.Close();
        }
    }

    private void Handle(LobbySession session, Packet packet)
    {
        // The order of the cases matters: nothing passes before the handshake, pings are answered
        // even without a login, and a login is tried before the check that demands one.
        if (session.Key is null)
        {
            // A packet of another type becomes null here, which ShakeHands refuses like a wrong
            // version.
            ShakeHands(session, packet as SysPacket_Shakehand_C2S);
        }
        else if (packet is SysPacket_PingPong)
        {
            session.Send(new SysPacket_PingPong { ServerTime = NowSec });
        }
        else if (packet.Message?.Param is MSG_C2S_SessionLogin login)
        {
            LogIn(session, login);
        }
        else if (session.UserID == 0)
        {
            session.Send(MessageID.SessionError_S2C, new MSG_S2C_Error { Result = MsgError.SessionWithoutUser });
        }
        else if (!HandleMatchRequest(session, packet.Message?.Param))
        {
            session.Send(MessageID.SessionError_S2C, new MSG_S2C_Error { Result = MsgError.ParamError });
        }
    }

    private void ShakeHands(LobbySession session, SysPacket_Shakehand_C2S? hello)
    {
        if (hello is not { magic: SysPacket_Shakehand_C2S.Magic, version: SysPacket_Shakehand_C2S.Version }
            || (hello.requesttoken != BuildSettings.InitialSessionKey && !_recentKeys.Contains(hello.requesttoken)))
        {
            throw new InvalidDataException("not a known handshake");
        }

        // 18 random bytes make the 24 characters of a key.
        session.Key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
        _recentKeys.Enqueue(session.Key);
        // Each handshake adds one key, so removing one is enough to keep the limit: the 1025th key
        // pushes out the first, whose holder must then present the initial key.
        if (_recentKeys.Count > RememberedKeys)
        {
            _recentKeys.Dequeue();
        }

        session.Send(
            new SysPacket_Shakehand_S2C { version = hello.version, servertime = NowSec, sessionkey = session.Key });
    }

    private void LogIn(LobbySession session, MSG_C2S_SessionLogin login)
    {
        bool isFirst = session.UserID == 0;
        if (isFirst)
        {
            // Incremented before use, so the first guest is 1 and 0 keeps meaning "not logged in".
            session.UserID = ++_lastUserID;
            session.Name = Printable(login.Account) is { Length: > 0 } name ? name : $"Guest {session.UserID}";
            session.IsFiller = login.Platform == ZoneLobbyMessages.FillerPlatform;
            _guests.Add(session.UserID, session);
        }

        // A second login on the same connection changes nothing: the reply repeats the first one's
        // ID and name, with SessionAlreadyLogin as its result.
        session.Send(MessageID.SessionLogin_S2C, new MSG_S2C_SessionLogin
        {
            Result = isFirst ? MsgError.Success : MsgError.SessionAlreadyLogin,
            UserInfo = new MSG_UserSessionData
            {
                UserID = session.UserID,
                NickName = session.Name,
                SessionKey = session.Key!,
                LoginTime = NowSec,
                CreateTime = NowSec,
            },
            UserToken = "",
            IsGuest = true,
        });
    }

    private void Forget(LobbySession session)
    {
        lock (_lock)
        {
            // Without a login the ID is 0, which is never a key, so Withdraw runs only for a guest
            // who was in the table.
            if (_guests.Remove(session.UserID))
            {
                Withdraw(session);
            }
        }
    }
}
