using System.Globalization;
using System.Security.Cryptography;

namespace Tickroom.Boot;

/// <summary>One line of a module set's file list.</summary>
/// <param name="fileName">Relative to the module folder.</param>
/// <param name="md5">In hexadecimal of either case.</param>
internal sealed record FileInfo(string fileName, string md5, ulong fileSize)
{
    /// <summary>Null unless the line is a name, an MD5 and a size, separated by single spaces.</summary>
    public static FileInfo? Parse(string line) =>
        line.Split(' ') is [var name, var md5, var size]
        && ulong.TryParse(size, CultureInfo.InvariantCulture, out ulong bytes)
            ? new FileInfo(name, md5, bytes)
            : null;

    public static string Md5Of(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    public static string Md5Of(Stream content) => Convert.ToHexStringLower(MD5.HashData(content));

    public bool Matches(byte[] content) => HasMd5(Md5Of(content));

    /// <summary>Whether the hexadecimal MD5, of either case, is the listed one.</summary>
    public bool HasMd5(string hex) => md5.Equals(hex, StringComparison.OrdinalIgnoreCase);
}
