namespace Tickroom.Testing;

/// <summary>Bytes as tests spell them: "04 01 FF".</summary>
public static class Hex
{
    public static byte[] Parse(string text) => Convert.FromHexString(text.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => BitConverter.ToString(bytes.ToArray()).Replace('-', ' ');
}
