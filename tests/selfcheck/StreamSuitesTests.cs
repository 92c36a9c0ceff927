/*
 * Runs the self-check programs of the stream and codec classes through their Main methods and
 * judges them by exit code, console text and an empty log.
 */
using System.Text.RegularExpressions;

namespace Tickroom.SelfCheck.Tests;

public sealed class StreamSuitesTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// The number is the count of groups that must print PASSED, so it has to change along with the
    /// groups of its suite; a group that silently drops out fails the test.
    /// </summary>
    public static TheoryData<string, int, Func<int>> Suites => new()
    {
        { "BitStream", 12, BitStreamTest.Main },
        { "ByteStream", 6, ByteStreamTest.Main },
        { "StructBSCodec", 6, StructBSCodecTest.Main },
    };

    public void Dispose()
    {
        _console.Dispose();
        _log.Dispose();
    }

    [Theory]
    [MemberData(nameof(Suites))]
    public void Every_group_passes_and_nothing_is_logged(string subject, int groups, Func<int> main)
    {
        Assert.Equal(0, main());

        string output = _console.Out;
        Assert.StartsWith($"=== Starting {subject} Tests ===\n\n", output);
        Assert.EndsWith($"\n\n=== All {subject} Tests Completed ===\n", output);
        // In multiline mode $ matches just before \n, so this count relies on the capture's line
        // ends.
        Assert.Equal(groups, Regex.Matches(output, "PASSED$", RegexOptions.Multiline).Count);
        Assert.DoesNotContain("FAILED", output);
        Assert.Empty(_log.Logs.Concat(_log.Errors));
    }

    [Fact]
    public void The_bit_pattern_shows_the_first_bit_in_the_lowest_place()
    {
        BitStreamTest.Main();

        Assert.Contains("Bit pattern after writing true: 00101101\nRead result: True\nPASSED\n", _console.Out);
    }
}
