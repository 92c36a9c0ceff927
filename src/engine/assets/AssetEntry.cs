namespace Tickroom.Engine;

/// <summary>One downloadable file.</summary>
/// <param name="Key">What the game calls it. Never used as a path.</param>
/// <param name="Sha256">Its hash in lower-case hexadecimal, and also its name on the server and in the cache.</param>
public sealed record AssetEntry(string Key, IReadOnlyList<string> Labels, long Size, string Sha256);
