using System.Text;

namespace Tickroom.Testing;

/// <summary>What a scripted lobby says, in hexadecimal.</summary>
public static class LobbyBytes
{
    public const string SessionKey = "key-given-by-the-server!";

    /// <summary>The server's handshake: its time is 1000, its key <see cref="SessionKey"/>.</summary>
    public static readonly string Handshake = "02 00 00000001 000003E8 000018" + Text(SessionKey);

    public static string ClientHandshake(string key) => "02 00030004 00000001 000018" + Text(key);

    private static string Text(string text) => Hex.Of(Encoding.UTF8.GetBytes(text));
}
