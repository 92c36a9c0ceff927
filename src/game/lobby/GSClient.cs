using System.Globalization;
using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Game;

/// <summary>
/// The game's client of the lobby: login and match-making. Call <see cref="Init"/>, connect through
/// <see cref="netClient"/>, call <see cref="Update"/> every frame, and send requests once the connecter has raised
/// <see cref="TCPConnecter.evtOnConnect"/>. Every event of this class is raised inside <see cref="Update"/>.
/// </summary>
public class GSClient
{
    /// <summary>The reply to a login, whatever its result.</summary>
    public event Action<MSG_S2C_SessionLogin>? evtOnLogin;

    /// <summary>The reply to <see cref="UserDelete"/>.</summary>
    public event Action<MSG_S2C_UserDelete>? evtOnUserDelete;

    /// <summary>The first reply to <see cref="MatchStart"/>; the match is ready or fails later.</summary>
    public event Action<MSG_S2C_MatchStart>? evtOnMatchStart;

    /// <summary>The reply to <see cref="MatchCancel"/>.</summary>
    public event Action<MSG_S2C_MatchCancel>? evtOnMatchCancel;

    /// <summary>A match has been made: the record names the room and its game server.</summary>
    public event Action<MSG_S2C_MatchReady>? evtOnMatchReady;

    /// <summary>Match-making has failed.</summary>
    public event Action<MSG_S2C_MatchError>? evtOnMatchError;

    /// <summary>One of the game's own messages, from <see cref="MessageID.FirstGameMessage"/> up.</summary>
    public event TCPConnecter.MessageHandler? evtOnMessage;

    /// <summary>The lobby link, the same one for this client's whole life.</summary>
    public NetClient netClient { get; } = new();

    /// <summary>The session record of the last successful login.</summary>
    public MSG_UserSessionData? userInfo { get; set; }

    /// <summary>Set by the first successful login; a disconnect does not clear it.</summary>
    public bool isLogin { get; set; }

    /// <summary>The key that a room login presents. It needs a successful login.</summary>
    public string SessionKey => Session.SessionKey;

    /// <summary><see cref="userInfo"/>, for operations that need a successful login.</summary>
    protected MSG_UserSessionData Session =>
        userInfo ?? throw new InvalidOperationException("The client has not logged in");

    /// <summary>Makes the link for the lobby's address and registers the messages. It does not connect.</summary>
    public virtual void Init(string ip, int port)
    {
        netClient.Init(ip, port);
        _RegisterMessages();
        netClient.TcpConnecter.evtOnMessage += OnMessage;
    }

    /// <summary>An override calls this first, then adds its own to <see cref="NetClient.MsgManager"/>.</summary>
    protected virtual void _RegisterMessages() => LobbyMessageTable.RegisterLobbyMessages(netClient.MsgManager);

    /// <summary>Dispatches what has been received and keeps the link alive. Call it once a frame.</summary>
    public virtual void Update(uint deltaTimeMS) => netClient.Update();

    /// <summary>Logs in to an account; the lobby gives the three texts their meaning.</summary>
    public virtual void Login(string account, string token, string platform) => netClient.SendMessage(
        MessageID.SessionLogin_C2S, new MSG_C2S_SessionLogin { Account = account, Token = token, Platform = platform });

    /// <summary>Logs in as a user that the lobby already knows.</summary>
    /// <exception cref="FormatException"><paramref name="userID"/> is not a decimal number.</exception>
    public virtual void UserLogin(string userID, string token) => netClient.SendMessage(
        MessageID.SessionUserLogin_C2S,
        new MSG_C2S_SessionUserLogin { UserID = ulong.Parse(userID, CultureInfo.InvariantCulture), Token = token });

    /// <summary>Asks the lobby to delete the user who is logged in.</summary>
    public virtual void UserDelete() => netClient.SendMessage(MessageID.UserDelete_C2S, new MSG_C2S_UserDelete());

    /// <summary>Joins the match-making of a game mode.</summary>
    public virtual void MatchStart(byte gameMode, string paramString) => netClient.SendMessage(
        MessageID.MatchStart_C2S, new MSG_C2S_MatchStart { GameMode = gameMode, ParamString = paramString });

    /// <summary>Leaves the match-making of a game mode.</summary>
    public virtual void MatchCancel(byte gameMode) =>
        netClient.SendMessage(MessageID.MatchCancel_C2S, new MSG_C2S_MatchCancel { GameMode = gameMode });

    /// <summary>Turns one received message into its event.</summary>
    /// <returns>False for a message that is left to an override, such as the lobby's error reply.</returns>
    public virtual bool OnMessage(object? sender, TCPConnecter.MessageArgs? e)
    {
        if (e is null)
        {
            Debug.LogError("OnMessage failed, args is null");
            return false;
        }

        switch (e.message.ID)
        {
            case >= MessageID.FirstGameMessage:
                evtOnMessage?.Invoke(this, e);
                return true;
            case MessageID.SessionLogin_S2C:
                KeepSession((MSG_S2C_SessionLogin)e.message.Param!);
                return Raise(evtOnLogin, e.message);
            case MessageID.UserDelete_S2C:
                return Raise(evtOnUserDelete, e.message);
            case MessageID.MatchStart_S2C:
                return Raise(evtOnMatchStart, e.message);
            case MessageID.MatchCancel_S2C:
                return Raise(evtOnMatchCancel, e.message);
            case MessageID.MatchReady_S2C:
                return Raise(evtOnMatchReady, e.message);
            case MessageID.MatchError_S2C:
                return Raise(evtOnMatchError, e.message);
            default:
                return false;
        }
    }

    /// <returns>Always true: a message counts as handled even when nobody listens.</returns>
    private protected static bool Raise<T>(Action<T>? handlers, GMessage message)
    {
        handlers?.Invoke((T)message.Param!);
        return true;
    }

    private void KeepSession(MSG_S2C_SessionLogin reply)
    {
        if (reply.Result == MsgError.Success)
        {
            userInfo = reply.UserInfo;
            isLogin = true;
        }
    }
}
