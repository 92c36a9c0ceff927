using Tickroom.Core;

namespace Tickroom.Rooms;

// A ready message after the start begins a catch-up. It collects the frames of two steps, the first with the game's
// picture of the world in front; then the user gets a start message of its own, those two, and regular frames.
public partial class PeerGameRoom
{
    private const int CatchUpFrameCount = 2;

    // Each costs the game a picture of its whole world, and the command indices that go with it.
    private const int MaxCatchUpsPerUser = 4;

    /// <summary>The catch-ups under way, one for each ready message.</summary>
    protected readonly List<_WaitPackFrameUser> _WaitPackFrameUsers = [];

    /// <summary>
    /// Fills a late joiner's first frame, before the game makes that frame; its regular content is appended afterwards.
    /// Add the commands that create the objects which exist by now, and take a reference on each.
    /// </summary>
    protected virtual void _PackInitFrameForWaitUser(
        SPeerGamePlayer player, uint deltaTime, PGMSG_S2C_FrameDatas frameDatas)
    {
    }

    /// <summary>Appends the current frame to one of a late joiner's two frames.</summary>
    protected virtual void _PackFrameForWaitUser(
        SPeerGamePlayer player, uint deltaTime, PGMSG_S2C_FrameDatas frameDatas) =>
        _PackPlayerFrameDatas(player, frameDatas);

    /// <summary>Runs right before a late joiner is sent the start message and the two frames.</summary>
    protected virtual void _BeforeSendFrameDatasToWaitUsers(ulong userid)
    {
    }

    /// <summary>Gives each new catch-up its first frame, numbered as the one that the game is about to make.</summary>
    protected void _PackInitFrameDatasToWaitUsers(uint deltaTime)
    {
        const string Step = nameof(_PackInitFrameDatasToWaitUsers);
        foreach (_WaitPackFrameUser entry in _WaitPackFrameUsers.ToArray())
        {
            if (PlayerOf(entry, Step) is { } player && entry.frameDatasAry.Count == 0)
            {
                PGMSG_S2C_FrameDatas first = NewFrame(Step, _game.currentFrame + 1, deltaTime);
                _PackInitFrameForWaitUser(player, deltaTime, first);
                entry.frameDatasAry.Add(first);
            }
        }
    }

    /// <summary>Adds the current frame to each catch-up, and completes those that have both their frames.</summary>
    protected void _PackAndSendFrameDatasToWaitUsers(uint deltaTime)
    {
        const string Step = nameof(_PackAndSendFrameDatasToWaitUsers);
        foreach (_WaitPackFrameUser entry in _WaitPackFrameUsers.ToArray())
        {
            if (PlayerOf(entry, Step) is not { } player)
            {
                continue;
            }

            // A paused game has not made the first frame yet; the catch-up goes on once it has.
            List<PGMSG_S2C_FrameDatas> frames = entry.frameDatasAry;
            if (frames is [var first, ..] && first.frameStates.frame > _game.currentFrame)
            {
                continue;
            }

            PGMSG_S2C_FrameDatas? current = frames.Find(frame => frame.frameStates.frame == _game.currentFrame);
            if (current is null)
            {
                frames.Add(current = NewFrame(Step, _game.currentFrame, deltaTime));
            }

            _PackFrameForWaitUser(player, deltaTime, current);
            if (frames.Count >= CatchUpFrameCount)
            {
                CompleteCatchUp(entry, player);
            }
        }
    }

    private void BeginCatchUp(ulong userid)
    {
        if (_WaitPackFrameUsers.Count(entry => entry.userid == userid) < MaxCatchUpsPerUser)
        {
            _WaitPackFrameUsers.Add(new _WaitPackFrameUser(userid, []));
        }
    }

    /// <summary>Null for an entry that is over: a hook has removed its user, or the user has no player.</summary>
    private SPeerGamePlayer? PlayerOf(_WaitPackFrameUser entry, string step)
    {
        if (!_WaitPackFrameUsers.Contains(entry))
        {
            return null;
        }

        SPeerGamePlayer? player = GetUserPlayer(entry.userid);
        if (player is null)
        {
            Debug.LogError($"PeerGameRoom {step} {RoomID} uid:{entry.userid} not in _UserPlayers");
            DropCatchUps(entry.Equals);
        }

        return player;
    }

    private void CompleteCatchUp(_WaitPackFrameUser entry, SPeerGamePlayer player)
    {
        (ulong userid, List<PGMSG_S2C_FrameDatas> frames) = entry;
        _UserReady[userid] = true;
        _UserReconnected.Remove(userid);
        _BeforeSendFrameDatasToWaitUsers(userid);
        if (frames.Count == 0)
        {
            // The hook has removed the user.
            return;
        }

        SendUserMsg(userid, PeerGameMsgID.S2C_RoomStart, new PGMSG_S2C_RoomStart
        {
            roomID = RoomID,
            gameMaxTimeSec = SecondsLeftOf(_gameMaxTimeSec),
            gameUserMaxTimeSec = (uint)player.RoomTimeLeftSec,
            gameFinishTimeSec = SecondsLeftOf(_gameFinishTimeSec - (_needHideFinishTime ? _hideGameFinishTimeSec : 0L)),
            users = UserSummaries(),
            startFrame = frames[0].frameStates.frame,
        });
        foreach (PGMSG_S2C_FrameDatas frame in frames)
        {
            SendUserMsg(userid, PeerGameMsgID.S2C_FrameDatas, frame);
        }

        DropCatchUps(entry.Equals);
    }

    private uint SecondsLeftOf(long secondsFromStart) =>
        uint.CreateSaturating(StartTimeSec + secondsFromStart - NowSec);

    private void DropCatchUps(Predicate<_WaitPackFrameUser> match)
    {
        foreach (_WaitPackFrameUser entry in _WaitPackFrameUsers.FindAll(match))
        {
            entry.frameDatasAry.ForEach(frame => frame.ReturnToPools());
            entry.frameDatasAry.Clear();
        }

        _WaitPackFrameUsers.RemoveAll(match);
    }

    /// <summary>One catch-up. Its list of frames also tells it from another of the same user.</summary>
    protected readonly record struct _WaitPackFrameUser(ulong userid, List<PGMSG_S2C_FrameDatas> frameDatasAry);
}
