namespace Tickroom.Network;

/// <summary>The values of the <c>Result</c> field of the lobby's replies. Success is 1, not 0.</summary>
public static class MsgError
{
    public const short Success = 1;
    public const short InternalError = -1;
    public const short ParamError = -2;
    public const short UserAlreadyLogin = -1001;
    public const short UserNotExist = -1002;
    public const short SessionAlreadyLogin = -1003;
    public const short SessionWithoutUser = -1004;
    public const short StartMatchInService = -2001;
    public const short UserNotInMatchService = -2002;
    public const short MatchCreateGameTimeout = -2003;
}
