namespace Tickroom.Rooms;

/// <summary>
/// The widths of a frame's header fields, 1 to 64 bits each and the same on both ends. There are no defaults. A frame
/// with a value beyond its width cannot be sent, and playback waits for it: make each width hold a whole match.
/// </summary>
public class PeerGameCodecBitsDefine
{
    public uint frameBits;

    /// <summary>The number of commands in one frame.</summary>
    public uint cmdCountBits;

    public uint cmdIDBits;

    /// <summary>Counts every command of the match, the players' and the server's.</summary>
    public uint cmdIndexBits;

    public uint objectIDBits;

    public uint objectTypeBits;

    /// <summary>The first frame lasts as long as the room waited for its start, which may be over 30 seconds.</summary>
    public uint deltaTimeMSBits;

    /// <summary>The number of states in one frame.</summary>
    public uint objectCountBits;
}
