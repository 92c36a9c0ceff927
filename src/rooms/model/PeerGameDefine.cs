namespace Tickroom.Rooms;

public static class PeerGameDefine
{
    /// <summary>The frames whose states a game keeps for rollback.</summary>
    public const uint HISTORY_FRAME_COUNT = 20;

    /// <summary>A client predicts while it is at most this far ahead, so it ends up one frame further.</summary>
    public const uint MAX_PREDICT_FRAME_COUNT = 5;

    /// <summary>With more buffered server frames than this, a client plays faster.</summary>
    public const uint DELAY_FRAME_COUNT = 2;
}
