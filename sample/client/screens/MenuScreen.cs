/*
 * Offers the way into a match and shows what ended the last attempt. The play button only records
 * the wish in the session; MainScene changes the screen once the phase moves on.
 */
using Tickroom.Engine;

namespace Tickroom.Sample.Client;

/// <summary>The title, the way into a match, and the reason if the last one failed.</summary>
internal sealed class MenuScreen : Screen
{
    private readonly Session _session;
    private readonly Banner _failure;

    public MenuScreen(Session session)
        : base(dimming: 0)
    {
        _session = session;
        Node title = Node.AddChild("Title").Anchored(0.5f, 0.17f).Sized(1968, 360).At(0, -80);
        title.AddPicture("title");
        title.AddChild("Tagline").At(0, 190).AddText(Texts.Tagline, 56, Rgba.White).Outlined();

        _failure = new Banner(Node.AddChild("Failure").At(0, 290));
        AddButton(Texts.Play, isMain: true, 0, 480, session.Play);
        Node.AddChild("Controls").At(0, 620).AddText(Texts.Controls, 40, Theme.Mist).Outlined();
    }

    /// <summary>
    /// A failure stays up until Play accepts the lobby's address and clears it.
    /// </summary>
    protected override void Refresh(float delta) => _failure.Show(Texts.Of(_session.Failure));
}
