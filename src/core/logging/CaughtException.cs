namespace Tickroom.Core;

/// <summary>How a loop logs what it caught, so that one failure does not end it. Any thread.</summary>
public static class CaughtException
{
    /// <summary>Two error lines: <paramref name="line"/> with the message at its end, then the stack.</summary>
    public static void Log(string line, Exception e)
    {
        Debug.LogError(line + e.Message);
        Debug.LogError($"Stack trace: {e.StackTrace}");
    }
}
