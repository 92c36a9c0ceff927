namespace Tickroom.Desktop;

/// <summary>
/// Breaks a paragraph after blanks and hyphens and between Chinese characters, and inside a word only when the word
/// is wider than a whole line.
/// </summary>
internal static class LineBreaker
{
    private const char FirstIdeographic = '\u2E80';
    private const string NeverFirst = "，。、！？：；）」』】》…,.!?:;)%";
    private const string NeverLast = "（「『【《(";

    /// <summary>
    /// The lines, without the blanks at their ends. An empty paragraph is one empty line. Letters are spelled only as
    /// far as the lines taken need, and one line further.
    /// </summary>
    public static IEnumerable<List<Letter>> Break(Spelling paragraph, float maxWidth)
    {
        int start = 0;
        do
        {
            int next = StartOfNextLine(paragraph, start, maxWidth);
            int end = next;
            while (end > start && IsBlank(paragraph.Letters[end - 1]))
            {
                end--;
            }

            yield return paragraph.Letters[start..end];
            start = next;
        }
        while (paragraph.Has(start));
    }

    public static bool IsBlank(Letter letter) => letter.Text == " ";

    private static int StartOfNextLine(Spelling paragraph, int start, float maxWidth)
    {
        List<Letter> letters = paragraph.Letters;
        int? lastChance = null;
        float width = 0;
        int i = start;
        for (; paragraph.Has(i); i++)
        {
            width += letters[i].Width;
            if (i == start || IsBlank(letters[i]))
            {
                continue;
            }

            lastChance = CanBreak(letters[i - 1].Text[0], letters[i].Text[0]) ? i : lastChance;
            if (width > maxWidth)
            {
                return lastChance ?? i;
            }
        }

        return i;
    }

    private static bool CanBreak(char before, char after) =>
        (before is ' ' or '-' or >= FirstIdeographic || after >= FirstIdeographic)
        && !NeverFirst.Contains(after)
        && !NeverLast.Contains(before);
}
