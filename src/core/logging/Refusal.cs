using System.Runtime.CompilerServices;

namespace Tickroom.Core;

/// <summary>How the streams and codecs fail: with one error line and false.</summary>
public static class Refusal
{
    // Out of line, so that the callers stay small enough to be inlined themselves.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Refuse(string reason)
    {
        Debug.LogError(reason);
        return false;
    }
}
