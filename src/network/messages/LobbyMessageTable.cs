/*
 * Binds each message ID of the lobby link to its record type, one call per message, through the
 * two helpers at the end. The helper chosen decides the direction, and both peers need the same
 * bindings, since a packet carries only the ID and no type. The lobby and room IDs do not overlap
 * within a direction, so one codec can take both tables, in either order.
 */
namespace Tickroom.Network;

/// <summary>Which record each ID carries. A client and a lobby server register the same tables.</summary>
public static class LobbyMessageTable
{
    /// <summary>Login and match-making.</summary>
    public static void RegisterLobbyMessages(IGMessageManager codec)
    {
        C2S<MSG_C2S_SessionLogin>(codec, MessageID.SessionLogin_C2S);
        C2S<MSG_C2S_SessionUserLogin>(codec, MessageID.SessionUserLogin_C2S);
        C2S<MSG_C2S_UserDelete>(codec, MessageID.UserDelete_C2S);
        C2S<MSG_C2S_MatchStart>(codec, MessageID.MatchStart_C2S);
        C2S<MSG_C2S_MatchCancel>(codec, MessageID.MatchCancel_C2S);

        S2C<MSG_S2C_SessionLogin>(codec, MessageID.SessionLogin_S2C);
        S2C<MSG_S2C_Error>(codec, MessageID.SessionError_S2C);
        S2C<MSG_S2C_UserDelete>(codec, MessageID.UserDelete_S2C);
        S2C<MSG_S2C_MatchStart>(codec, MessageID.MatchStart_S2C);
        S2C<MSG_S2C_MatchCancel>(codec, MessageID.MatchCancel_S2C);
        S2C<MSG_S2C_MatchReady>(codec, MessageID.MatchReady_S2C);
        S2C<MSG_S2C_MatchError>(codec, MessageID.MatchError_S2C);
    }

    /// <summary>Rooms that the lobby holds over its own link.</summary>
    public static void RegisterRoomMessages(IGMessageManager codec)
    {
        // The direction matters as much as the number: 501 is RoomUserReady from a client but
        // EnterRoom from the server.
        C2S<MSG_C2S_RoomUserReady>(codec, GameRoomMsgID.C2S_RoomUserReady);
        C2S<MSG_C2S_RoomUserLeave>(codec, GameRoomMsgID.C2S_RoomUserLeave);
        C2S<MSG_C2S_RoomChat>(codec, GameRoomMsgID.C2S_RoomChat);
        C2S<MSG_C2S_RoomGameCmd>(codec, GameRoomMsgID.C2S_RoomGameCmd);

        S2C<MSG_S2C_EnterRoom>(codec, GameRoomMsgID.S2C_EnterRoom);
        S2C<MSG_S2C_LeaveRoom>(codec, GameRoomMsgID.S2C_LeaveRoom);
        S2C<MSG_S2C_RoomUserEnter>(codec, GameRoomMsgID.S2C_RoomUserEnter);
        S2C<MSG_S2C_RoomChat>(codec, GameRoomMsgID.S2C_RoomChat);
        S2C<MSG_S2C_RoomUsers>(codec, GameRoomMsgID.S2C_RoomUsers);
        S2C<MSG_S2C_RoomUserLeave>(codec, GameRoomMsgID.S2C_RoomUserLeave);
        S2C<MSG_S2C_RoomStart>(codec, GameRoomMsgID.S2C_RoomStart);
        S2C<MSG_S2C_RoomGameFrameCmds>(codec, GameRoomMsgID.S2C_RoomGameFrameCmds);
    }

    /// <summary>
    /// The longer form is needed because the IDs used here start at 101, beyond the 63 that a
    /// shorter header can hold. The length is 0 because that form sends the body's length in each
    /// packet.
    /// </summary>
    private static void C2S<T>(IGMessageManager codec, uint id) =>
        codec.RegisterMessageC2S(id, GMsgHeaderType.Longer, 0, typeof(T));

    /// <summary>
    /// T has no struct constraint, so a class compiles here and is only turned down by the codec
    /// when it registers.
    /// </summary>
    private static void S2C<T>(IGMessageManager codec, uint id) =>
        codec.RegisterMessageS2C(id, GMsgHeaderType.Longer, 0, typeof(T));
}
