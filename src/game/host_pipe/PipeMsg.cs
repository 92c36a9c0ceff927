namespace Tickroom.Game;

/// <summary>One parsed message from the host.</summary>
/// <param name="Msg">
/// Its fields: one of the nested types, the user ID for <see cref="S2GMsgType.GameDelUser"/>, or null for a message
/// that has none.
/// </param>
public sealed record PipeMsg(S2GMsgType MsgType, object? Msg = null)
{
    /// <summary>The fields of <see cref="S2GMsgType.CreateGame"/>.</summary>
    public sealed record NewGame(byte GameMode, uint RoomID, ulong[] Users, string ParamString);

    /// <summary>The fields of <see cref="S2GMsgType.GameUserMsg"/>.</summary>
    public sealed record UserMsg(ulong UserID, byte[] Msg);

    /// <summary>The fields of <see cref="S2GMsgType.GameAddUser"/>, and of an update of the same.</summary>
    public sealed record UserInfo(
        ulong UserID, uint RoomID, string Name, string ParamString, string UserString, string VerifyToken)
    {
        // A record prints every member, and the token must not reach a log.
        public override string ToString() => $"user {UserID} in room {RoomID}";
    }
}
