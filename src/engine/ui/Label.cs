namespace Tickroom.Engine;

/// <summary>
/// Text in its node's rectangle, which it may overflow. Its material gives it an outline and a shadow. What cannot be
/// shown of a text, however long, is cut, and the last line shown ends in an ellipsis.
/// </summary>
public sealed class Label : Visual
{
    public Label()
        : this("")
    {
    }

    public Label(string text, float fontSize = 32)
    {
        (Text, FontSize) = (text, fontSize);
        PointerTarget = false;
    }

    /// <summary>Plain text; a line feed begins a new line. A change shows in the next frame drawn.</summary>
    public string Text { get; set; }

    public Typeface Font { get; set; } = Typeface.Default;

    /// <summary>The height of the em, in the node's units.</summary>
    public float FontSize { get; set; }

    public bool Bold { get; set; }

    /// <summary>Breaks lines that are wider than the rectangle, if that has a width.</summary>
    public bool Wrap { get; set; } = true;

    public Align AlignX { get; set; } = Align.Center;

    public Align AlignY { get; set; } = Align.Center;

    /// <summary>
    /// Whether lines may run on past the bottom of the rectangle. When false, those that do not fit are left out; a
    /// rectangle without a height still holds one line.
    /// </summary>
    public bool Overflow { get; set; } = true;

    /// <summary>
    /// The most letters laid out, and the most lines, far more than a screen holds: the bound on the work that one text
    /// can cost.
    /// </summary>
    public int MaxLetters { get; set; } = 100_000;

    private protected override Material DefaultMaterial => Font.Material;

    internal override void Draw(IPainter painter, in Placed place)
    {
        if (!string.IsNullOrEmpty(Text) && FontSize > 0)
        {
            bool wrap = Wrap && place.Bounds.Width > 0;
            var style = new TextStyle(Font, FontSize, Bold, wrap, AlignX, AlignY, Overflow, MaxLetters);
            painter.DrawText(BrushFor(place), Text, style);
        }
    }
}
