/*
 * Builds the notices that BootScene hands to the Loader. AddFrame makes the hidden root, the panel
 * and its two labels, and AddButton makes each button. The public methods wire these into a
 * component on the root node, so showing that node shows the whole notice. Labels start empty, and
 * the component holds them to be filled in.
 */
using Tickroom.Boot;
using Tickroom.Engine;

namespace Tickroom.App;

/// <summary>The three notices: each a badge, a title, a message and its buttons, over the dimmed screen.</summary>
internal static class Notices
{
    /// <summary>
    /// Counted downwards from the panel's centre, as are the badge at -300, the title at -146 and
    /// the message at 4.
    /// </summary>
    private const float ButtonY = 186;
    private const float ButtonPadding = 60;
    private const float MessageWidth = 1140;

    public static DownloadNotiy AddDownload(Node canvas)
    {
        (Node notice, Node panel, Label title, Label message) = AddFrame(canvas, "DownloadNotiy", "BadgeDownload");
        (Button exit, Label exitText) = AddButton(panel, "ExitBtn", x: -250, main: false);
        (Button go, Label goText) = AddButton(panel, "ContinueBtn", x: 250, main: true);
        return notice.Add(new DownloadNotiy
        {
            title = title,
            DownloadSizeText = message,
            ContinueBtn = go,
            continueBtnText = goText,
            ExitBtn = exit,
            exitBtnText = exitText,
        });
    }

    public static NetworkErrorNotify AddNetworkError(Node canvas)
    {
        (Node notice, Node panel, Label title, Label message) = AddFrame(canvas, "NetworkErrorNotify", "BadgeNetwork");
        // Replaces the y of 4 from AddFrame, lifting the message by 26 to make room for the
        // countdown at 60.
        message.Node.At(0, -22);
        (Button retry, Label retryText) = AddButton(panel, "RetryBtn", x: 0, main: true);
        return notice.Add(new NetworkErrorNotify
        {
            TitleTxt = title,
            ContentTxt = message,
            RetryBtn = retry,
            RetryTxt = retryText,
            AutoRefreshLeftTimeTxt = panel.AddChild("Countdown").At(0, 60).AddLabel(48, Theme.Gold),
        });
    }

    public static VerUpdateNotify AddVersionUpdate(Node canvas)
    {
        (Node notice, Node panel, Label title, Label message) = AddFrame(canvas, "VerUpdateNotify", "BadgeStore");
        (Button store, Label storeText) = AddButton(panel, "ConfirmBtn", x: 0, main: true);
        return notice.Add(new VerUpdateNotify
        {
            title = title,
            content = message,
            confirmBtn = store,
            confirmBtnText = storeText,
        });
    }

    private static (Node Notice, Node Panel, Label Title, Label Message) AddFrame(
        Node canvas, string name, string badge)
    {
        Node notice = canvas.AddChild(name).Stretch().Hidden();
        notice.Add(new Panel(Theme.Ink with { A = 0.2f }));
        // Fade starts over whenever its node is enabled, so each showing begins at opacity 0 and
        // is half visible after 0.075 seconds.
        notice.Add(new Fade(from: 0, to: 1, seconds: 0.15f));

        Node panel = notice.AddChild("Panel").WithPicture("NoticePanel").At(0, 40);
        panel.AddChild("Badge").WithPicture(badge, scale: 0.9f).At(0, -300);
        // The title's height of 0 holds it to one line, while the message may wrap within 1140 by
        // 200.
        return (
            notice,
            panel,
            panel.AddChild("Title").At(0, -146).Sized(MessageWidth, 0).AddLabel(68, Rgba.White),
            panel.AddChild("Message").At(0, 4).Sized(MessageWidth, 200).AddLabel(44, Theme.Mist, bold: false));
    }

    private static (Button Button, Label Text) AddButton(Node panel, string name, float x, bool main)
    {
        Node button = panel.AddChild(name).WithPicture(main ? "ButtonMain" : "ButtonPlain").At(x, ButtonY);
        // Reads the size that WithPicture has just taken from the picture, so this must come after
        // it. A picture 400 wide leaves 340 for the text, 30 free on each side.
        Node text = button.AddChild("Text").Sized(button.Size.X - ButtonPadding, 0);
        return (button.Add<Button>(), text.AddLabel(50, main ? Theme.Ink : Rgba.White));
    }
}
