using CsCheck;

namespace Tickroom.Testing;

/// <summary>
/// Checks generated input that is the same in every run, so that a test fails only for a change. Use it in place of
/// <c>Sample</c>, whose cases are new each time. TICKROOM_FUZZ_SEED gives others.
/// </summary>
public static class SeededSamples
{
    private const int UsualCases = 100;

    public static void ForAll<T>(this Gen<T> inputs, Action<T> check, int cases = UsualCases)
    {
        // A seed fixes only the first case of a sample.
        var seeds = new Random(TestSetting.FuzzSeed);
        for (int i = 0; i < cases; i++)
        {
            inputs.Sample(check, seed: new PCG(0, (ulong)seeds.NextInt64()).ToString(), iter: 1, threads: 1);
        }
    }

    public static void ForAll<T1, T2>(this Gen<(T1, T2)> inputs, Action<T1, T2> check, int cases = UsualCases) =>
        inputs.ForAll(input => check(input.Item1, input.Item2), cases);

    public static void ForAll<T1, T2, T3>(
        this Gen<(T1, T2, T3)> inputs, Action<T1, T2, T3> check, int cases = UsualCases) =>
        inputs.ForAll(input => check(input.Item1, input.Item2, input.Item3), cases);
}
