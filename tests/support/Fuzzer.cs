using Xunit;

namespace Tickroom.Testing;

/// <summary>
/// Feeds mutations of valid inputs to a check. A case fails when the check throws, hangs or allocates out of
/// proportion, and the run fails when memory stays behind. Name such a test "Fuzzed_...", so that one filter finds all.
/// </summary>
public sealed class Fuzzer(params byte[][] valid)
{
    // A million cases exceed it by keeping one reference each.
    private const int MaxRetainedBytes = 4 << 20;

    private static readonly int Cases = TestSetting.Number("TICKROOM_FUZZ_CASES", 10_000);

    private volatile Case _current = new(0, []);

    public int AllocatedBytesPerInputByte { get; init; } = 256;

    /// <summary>What a case may allocate beyond its share for each byte of input.</summary>
    public int BaseAllocatedBytes { get; init; } = 64 << 10;

    public void Run(Action<byte[]> check) => RunSeries(1, series => check(series[0]));

    /// <summary>A case is several inputs, for a decoder that keeps state from one arrival to the next.</summary>
    public void RunSeries(int maxLength, Action<byte[][]> check)
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Task run = Task.Factory.StartNew(() => RunCases(maxLength, check), TaskCreationOptions.LongRunning);
        for (Case seen = _current; Task.WaitAny([run], Wait.Deadline) < 0; seen = _current)
        {
            Assert.False(seen == _current, $"Hung in {seen}");
        }

        if (run.Exception?.InnerException is { } failure)
        {
            Assert.Fail($"Failed in {_current}\n{failure}");
        }

        long retained = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(retained <= MaxRetainedBytes, $"{Cases} cases left {retained} bytes behind");
    }

    private void RunCases(int maxLength, Action<byte[][]> check)
    {
        var mutator = new Mutator(valid, TestSetting.FuzzSeed);
        for (int number = 1; number <= Cases; number++)
        {
            byte[][] series = mutator.NextSeries(maxLength);
            _current = new Case(number, series);
            long limit = BaseAllocatedBytes + (AllocatedBytesPerInputByte * series.Sum(input => (long)input.Length));

            // What is made once, such as a record's compiled codec, is not the input's cost: a repeat tells.
            if (Allocations.Of(() => check(series)) > limit)
            {
                Assert.InRange(Allocations.Of(() => check(series)), 0, limit);
            }
        }
    }

    private sealed record Case(int Number, byte[][] Series)
    {
        public override string ToString() =>
            $"case {Number} of seed {TestSetting.FuzzSeed}: "
            + string.Join(" | ", Series.Select(input => Hex.Of(input)));
    }
}
