using Tickroom.Engine;

namespace Tickroom.Boot.Tests;

/// <summary>A host app's Java side, in process: the SDK plugin, the clipboard plugin and an activity.</summary>
internal sealed class FakeJavaHost : IJavaHost
{
    private const string Plugin = "com.kestro3d.player.NativePlugin";
    private const string ClipboardPlugin = "com.example.clipboard.ClipboardPlugin";

    private IJavaProxy? _callback;
    private bool _walletVisible;
    private object? _clipboard;

    /// <summary>The names of the methods called, in order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>What the SDK has been sent.</summary>
    public List<string> Messages { get; } = [];

    /// <summary>Classes that are missing and methods that throw.</summary>
    public HashSet<string> Broken { get; } = [];

    public bool HasActivity { get; set; } = true;

    public int UnreleasedObjects { get; private set; }

    public void SendToGame(string message) => _callback!.Invoke("OnNativeMessage", message);

    public IJavaObject Create(string className)
    {
        Check(className);
        return new JavaObject(this);
    }

    public IJavaObject? GetCurrentActivity() => HasActivity ? new JavaObject(this) : null;

    public object? CallStatic(string className, string method, params object?[] arguments)
    {
        Check(className);
        Record(method);
        switch (className, method, arguments)
        {
            case (Plugin, "setKestroCallback", [IJavaProxy { InterfaceName: "com.kestro3d.player.INativeCallback" } p]):
                _callback = p;
                return null;
            case (Plugin, "OnKestroMessage", [string message]):
                Messages.Add(message);
                return null;
            case (ClipboardPlugin, "CopyText", [IJavaObject, string text]):
                return _clipboard = text;
            case (ClipboardPlugin, "GetText", [IJavaObject]):
                return _clipboard;
            case (ClipboardPlugin, "Clear", [IJavaObject]):
                return _clipboard = null;
            default:
                throw new MissingMethodException(className, method);
        }
    }

    private void Record(string method)
    {
        Check(method);
        Calls.Add(method);
    }

    private void Check(string name)
    {
        if (Broken.Contains(name))
        {
            throw new InvalidOperationException($"no \"{name}\"");
        }
    }

    private sealed class JavaObject : IJavaObject
    {
        private readonly FakeJavaHost _host;

        public JavaObject(FakeJavaHost host)
        {
            _host = host;
            host.UnreleasedObjects++;
        }

        public object? Call(string method, params object?[] arguments)
        {
            _host.Record(method);
            return _host._walletVisible = method switch
            {
                "showWalletFragment" => true,
                "hideWalletFragment" => false,
                "isWalletFragmentVisible" => _host._walletVisible,
                _ => throw new MissingMethodException(method),
            };
        }

        public void Dispose() => _host.UnreleasedObjects--;
    }
}
