/*
 * Runs the match on screen: each refresh sends the player's steering to the client, then draws the
 * arena, the scores, the clock, the latency and any trouble with the link. MainScene opens it only
 * while the session is playing or rejoining, and Refresh counts on the client, its game and the
 * zone being there. The arena view also serves the steering, as it turns the pointer's pixels into
 * arena units.
 */
using System.Numerics;
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The match: the arena, the scores, the clock and the state of the link. It also steers.</summary>
internal sealed class MatchScreen : Screen
{
    private const float ArenaX = 250;
    private const float ArenaY = 36;
    private const float ArenaScale = 0.61f;
    private const int HurrySeconds = 5;
    private const int SlowLinkMS = 150;

    // A shorter stall is over before anyone could read about it.
    private const float StallNoticeSeconds = 0.7f;

    // A disc slows down this close to the pointer, in arena units, so that it comes to rest under it.
    private const float ArrivalDistance = 300;

    private readonly Session _session;
    private readonly ArenaView _arena;
    private readonly Scoreboard _scores;
    private readonly Label _clock;
    private readonly Label _latency;
    private readonly Banner _trouble;
    private float _stalledSeconds;

    public MatchScreen(Session session)
        : base(dimming: 0.86f)
    {
        _session = session;
        Node arena = Node.AddChild("Arena").At(ArenaX, ArenaY);
        // Everything inside the arena is laid out in the rules' units, and only this scale fits it
        // to the screen.
        arena.Scale = new Vector2(ArenaScale);
        _arena = new ArenaView(arena);

        Node card = Node.AddChild("Scores").At(-1000, ArenaY).Sized(450, 1118).WithCard(cornerRadius: 44);
        card.AddChild("Heading").At(0, -484).AddText(Texts.Scores, 50, Theme.Mist);
        _scores = new Scoreboard(card.AddChild("Rows").At(0, 56).Sized(410, 960));

        Node.AddChild("Title").At(-1000, -614).Sized(525, 96).AddPicture("title");
        Node clock = Node.AddChild("Clock").At(ArenaX, -618).Sized(300, 120).WithCard(Panel.Round);
        _clock = clock.AddChild("Text").At(0, -3).AddText("", 78, Rgba.White);
        _latency = Node.AddChild("Latency").At(1216, -590).AddText("", 36, Theme.Mist, Align.End);
        Node.AddChild("Controls").At(ArenaX, 654).AddText(Texts.Controls, 36, Theme.Mist with { A = 0.75f });
        _trouble = new Banner(Node.AddChild("Trouble").At(ArenaX, ArenaY));
    }

    protected override void Refresh(float delta)
    {
        ZoneClient client = _session.Client!;
        ZoneClientGame game = client.Game!;
        client.Steer(ReadSteering(client.OwnDisc).ToCore());
        _arena.Show(client, delta);
        _scores.Show(client, delta);

        // Rounds up, so 61,001 ms shows as 1:02 and 0:00 appears only when no time is left.
        uint seconds = (game.Arena.Zone!.State.LeftMS + 999) / 1000;
        _clock.Text = $"{seconds / 60}:{seconds % 60:00}";
        _clock.Color = seconds <= HurrySeconds ? Theme.Coral : Rgba.White;
        _latency.Text = Texts.Latency(client.LatencyMS);
        _latency.Color = client.LatencyMS >= SlowLinkMS ? Theme.Coral : Theme.Mist;

        // One frame without a stall starts the count again, so short stalls do not add up to a
        // notice.
        _stalledSeconds = game.IsStalled ? _stalledSeconds + delta : 0;
        // Rejoining goes before a stall, and the empty text stands for no trouble.
        _trouble.Show(
            client.Phase == ZonePhase.Rejoining ? Texts.Rejoining
            : _stalledSeconds > StallNoticeSeconds ? Texts.Stalled
            : "");
    }

    /// <summary>
    /// The pointer wins over the keys while it is down, but without a disc of the player's own
    /// there is nothing to measure from and the keys are read.
    /// </summary>
    private Vector2 ReadSteering(Disc? own)
    {
        InputState input = GameEngine.Current.Input;
        if (input.IsPointerDown && own is not null)
        {
            // Measured from where the disc is predicted to be 250 ms after its last state. A
            // pointer 150 units from there gives a length of 0.5, and beyond 300 units the length
            // passes 1.
            return (_arena.FromScreen(input.PointerPosition) - own.PositionAfter(250).ToEngine()) / ArrivalDistance;
        }

        // Opposite keys cancel out, and down is positive, as on the screen. Two directions at once
        // give a length of about 1.41.
        return new Vector2(
            Held(Key.Right, Key.D) - Held(Key.Left, Key.A), Held(Key.Down, Key.S) - Held(Key.Up, Key.W));

        // An arrow and its letter held together still count as 1.
        int Held(Key arrow, Key letter) => input.IsDown(arrow) || input.IsDown(letter) ? 1 : 0;
    }
}
