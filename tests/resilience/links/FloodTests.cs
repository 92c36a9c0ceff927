using System.Diagnostics;
using Tickroom.Network;
using Tickroom.Sample.Backend;
using Tickroom.Sample.Rules;
using Xunit.Abstractions;

namespace Tickroom.Resilience.Tests;

public sealed class FloodTests(ITestOutputHelper output)
{
    private static readonly int MatchSeconds = TestSetting.Number("TICKROOM_FLOOD_SECONDS", 2);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_flood_from_one_player_costs_the_others_no_frame(bool isFlatOut)
    {
        // On loopback alone the others could take in whatever is passed on to them, and the test would show nothing.
        await using RelayedMatch rig = await RelayedMatch.StartAsync(new(DelayMS: 150), bots: 3, MatchSeconds);
        int chatPackets = 0;
        rig.Clients[0].evtOnRoomChat += chat => chatPackets += 1 + (chat.message.Length / UdpDefine.MTU_OVERRIDE);

        // The room is there but cannot start, since the bots stand still until they are played again.
        await rig.PlayUntilAsync("there is a room", () => rig.Clients.Any(client => client.Phase == ZonePhase.Joining));
        var flooder = new Flooder(rig.Host);
        await flooder.EnterAsync();
        var flooded = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        Task flood = BotLoop.RunAsync(Flood, stop.Token);
        await rig.Match.PlayAsync(CancellationToken.None);
        await stop.CancelAsync();
        await flood;
        flooder.DisconnectUdp();

        output.WriteLine($"{flooder.Envelopes} envelopes over {flooder.Logins} logins; " +
            $"{chatPackets} packets of chat reached a bot in {flooded.Elapsed.TotalSeconds:0} s");
        rig.AssertEveryBotPlayedEveryFrame();
        Assert.Equal(isFlatOut, rig.ServerHasKicked);
        Assert.InRange(chatPackets, 1, (flooded.Elapsed.TotalSeconds + 4) * 10);

        bool Flood(uint deltaTimeMS)
        {
            flooder.LetsStart = flooder.Envelopes > 400;
            flooder.Flood(deltaTimeMS, isFlatOut);
            if (!rig.Match.Bots.All(bot => bot.IsDone) || (isFlatOut && !rig.ServerHasKicked))
            {
                return true;
            }

            flooder.DisconnectUdp();
            return false;
        }
    }
}
