namespace Tickroom.Core;

/// <summary>The result of a <see cref="ByteStream"/> read, or of a parser built on such reads.</summary>
public enum ErrorCode
{
    Success = 0,

    /// <summary>The value is not complete yet; more bytes may complete it.</summary>
    ReadBeyondBuffer = -1,

    /// <summary>A message type that the parser does not know.</summary>
    UnknownMsgID = -2,
}
