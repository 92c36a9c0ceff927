using Tickroom.Engine;

namespace Tickroom.Sample.Client;

/// <summary>A line of bad news.</summary>
internal sealed class Banner(Node node)
{
    private readonly Label _text =
        node.Sized(1400, 124).WithCard(Panel.Round, Theme.Coral).AddChild("Text").AddText("", 48, Rgba.White);

    /// <summary>An empty text hides the banner.</summary>
    public void Show(string text) => (_text.Text, node.Active) = (text, text != "");
}
