/*
 * Closes windows from outside the process through Xlib calls on a display connection of its own.
 * Send walks the direct children of the root window, compares each title with the wanted start,
 * and posts a hand-packed client message to the ones that match. The connection is closed on every
 * path once it has opened, and the return value counts messages sent, not windows that really
 * closed.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace FiveHands.RenderTests;

/// <summary>
/// Asks a window to close as a window manager does for its close button or Alt+F4: a
/// WM_DELETE_WINDOW message to every top-level window whose title starts with the given text.
/// </summary>
internal static class WindowManagerClose
{
    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte[] xevent);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    /// <returns>How many windows were asked.</returns>
    public static int Send(string? displayName, string titleStart)
    {
        // A null name makes Xlib use the DISPLAY variable.
        IntPtr display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {displayName}");
        try
        {
            nuint protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            nuint delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count);
            int sent = 0;
            for (int i = 0; i < count; i++)
            {
                // Window ids are pointer-sized here, so with 8-byte pointers entry 2 is read at
                // offset 16.
                nuint window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, window, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                string title = Marshal.PtrToStringUTF8(name) ?? "";
                // Xlib allocated the name, so it is freed as soon as the managed copy exists,
                // before the title check can skip ahead.
                XFree(name);
                if (!title.StartsWith(titleStart, StringComparison.Ordinal)) continue;
                // XClientMessageEvent on a 64-bit X library: type, serial, send_event, display, window, message_type, format, data.
                var e = new byte[192];
                // The type is a 4-byte int, but the next field is aligned to 8, so the window
                // lands at 32 and the data at 56. Fields not written stay zero.
                BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
                BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
                BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)protocols);
                // Format 32 means the data is an array of C longs, 8 bytes each here, hence the
                // ulong written at 56.
                BitConverter.TryWriteBytes(e.AsSpan(48), 32);
                BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)delete);
                // With an empty event mask the X server delivers to the client that created the
                // window, whatever events it selected.
                XSendEvent(display, window, 0, 0, e);
                sent++;
            }
            if (children != IntPtr.Zero) XFree(children);
            XFlush(display);
            return sent;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
