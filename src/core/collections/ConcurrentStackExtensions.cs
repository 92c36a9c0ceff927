using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tickroom.Core;

public static class ConcurrentStackExtensions
{
    /// <summary>Finds the match nearest the top, in a snapshot of the stack.</summary>
    public static bool TryFind<T>(
        this ConcurrentStack<T> stack,
        Func<T, bool> match,
        [MaybeNullWhen(false)] out T result)
    {
        foreach (T item in stack)
        {
            if (match(item))
            {
                result = item;
                return true;
            }
        }

        result = default;
        return false;
    }
}
