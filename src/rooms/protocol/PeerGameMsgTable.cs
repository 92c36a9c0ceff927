/*
 * Gives the codec of each direction its message descriptors, so that an ID leads to a record type
 * and a way to write and read it. Frame messages bring their own functions; the others go through
 * Add. It has to run before any traffic, and as an ID's first descriptor stays, a game's own
 * messages need other IDs.
 */
using static Tickroom.Rooms.PeerGameMsgCodec;
using static Tickroom.Rooms.PeerGameMsgID;

namespace Tickroom.Rooms;

/// <summary>The message table that both ends of the room link register.</summary>
internal static class PeerGameMsgTable
{
    public static void Register(PeerGameMsgCodec s2c, PeerGameMsgCodec c2s)
    {
        // ParameterType is needed even beside Encode, as EncodeMessage refuses data that is no
        // instance of it. In Decode, the data initializer must come first, because its call sets
        // critical.
        s2c.RegisterMsgType(S2C_FrameDatas, new()
        {
            ParameterType = typeof(PGMSG_S2C_FrameDatas),
            Encode = FrameDatasMsgEncodeFunc,
            Decode = bs => new() { data = FrameDatasMsgDecodeFunc(bs, out bool critical), criticalError = critical },
        });
        s2c.RegisterMsgType(S2C_FrameUserCmds, new()
        {
            ParameterType = typeof(PeerGameFrameCmds),
            Encode = FrameCmdsMsgEncodeFunc,
            Decode = bs => new() { data = FrameCmdsMsgDecodeFunc(bs, out bool critical), criticalError = critical },
        });
        s2c.Add<PGMSG_S2C_Pong>(S2C_Pong);
        c2s.Add<PGMSG_C2S_RequestFrame>(C2S_RequestFrame);
        c2s.Add<PGMSG_C2S_Ping>(C2S_Ping);
        s2c.Add<PGMSG_S2C_EnterRoom>(S2C_EnterRoom);
        s2c.Add<PGMSG_S2C_LeaveRoom>(S2C_LeaveRoom);
        s2c.Add<PGMSG_S2C_RoomUserEnter>(S2C_RoomUserEnter);
        s2c.Add<PGMSG_S2C_RoomChat>(S2C_RoomChat);
        s2c.Add<PGMSG_S2C_RoomUsers>(S2C_RoomUsers);
        s2c.Add<PGMSG_S2C_RoomUserLeave>(S2C_RoomUserLeave);
        s2c.Add<PGMSG_S2C_RoomStart>(S2C_RoomStart);
        s2c.Add<PGMSG_S2C_RoomStop>(S2C_RoomStop);
        s2c.Add<PGMSG_S2C_ExtendRoomTime>(S2C_ExtendRoomTime);
        s2c.Add<PGMSG_S2C_UserReady>(S2C_UserReady);
        c2s.Add<PGMSG_C2S_RoomChat>(C2S_RoomChat);
        c2s.Add<PGMSG_C2S_RoomUserReady>(C2S_RoomUserReady);
        c2s.Add<PGMSG_C2S_RoomUserLeave>(C2S_RoomUserLeave);
    }

    /// <summary>
    /// With Encode and Decode left null, the codec falls back to StructBSCodec, where
    /// RegisterMsgType also registers the record type.
    /// </summary>
    private static void Add<TRecord>(this PeerGameMsgCodec codec, uint msgID) =>
        codec.RegisterMsgType(msgID, new() { ParameterType = typeof(TRecord) });
}
