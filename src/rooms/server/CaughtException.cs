using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>How the loops of the room server log what they caught, so that one failure does not end them.</summary>
internal static class CaughtException
{
    /// <summary>Two error lines: <paramref name="line"/> with the message at its end, then the stack.</summary>
    public static void Log(string line, Exception e)
    {
        Debug.LogError(line + e.Message);
        Debug.LogError($"Stack trace: {e.StackTrace}");
    }
}
