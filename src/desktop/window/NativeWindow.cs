using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tickroom.Engine;

namespace Tickroom.Desktop;

/// <summary>
/// Opens Raylib's window. When there is no display or no OpenGL, Raylib logs a warning and then crashes before it
/// returns, so its log is the only place where the failure can be caught.
/// </summary>
internal static unsafe class NativeWindow
{
    // The numbers are GLFW's errors for OpenGL being absent, too old, or without a usable pixel format.
    private static readonly string[] FatalWarnings =
        ["GLFW: Failed to initialize", "GLFW: Error: 65542", "GLFW: Error: 65543", "GLFW: Error: 65545"];

    private static string? _firstWarning;

    public static void Open(string title, int width, int height)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnWarning);
        }
        catch (DllNotFoundException error)
        {
            GiveUp(error.Message);
        }

        // Raylib would otherwise halt while minimised, and with it downloads, heartbeats and the answer to a signal.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);

        // From here on we check results ourselves and say what they mean.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWarning(int level, sbyte* format, sbyte* arguments)
    {
        string message = Logging.GetLogMessage((nint)format, (nint)arguments);
        _firstWarning ??= message;
        if (FatalWarnings.Any(fatal => message.StartsWith(fatal, StringComparison.Ordinal)))
        {
            GiveUp(_firstWarning);
        }
    }

    [DoesNotReturn]
    private static void GiveUp(string reason)
    {
        EngineLog.Error($"Cannot open a window, which needs a display with OpenGL 3.3 ({reason})");
        Environment.Exit(1);
    }
}
