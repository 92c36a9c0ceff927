using Tickroom.Core;
using Tickroom.Sample.Rules;
using Random = Tickroom.Core.Random;

namespace Tickroom.Sample.Backend;

/// <summary>A real client that asks for one match and plays it, a little worse than an attentive person.</summary>
public sealed class Bot(string name, int lobbyPort, bool isFiller) : IDisposable
{
    private static readonly string[] Names =
        ["Juniper", "Otto", "Mirabel", "Pixel", "Tansy", "Bruno", "Kiko", "Wren", "Dario", "Nell", "Fennec", "Suki"];

    private readonly float _eagerness = Random.Range(0.7f, 0.95f);
    private Vector2 _goal = Arena.Centre;
    private int _untilNextLookMS;

    public ZoneClient Client { get; } =
        new("127.0.0.1", lobbyPort, name, isFiller ? ZoneLobbyMessages.FillerPlatform : "bot");

    /// <summary>It has left the room after its match, or has failed.</summary>
    public bool IsDone =>
        Client.Phase == ZonePhase.Failed || (Client.Phase == ZonePhase.Finished && !Client.udpConnecter.IsConnected);

    /// <summary>Any twelve numbers in a row give different names.</summary>
    public static string NameFor(int number) => Names[number % Names.Length];

    public void Update(uint deltaTimeMS)
    {
        Client.Update(deltaTimeMS);
        if (Client.Phase == ZonePhase.Idle)
        {
            Client.FindMatch();
        }
        else if (Client is { Phase: ZonePhase.Playing, Game.Arena.Zone: { } zone, OwnDisc: { } disc })
        {
            Chase(zone, disc, deltaTimeMS);
        }
    }

    public void Dispose() => Client.Dispose();

    private void Chase(Zone zone, Disc disc, uint deltaTimeMS)
    {
        if ((_untilNextLookMS -= (int)deltaTimeMS) <= 0)
        {
            _untilNextLookMS = Random.Range(400, 1400);
            var aside = new Vector2(Random.Range(-0.8f, 0.8f), Random.Range(-0.8f, 0.8f));
            _goal = zone.State.Position + (aside * Zone.Radius);
        }

        // Aiming from where the disc is drifting to keeps it from overshooting.
        Vector2 toGoal = _goal - (disc.State.Position + (disc.State.Velocity * 0.3f));
        Client.Steer(Movement.Limit(toGoal / 300, _eagerness));
    }
}
