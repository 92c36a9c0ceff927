namespace Tickroom.Game;

/// <summary>The first byte of a message from the hosting process to the game server.</summary>
public enum S2GMsgType : byte
{
    ProcStart = 1,
    ProcStop = 2,
    CreateGame = 3,
    GameAddUser = 4,
    GameDelUser = 5,
    GameUserMsg = 6,
    ProcFinish = 7,
    UpdateUserInfo = 8,
}
