namespace Tickroom.Game;

/// <summary>The result of what the host asked for. Success is 1, not 0.</summary>
public enum GSErrCode : short
{
    Success = 1,
    InternalError = -1,
    GameModeNotExist = -101,
}
