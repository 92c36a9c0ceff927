using Tickroom.Core;

namespace Tickroom.Testing;

/// <summary>Bytes as tests spell them: "04 01 FF".</summary>
public static class Hex
{
    public static byte[] Parse(string text) => Convert.FromHexString(text.Replace(" ", ""));

    /// <summary>The bytes as a stream that has received them.</summary>
    public static BitStream Bits(string text)
    {
        byte[] bytes = Parse(text);
        return new BitStream(bytes, (uint)bytes.Length);
    }

    public static string Of(ReadOnlySpan<byte> bytes) => BitConverter.ToString(bytes.ToArray()).Replace('-', ' ');
}
