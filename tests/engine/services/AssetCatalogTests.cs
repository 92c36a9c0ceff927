/*
 * Feeds mutated copies of a valid catalog to the parser. Each must either be refused with
 * InvalidDataException or yield entries that keep the rules checked here.
 */
using System.Text;

namespace Tickroom.Engine.Tests;

public sealed class AssetCatalogTests
{
    [Fact]
    public void Fuzzed_catalogs_are_refused_or_hold_only_sound_entries()
    {
        string sha256 = new TestAsset("", "").Sha256;
        string valid = $$"""
            {"assets":[{"key":"main","labels":["Boot"],"size":12,"sha256":"{{sha256}}"},
                       {"key":"late.png","labels":["Boot","Late"],"size":1099511627776,"sha256":"{{sha256}}"}]}
            """;

        new Fuzzer(Encoding.UTF8.GetBytes(valid)).Run(bytes =>
        {
            if (ParseOrNull(bytes) is { } catalog)
            {
                Assert.All(catalog.Entries, entry => Assert.Matches(@"\A[0-9a-f]{64}\z", entry.Sha256));
                // Would fail for two entries with one key, as a lookup can return just one of
                // them.
                Assert.All(catalog.Entries, entry => Assert.Same(entry, catalog.Find(entry.Key)));
                // Sum throws on overflow, so the sizes must be bounded for the total as well.
                Assert.True(catalog.FilesOf("Boot").Sum(entry => entry.Size) >= 0);
            }
        });
    }

    /// <summary>
    /// Other exceptions pass through and fail the test.
    /// </summary>
    private static AssetCatalog? ParseOrNull(byte[] bytes)
    {
        try
        {
            return AssetCatalog.Parse(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
