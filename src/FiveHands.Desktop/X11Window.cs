using System.Runtime.InteropServices;

namespace FiveHands.Desktop;

/// <summary>
/// The size the X server really gave our window. SDL reports the size it asked for: a
/// fullscreen request on an X server with no window manager is never carried out, yet SDL
/// then reports the display's size while the window keeps its old one.
/// </summary>
internal static partial class X11Window
{
    private const int SubsystemX11 = 2;

    [LibraryImport("SDL2", EntryPoint = "SDL_GetVersion")]
    private static unsafe partial void GetVersion(byte* version);

    [LibraryImport("SDL2", EntryPoint = "SDL_GetWindowWMInfo")]
    private static unsafe partial int GetWindowWMInfo(IntPtr window, byte* info);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetGeometry")]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
                                            out uint width, out uint height, out uint border, out uint depth);

    /// <summary>The window's size as the X server has it; null off X11 or when it cannot be asked.</summary>
    public static unsafe (int Width, int Height)? RealSize(IntPtr sdlWindow)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return null;
        try
        {
            // SDL_SysWMinfo: version (3 bytes), subsystem (int at 4), then the X11 display and window.
            byte* info = stackalloc byte[256];
            new Span<byte>(info, 256).Clear();
            GetVersion(info);
            if (GetWindowWMInfo(sdlWindow, info) == 0 || *(int*)(info + 4) != SubsystemX11) return null;
            IntPtr display = *(IntPtr*)(info + 8);
            nuint window = *(nuint*)(info + 16);
            if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
            return ((int)w, (int)h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
