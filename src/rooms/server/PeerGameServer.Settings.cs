using Tickroom.Core;
using Tickroom.Network;

namespace Tickroom.Rooms;

// The bounds of what one client may cost, each checked when it is set. The receive buffer's bound holds for the
// connections accepted from then on, the others from the next time that they are measured.
public partial class PeerGameServer
{
    private const int MaxRate = int.MaxValue;

    /// <summary>
    /// The most bytes that wait for one connection accepted from now on, and so the longest envelope that it can send.
    /// A client that exceeds it is disconnected. From 64 bytes to 1 GiB.
    /// </summary>
    public int MaxReceiveBufferBytes
    {
        get;
        set => field = SettingRange.Check(value, 64, 1 << 30, nameof(MaxReceiveBufferBytes));
    } = UdpCientInfo.DefaultMaxReceiveBytes;

    /// <summary>
    /// A client that gets four seconds' worth of envelopes ahead of this rate is disconnected. A long envelope counts
    /// once for each packet that it fills. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxEnvelopesPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxEnvelopesPerSecond));
    } = 500;

    /// <summary>
    /// The rate, in packets, at which a room passes one user's chat on to everyone. What gets four seconds' worth ahead
    /// of it is dropped, as is a single chat message of that size. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxRelayedPacketsPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxRelayedPacketsPerSecond));
    } = 10;

    /// <summary>
    /// The rate at which one user's logins and ready messages before the start make a room tell everyone how many are
    /// ready. The counts that get four seconds' worth ahead of it wait, and only the latest is sent when there is room.
    /// From 1 to 2,147,483,647.
    /// </summary>
    public int MaxRelayedReadyCountsPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxRelayedReadyCountsPerSecond));
    } = 10;

    /// <summary>
    /// How long a connection may take to present its login. One that takes longer is disconnected by the tick, so a
    /// peer that knows the connection key but no user costs its resources for this long at most. A new connection
    /// from the same end point within that time does not start it afresh. From 1 ms to 1 hour.
    /// </summary>
    public TimeSpan LoginTimeout
    {
        get;
        set => field = SettingRange.Check(value, TimeSpan.FromMilliseconds(1), TimeSpan.FromHours(1), nameof(LoginTimeout));
    } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How many connections may wait for their login at once. When all places are taken, a new connection takes the
    /// place of the one whose deadline comes first, which is disconnected: so a login presented within a second of its
    /// accept gets in while fewer than this many connections a second arrive. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxPendingLogins
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxPendingLogins));
    } = 16384;

    /// <summary>
    /// How many of the <see cref="MaxPendingLogins"/> places the connections from one address may hold at once once a
    /// quarter of them are taken, so that a few addresses cannot keep everyone else out. Further ones are disconnected
    /// on arrival. Below a quarter, any address may take more: many players behind one address that connect at once
    /// still get in while nobody else waits. From 1 to 2,147,483,647.
    /// </summary>
    public int MaxPendingLoginsPerAddress
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxPendingLoginsPerAddress));
    } = 64;

    /// <summary>
    /// The rate at which one user's repeated faults are logged, such as commands that the game refuses or envelopes
    /// that cannot be read. Four seconds' worth may come at once; the lines beyond are counted, not written. From 1 to
    /// 2,147,483,647. They count towards the ceiling of <see cref="PeerLog"/> too, but not towards an address's share:
    /// users behind one address each have their own.
    /// </summary>
    public int MaxFaultLinesPerSecond
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxFaultLinesPerSecond));
    } = 5;

    /// <summary>
    /// Passes every line that a peer can cause, per source address and in all, and the listener's too once
    /// <see cref="Init(INetListener)"/> has run: connects and disconnects, refused logins, kicks and faults. Its
    /// settings are those of the log; the lines it holds back are counted in a "PeerGameServer N more not logged" line.
    /// </summary>
    public LogLimiter PeerLog { get; } = new(nameof(PeerGameServer));
}
