namespace Tickroom.Core;

/// <summary>
/// Pseudo-random numbers for game logic: xorshift128+, with a state for each thread. It cannot be seeded, so it serves
/// neither lockstep peers that must agree nor secrets.
/// </summary>
/// <remarks>Beside <c>using System</c>, pick this one with <c>using Random = Tickroom.Core.Random</c>.</remarks>
public static class Random
{
    private const double UnitOf53Bits = 1.0 / (1UL << 53);

    [ThreadStatic]
    private static RngState? _state;

    /// <summary>In [0, 1).</summary>
    public static double dvalue => (NextULong() >> 11) * UnitOf53Bits;

    /// <summary>In [0, 1]: the largest draws round up to 1.</summary>
    public static float value => (float)dvalue;

    public static Vector2 insideUnitCircle
    {
        get
        {
            Vector2 point;
            do
            {
                point = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            }
            while (point.sqrMagnitude > 1f);

            return point;
        }
    }

    public static ulong NextULong()
    {
        RngState state = _state ?? InitState(ThreadSeed());
        ulong next = state.Advance();
        _state = state;
        return next;
    }

    /// <summary>In [min, max), or <paramref name="min"/> without a draw when that is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : (int)(min + (long)(dvalue * ((long)max - min)));

    /// <summary>Between the two, ends included, whichever is the larger.</summary>
    public static float Range(float min, float max) => (max - min) * value + min;

    /// <summary>The state that a seed expands to. The calling thread's generator is not touched.</summary>
    public static RngState InitState(int seed)
    {
        ulong x = (ulong)(long)seed;
        return new RngState { state0 = Splitmix64(ref x), state1 = Splitmix64(ref x) };
    }

    public static ulong Splitmix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    // The thread's ID tells apart threads that first draw in the same tick.
    private static int ThreadSeed() => Environment.CurrentManagedThreadId ^ (int)Clock.Provider.GetLocalNow().Ticks;

    public struct RngState
    {
        public ulong state0;
        public ulong state1;

        internal ulong Advance()
        {
            ulong older = state0 ^ (state0 << 23);
            state0 = state1;
            state1 = older ^ state0 ^ (older >> 18) ^ (state0 >> 5);
            return state1 + state0;
        }
    }
}
