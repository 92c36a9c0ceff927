using Tickroom.Sample.Rules;

namespace Tickroom.Resilience.Tests;

public sealed class BadNetworkTests
{
    [Fact]
    public async Task Every_bot_plays_every_frame_and_ends_in_the_servers_state()
    {
        await using RelayedMatch rig = await RelayedMatch.StartAsync(LinkQuality.Bad, ZoneRules.MaxPlayers, seconds: 4);

        await rig.Match.PlayAsync(CancellationToken.None);

        rig.AssertEveryBotPlayedEveryFrame();
    }
}
