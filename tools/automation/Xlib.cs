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
        nint display = XOpenDisplay(CString(displayName));
        if (display == 0)
        {
            throw new IOException($"Cannot open the display {displayName}");
        }

        nint atom = XInternAtom(display, CString(name), onlyIfExists: 0);
        _ = XChangeProperty(display, window, atom, atom, format: 32, mode: 0, values, values.Length);
        _ = XCloseDisplay(display);
    }

    private static byte[] CString(string text) => Encoding.ASCII.GetBytes(text + '\0');

    [DllImport(Library)]
    private static extern nint XOpenDisplay(byte[] name);

    [DllImport(Library)]
    private static extern nint XInternAtom(nint display, byte[] name, int onlyIfExists);

    [DllImport(Library)]
    private static extern int XChangeProperty(
        nint display, nint window, nint property, nint type, int format, int mode, nint[] values, int count);

    [DllImport(Library)]
    private static extern int XCloseDisplay(nint display);
}
