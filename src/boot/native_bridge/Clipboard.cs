using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>The host app's clipboard. Without its plugin, or on any error, it is empty and stays so.</summary>
public static class Clipboard
{
    private const string PluginClass = "com.example.clipboard.ClipboardPlugin";

    public static void Copy(string text) => CallPlugin("CopyText", text);

    public static string GetText() => CallPlugin("GetText") as string ?? "";

    public static void Clear() => CallPlugin("Clear");

    private static object? CallPlugin(string method, params object?[] arguments)
    {
        try
        {
            IJavaHost? java = GameEngine.Current.Java;
            using IJavaObject? activity = java?.GetCurrentActivity();
            return java?.CallStatic(PluginClass, method, [activity, .. arguments]);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
