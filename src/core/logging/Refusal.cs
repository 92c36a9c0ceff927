using System.Runtime.CompilerServices;

namespace Tickroom.Core;

/// <summary>
/// How the streams and codecs fail: with one error line and false. Every line that a decoder writes about its input
/// goes through here, as do the lines that a handler of decoded input writes about what a peer sent, so that a caller
/// that decodes for a peer can count them against that peer's share.
/// </summary>
public static class Refusal
{
    // Asked before each line of a refusal on this thread, while a caller has set it.
    [ThreadStatic]
    private static Func<bool>? t_gate;

    // Out of line, so that the callers stay small enough to be inlined themselves.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Refuse(string reason)
    {
        Report(reason);
        return false;
    }

    /// <summary>Writes an error about input that cannot be taken, unless this thread's gate holds it back.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Report(string line)
    {
        if (t_gate?.Invoke() != false)
        {
            Debug.LogError(line);
        }
    }

    /// <summary>
    /// Writes a plain line about input, such as a warning that it is incomplete, unless this thread's gate holds it
    /// back: what a peer sends decides whether it comes at all.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Note(string line)
    {
        if (t_gate?.Invoke() != false)
        {
            Debug.Log(line);
        }
    }

    /// <summary>
    /// Has each line of a refusal made on this thread, until the scope is disposed, pass <paramref name="gate"/>
    /// first: a server that decodes what a peer sends has the lines count against that peer's share of the log.
    /// </summary>
    public static GateScope Through(Func<bool> gate) => Set(gate);

    /// <summary>
    /// Has each line of a refusal made on this thread, until the scope is disposed, pass no gate: what a caller encodes
    /// and sends of its own, even in a handler of what a peer sent, is not that peer's to hold back.
    /// </summary>
    public static GateScope Lifted() => Set(null);

    private static GateScope Set(Func<bool>? gate)
    {
        Func<bool>? outer = t_gate;
        t_gate = gate;
        return new GateScope(outer);
    }

    /// <summary>Puts back the gate that was there before.</summary>
    public readonly struct GateScope : IDisposable
    {
        private readonly Func<bool>? _outer;

        // Only made by Through and Lifted, so that nothing else can set a thread's gate.
        internal GateScope(Func<bool>? outer) => _outer = outer;

        public void Dispose() => t_gate = _outer;
    }
}
