/*
 * Shows the final standings of the game that the client still holds, which is why MainScene opens
 * it only in the finished phase. The menu button drops the client; playing again keeps it, and the
 * session's next update asks it for another match.
 */
using Tickroom.Engine;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>The final standings, and the way into the next match.</summary>
internal sealed class ResultsScreen : Screen
{
    private readonly Session _session;
    private readonly Label _headline;
    private readonly Scoreboard _scores;

    public ResultsScreen(Session session)
        : base(dimming: 0.45f)
    {
        _session = session;
        Node card = Node.AddChild("Card").Sized(1300, 1300).WithCard();
        _headline = card.AddChild("Headline").At(0, -536).AddText("", 108, Theme.Gold).Outlined();
        _scores = new Scoreboard(card.AddChild("Rows").At(0, -8).Sized(1140, 864));
        AddButton(Texts.Menu, isMain: false, -250, 528, session.Leave);
        AddButton(Texts.PlayAgain, isMain: true, 250, 528, session.Play);
    }

    protected override void Refresh(float delta)
    {
        ZoneClient client = _session.Client!;
        _scores.Show(client, delta);
        // Without a disc of the player's own there is no place to announce, so the plain heading
        // is shown.
        _headline.Text = client.OwnDisc is { } own ? Texts.Place(client.Game!.Arena.PlaceOf(own)) : Texts.Scores;
    }
}
