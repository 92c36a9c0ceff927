namespace Tickroom.Art;

/// <summary>The house letters: one round stroke, leaning forward. Drawn here, so they owe nothing to a font.</summary>
internal static class Lettering
{
    /// <summary>Stands for an O drawn as the zone's dial.</summary>
    public const char DialO = '@';

    /// <summary>Stands for an O drawn as a player's disc.</summary>
    public const char DiscO = '*';

    public const string Logo = "TICKR*@M";

    private const float Weight = 34;
    private const float Gap = 47;

    // Centre lines on a body 100 high whose top left is the origin.
    private static readonly Dictionary<char, (float Width, string Shape)> Letters = new()
    {
        [' '] = (0, ""),
        ['C'] = (74, "M 76 8 A 50 50 0 1 0 76 92"),
        ['D'] = (76, "M 0 0 H 26 A 50 50 0 0 1 26 100 H 0 Z"),
        ['E'] = (58, "M 58 0 H 0 V 100 H 58 M 0 50 H 48"),
        ['H'] = (70, "M 0 0 V 100 M 70 0 V 100 M 0 50 H 70"),
        ['I'] = (0, "M 0 0 V 100"),
        ['K'] = (66, "M 0 0 V 100 M 62 0 L 6 56 M 28 42 L 68 100"),
        ['L'] = (52, "M 0 0 V 100 H 54"),
        ['M'] = (96, "M 0 100 V 0 L 48 66 L 96 0 V 100"),
        ['N'] = (74, "M 0 100 V 0 L 74 100 V 0"),
        ['R'] = (64, "M 0 100 V 0 H 34 A 30 30 0 0 1 34 60 H 0 M 36 60 L 66 100"),
        ['T'] = (76, "M 0 0 H 76 M 38 0 V 100"),
        ['Z'] = (68, "M 0 0 H 68 L 0 100 H 68"),
        [DialO] = (100, Circle(50, 50, 52)),
        [DiscO] = (100, Circle(50, 50, 52)),
    };

    /// <summary>How far right of the text's centre the centre of one letter lies.</summary>
    public static float Offset(string text, int index) =>
        (Advance(text[..index]) - Advance(text[(index + 1)..])) / 2;

    /// <summary>Draws a line centred on the origin.</summary>
    /// <param name="size">The scale of the letter at an index, for letters that pop in.</param>
    public static void Write(this SKCanvas canvas, string text, Func<int, float>? size = null)
    {
        // Layer by layer, so that the outlines of neighbours merge.
        foreach (var layer in new[] { Shadow, Outline, Side, Face })
        {
            for (int i = 0; i < text.Length; i++)
            {
                using var letter = canvas.At(Offset(text, i), 0, size?.Invoke(i) ?? 1);
                canvas.Skew(-0.1f, 0);
                canvas.Translate(-Letters[text[i]].Width / 2, -50);
                layer(canvas, text[i]);
            }
        }
    }

    private static float Advance(string text) => text.Sum(letter => Letters[letter].Width + Gap);

    private static SKColor ColorOf(char letter) => letter switch { DialO => Gold, DiscO => Coral, _ => Mist };

    private static void Shadow(SKCanvas canvas, char letter) =>
        canvas.Line(Letters[letter].Shape, Weight + 40, Violet.Fade(0.4f), blur: 22);

    private static void Outline(SKCanvas canvas, char letter) => Extrude(canvas, letter, Weight + 20, Ink);

    private static void Side(SKCanvas canvas, char letter) =>
        Extrude(canvas, letter, Weight, ColorOf(letter) == Mist ? Violet : ColorOf(letter).Dark(0.4f));

    private static void Extrude(SKCanvas canvas, char letter, float weight, SKColor color)
    {
        for (int depth = 0; depth <= 12; depth += 2)
        {
            using var lowered = canvas.At(0, depth);
            canvas.Line(Letters[letter].Shape, weight, color);
        }
    }

    private static void Face(SKCanvas canvas, char letter)
    {
        var color = ColorOf(letter);
        var top = color == Mist ? White : color.Light(0.45f);
        canvas.Line(Letters[letter].Shape, Weight, Vertical(-17, 117, top, top.Mix(color, 0.4f), color));

        using var centre = canvas.At(50, 50);
        if (letter == DialO)
        {
            canvas.Fill(Circle(0, 0, 36), Night);
            canvas.Line(Ticks(12, 48, 57), 5, Amber.Dark(0.3f));
            canvas.Line("M 0 -22 V 0 L 15 10", 10, White);
        }
        else if (letter == DiscO)
        {
            canvas.Disc(52 + (Weight / 2), Coral);
        }
    }
}
