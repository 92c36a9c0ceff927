using Tickroom.Engine;
using Tickroom.Game;
using Tickroom.Sample.Rules;

namespace Tickroom.Sample.Client;

/// <summary>Shown from the login until the match's first frame.</summary>
internal sealed class MatchmakingScreen : Screen
{
    // How far the discs and the texts move down when the button goes, to keep the card's content in its middle.
    private const float DropWithoutButton = 100;

    private readonly Session _session;
    private readonly Node[] _discs;
    private readonly Label _status;
    private readonly Label _detail;
    private readonly IGSUIButtonControl _cancel;

    // Null when the screen has just opened, so that it starts where it belongs.
    private float? _drop;

    public MatchmakingScreen(Session session)
        : base(dimming: 0.45f)
    {
        _session = session;
        Node card = Node.AddChild("Card").Sized(1300, 700).WithCard();
        _discs = [.. Theme.Seats.Select((_, seat) => card.AddChild("Disc").WithDisc(seat, 92))];
        _status = card.AddChild("Status").AddText("", 80, Rgba.White);
        _detail = card.AddChild("Detail").AddText("", 42, Theme.Mist);
        _cancel = AddButton(Texts.Cancel, isMain: false, 0, 220, session.Cancel);
    }

    protected override void Refresh(float delta)
    {
        (_status.Text, _detail.Text) = _session.Phase switch
        {
            ZonePhase.LoggingIn => (Texts.LoggingIn, Texts.OneMoment),
            ZonePhase.Matching => (Texts.Matching, Texts.Waiting(_session.Client!.Waiting)),
            _ => (Texts.Joining, Texts.OneMoment),
        };

        // Once the match is made, the others are counting on this player.
        bool canCancel = _session.Phase != ZonePhase.Joining;
        _cancel.SetVisible(canCancel);
        float wanted = canCancel ? 0 : DropWithoutButton;
        float drop = _drop is { } last ? float.Lerp(last, wanted, Theme.Ease(delta, 0.1f)) : wanted;
        _drop = drop;
        _status.Node.At(0, -30 + drop);
        _detail.Node.At(0, 70 + drop);
        for (int i = 0; i < _discs.Length; i++)
        {
            float hop = Math.Max(0, MathF.Sin((SecondsOpen * 5) - (i * 0.6f)));
            _discs[i].At((i - ((_discs.Length - 1) / 2f)) * 120, -180 + drop - (50 * hop));
        }
    }

    protected override void _OnOpen()
    {
        base._OnOpen();
        _drop = null;
    }
}
