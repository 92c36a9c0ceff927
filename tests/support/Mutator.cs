namespace Tickroom.Testing;

/// <summary>Damages copies of valid inputs. The same seed gives the same inputs.</summary>
internal sealed class Mutator(IReadOnlyList<byte[]> valid, int seed)
{
    private const int MaxEdits = 4;

    // Lengths and counts at their limits in both byte orders, and what gives a text or a path its structure.
    private static readonly byte[][] Tokens =
    [
        .. ((string[])["00", "7F", "80", "FF", "00000000", "FFFFFFFF", "FFFFFF7F", "7FFFFFFF", "00000080", "01000020"])
            .Select(Hex.Parse),
        .. ((string[])[
            "\"", "\\", "\\ud800", "\\u0000", "{", "}", "[", "]", ":", ",", " ", "\n", "null", "-1", "1e999",
            "18446744073709551616", "{0}", "/", "../", "\uFEFF"]).Select(System.Text.Encoding.UTF8.GetBytes),
    ];

    private readonly Random _random = new(seed);

    public byte[][] NextSeries(int maxLength) => [.. Enumerable.Range(0, 1 + Below(maxLength)).Select(_ => Next())];

    private byte[] Next()
    {
        byte[] bytes = Below(16) == 0 ? Noise(1 + Below(64)) : Pick(valid);

        // Some stay whole, so that damage also arrives behind sound input.
        for (int edits = Below(8) == 0 ? 0 : 1 + Below(MaxEdits); edits > 0; edits--)
        {
            bytes = Edit(bytes) is { Length: > 0 } edited ? edited : bytes;
        }

        return [.. bytes];
    }

    private byte[] Edit(byte[] bytes)
    {
        int at = Below(bytes.Length);
        byte[] token = Pick(Tokens);
        return Below(12) switch
        {
            < 3 => Replace(1, [(byte)(bytes[at] ^ (1 << Below(8)))]),
            < 5 => Replace(1, Noise(1)),
            5 or 6 => Replace(token.Length, token),
            7 => Replace(0, Below(2) == 0 ? token : Noise(1 + Below(8))),
            8 => Replace(1 + Below(8), []),
            9 => Replace(bytes.Length, []),
            10 => Replace(Below(2) * bytes.Length, SliceOf(Pick(valid))),
            _ => Below(4) == 0 ? Replace(0, Repeated(SliceOf(bytes))) : [.. bytes, .. Noise(1 + Below(8))],
        };

        byte[] Replace(int count, byte[] with) => [.. bytes[..at], .. with, .. bytes.Skip(at + count)];
    }

    private byte[] SliceOf(byte[] bytes) => [.. bytes.Skip(Below(bytes.Length)).Take(1 + Below(128))];

    /// <summary>Makes for deep nesting and long runs.</summary>
    private byte[] Repeated(byte[] bytes) => [.. Enumerable.Repeat(bytes.Take(4), 2 + Below(200)).SelectMany(b => b)];

    private byte[] Noise(int length)
    {
        byte[] bytes = new byte[length];
        _random.NextBytes(bytes);
        return bytes;
    }

    private byte[] Pick(IReadOnlyList<byte[]> choices) => choices[Below(choices.Count)];

    private int Below(int limit) => _random.Next(limit);
}
