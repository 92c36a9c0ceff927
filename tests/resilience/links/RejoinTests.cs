using Tickroom.Sample.Rules;

namespace Tickroom.Resilience.Tests;

public sealed class RejoinTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // The server hears the old connection close, after the lobby has announced the new one.
    public async Task A_bot_that_is_cut_off_rejoins_and_converges(bool bothWays)
    {
        // The match outlasts the test, so that a slow machine cannot make the bot come back too late.
        await using RelayedMatch rig = await RelayedMatch.StartAsync(LinkQuality.Bad, bots: 3, ZoneRules.MaxSeconds);
        await rig.PlayUntilAsync("all play", () => rig.Clients.All(client => client.Game?.FramesPlayed > 3));
        ZoneClientGame?[] firstGames = [.. rig.Clients.Select(client => client.Game)];

        rig.Relay.CutFirstConnection(bothWays ? UdpRelay.Cut.BothWays : UdpRelay.Cut.ToClient);
        await rig.PlayUntilAsync("one gives up", () => rig.Clients.Any(client => client.Phase == ZonePhase.Rejoining));
        ZoneClient lost = rig.Clients.Single(client => client.Phase == ZonePhase.Rejoining);
        await rig.PlayUntilAsync("it is back", () => lost is { Phase: ZonePhase.Playing, OwnDisc.IsAway: false });

        // Over a bad link frames are played in bursts, and two bots seldom rest on the same one.
        rig.Relay.Mend();
        ZoneClient witness = rig.Clients.First(client => client != lost);
        (HashSet<string> seenByLost, HashSet<string> seenByWitness) = ([], []);
        await rig.PlayUntilAsync("it shows what the others show", () =>
        {
            seenByLost.Add(PictureOf(lost.Game!));
            seenByWitness.Add(PictureOf(witness.Game!));
            return seenByLost.Count(seenByWitness.Contains) >= 3;
        });

        Assert.Equal([lost], rig.Clients.Where(client => !firstGames.Contains(client.Game)));
        Assert.All(rig.Clients, client => Assert.Equal(
            client.Game!.currentFrame - client.Game.StartFrame + 1, client.Game.FramesPlayed));
    }

    /// <summary>Without what is predicted, which differs from one client to the next.</summary>
    private static string PictureOf(ZoneClientGame game)
    {
        game.RollBackToFrame(game.currentFrame);
        return $"{game.Arena.Zone!.State.ElapsedMS} {string.Concat(game.Arena.Discs.Select(PlayerResult.Of))}";
    }
}
