using System.Diagnostics.CodeAnalysis;

namespace Tickroom.SelfCheck;

internal static class Check
{
    public static void That([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition)
        {
            throw new CheckFailedException(message);
        }
    }
}

/// <summary>A check did not hold; the message is the check's own text.</summary>
public sealed class CheckFailedException(string message) : Exception(message);
