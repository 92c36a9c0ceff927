namespace Tickroom.Boot;

/// <summary>The hook for a log line on the screen. This app shows none, so it discards everything.</summary>
public static class PreloadUiLog
{
    public static void Bind(Action<string>? sink)
    {
    }

    public static void Log(string? message)
    {
    }
}
