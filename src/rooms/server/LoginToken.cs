using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tickroom.Rooms;

/// <summary>The two things the server does with a token, neither of which may give it away.</summary>
internal static class LoginToken
{
    public static string Mask(string? token) => new('*', token?.Length ?? 0);

    public static bool Matches(string presented, string? expected) =>
        expected is not null && CryptographicOperations.FixedTimeEquals(
            MemoryMarshal.AsBytes(presented.AsSpan()), MemoryMarshal.AsBytes(expected.AsSpan()));
}
