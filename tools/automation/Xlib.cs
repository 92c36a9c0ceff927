using System.Runtime.InteropServices;
using System.Text;

namespace Tickroom.Automation;

/// <summary>What xdotool cannot do without a window manager.</summary>
internal static class Xlib
{
    private const string Library = "libX11.so.6";

    /// <summary>Replaces a window's property whose type has the same name as itself.</summary>
    public static void SetProperty(string displayName, nint window, string name, nint[] values)
    {
        nint display = Open(displayName);
        nint atom = Atom(display, name);
        _ = XChangeProperty(display, window, atom, atom, format: 32, mode: 0, values, values.Length);
        _ = XCloseDisplay(display);
    }

    /// <summary>Sends a window one of the window manager's protocol messages.</summary>
    public static void SendProtocol(string displayName, nint window, string name)
    {
        const int ClientMessage = 33;
        nint display = Open(displayName);

        // An event is 24 words. This kind has its window, type, format and first value from the fifth on.
        var message = new nint[24];
        (message[0], message[4], message[5]) = (ClientMessage, window, Atom(display, "WM_PROTOCOLS"));
        (message[6], message[7]) = (32, Atom(display, name));
        _ = XSendEvent(display, window, propagate: 0, eventMask: 0, message);
        _ = XCloseDisplay(display);
    }

    private static nint Open(string name) =>
        XOpenDisplay(CString(name)) is not 0 and var display
            ? display
            : throw new IOException($"Cannot open the display {name}");

    private static nint Atom(nint display, string name) => XInternAtom(display, CString(name), onlyIfExists: 0);

    private static byte[] CString(string text) => Encoding.ASCII.GetBytes(text + '\0');

    [DllImport(Library)]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport(Library)]
    private static extern nint XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport(Library)]
    private static extern int XChangeProperty(
        nint display, nint window, nint property, nint type, int format, int mode, nint[] values, int count);

    [DllImport(Library)]
    private static extern int XSendEvent(nint display, nint window, int propagate, nint eventMask, nint[] message);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);
}
