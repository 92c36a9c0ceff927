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

    /// <summary>The lines, without the blanks at their ends. An empty paragraph is one empty line.</summary>
    public static IEnumerable<List<Letter>> Break(List<Letter> paragraph, float maxWidth)
    {
        int start = 0;
        do
        {
            int next = StartOfNextLine(paragraph, start, maxWidth);
            int end = next;
            while (end > start && IsBlank(paragraph[end - 1]))
            {
                end--;
            }

            yield return paragraph[start..end];
            start = next;
        }
        while (start < paragraph.Count);
    }

    private static int StartOfNextLine(List<Letter> letters, int start, float maxWidth)
    {
        int? lastChance = null;
        float width = 0;
        for (int i = start; i < letters.Count; i++)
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

        return letters.Count;
    }

    private static bool IsBlank(Letter letter) => letter.Text == " ";

    private static bool CanBreak(char before, char after) =>
        (before is ' ' or '-' or >= FirstIdeographic || after >= FirstIdeographic)
        && !NeverFirst.Contains(after)
        && !NeverLast.Contains(before);
}
