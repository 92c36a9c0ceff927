namespace Tickroom.Rooms;

// The regular frames: one for each ready player, with what that player can see.
public partial class PeerGameRoom
{
    /// <summary>Runs in every frame step right before the frames are packed: the place to settle viewports.</summary>
    protected virtual void _ValidatePlayersFrameData(uint deltaTime)
    {
    }

    /// <summary>
    /// Appends the current frame as the player sees it: the global commands, then the state and the commands of each
    /// object in the viewport.
    /// </summary>
    protected void _PackPlayerFrameDatas(SPeerGamePlayer player, PGMSG_S2C_FrameDatas frameDatas)
    {
        List<PeerGameCmd> cmds = frameDatas.frameCmds.cmds;
        List<PeerGameObjState> states = frameDatas.frameStates.objStates;
        cmds.AddRangeWithRefs(_game.CurrentFrameGlobalExecedCmds.cmds);
        if (player.GetViewportObjects() is not { } viewport)
        {
            return;
        }

        states.EnsureCapacity(states.Count + viewport.Count);
        for (int i = 0; i < viewport.Count; i++)
        {
            if (viewport[i] is { isFreed: false, needUpdate: true } obj && obj.GetCurrentState() is { } state)
            {
                states.AddWithRef(state);
                cmds.AddRangeWithRefs(obj.CurrentExecedCmds);
            }
        }
    }

    /// <summary>Sends the current frame to each ready player that is not catching up, then into its history.</summary>
    protected void _PackAndSendFrameDatas(uint deltaTime)
    {
        try
        {
            foreach ((ulong userid, SPeerGamePlayer player) in _UserPlayers)
            {
                if (IsReady(userid) && !_UserReconnected.GetValueOrDefault(userid))
                {
                    var frame = NewFrame(nameof(_PackAndSendFrameDatas), _game.currentFrame, deltaTime);
                    _PackPlayerFrameDatas(player, frame);
                    SendRegularFrame(userid, frame);
                    player.SaveHistoryFrameDatas(frame);
                }
            }
        }
        finally
        {
            _server.FrameEncodings.Clear();
        }
    }

    private static PGMSG_S2C_FrameDatas NewFrame(string tag, uint frame, uint deltaTimeMS) => new()
    {
        frameStates = PeerGameFrameStates.Take(tag, frame, deltaTimeMS),
        frameCmds = PeerGameFrameCmds.Take(tag, frame),
    };

    private void SendRegularFrame(ulong userid, PGMSG_S2C_FrameDatas frame)
    {
        if (!_DisconnectedUserIds.Contains(userid) && _server.FrameEncodings.Encode(frame, _server) is { } encoded)
        {
            _server.SendEncoded([userid], encoded);
        }
    }
}
