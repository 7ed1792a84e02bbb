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

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    private const int ZPixmap = 2;

    /// <summary>The window's size as the X server has it; null off X11 or when it cannot be asked.</summary>
    public static (int Width, int Height)? RealSize(IntPtr sdlWindow)
    {
        try
        {
            if (!TryGetX11(sdlWindow, out IntPtr display, out nuint window)) return null;
            if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
            return ((int)w, (int)h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The window's pixels as the X server shows them (RGBA, opaque), read through SDL's own
    /// connection so every frame presented before is in; null off X11 or for a pixel format
    /// other than 24-bit true colour.
    /// </summary>
    public static unsafe (int Width, int Height, byte[] Rgba)? ReadPixels(IntPtr sdlWindow)
    {
        try
        {
            if (!TryGetX11(sdlWindow, out IntPtr display, out nuint window)) return null;
            if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w == 0 || h == 0) return null;
            byte* image = (byte*)XGetImage(display, window, 0, 0, w, h, nuint.MaxValue, ZPixmap);
            if (image == null) return null;
            try
            {
                // XImage (LP64): width, height, xoffset, format (ints), data (pointer at 16), byte_order,
                // bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel
                // (ints from 24), red/green/blue masks (longs from 56).
                byte* data = *(byte**)(image + 16);
                int stride = *(int*)(image + 44), bitsPerPixel = *(int*)(image + 48);
                ulong red = *(ulong*)(image + 56), green = *(ulong*)(image + 64), blue = *(ulong*)(image + 72);
                if (bitsPerPixel != 32 || red != 0xFF0000 || green != 0xFF00 || blue != 0xFF) return null;
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                {
                    uint* row = (uint*)(data + (long)y * stride);
                    for (int x = 0; x < w; x++)
                    {
                        uint p = row[x];
                        int o = (y * (int)w + x) * 4;
                        rgba[o] = (byte)(p >> 16);
                        rgba[o + 1] = (byte)(p >> 8);
                        rgba[o + 2] = (byte)p;
                        rgba[o + 3] = 255;
                    }
                }
                return ((int)w, (int)h, rgba);
            }
            finally
            {
                // XDestroyImage is a macro over the image's own destroy function (offset 96).
                var destroy = *(delegate* unmanaged[Cdecl]<byte*, int>*)(image + 96);
                destroy(image);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe bool TryGetX11(IntPtr sdlWindow, out IntPtr display, out nuint window)
    {
        display = IntPtr.Zero;
        window = 0;
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return false;
        // SDL_SysWMinfo: version (3 bytes), subsystem (int at 4), then the X11 display and window.
        byte* info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        GetVersion(info);
        if (GetWindowWMInfo(sdlWindow, info) == 0 || *(int*)(info + 4) != SubsystemX11) return false;
        display = *(IntPtr*)(info + 8);
        window = *(nuint*)(info + 16);
        return true;
    }
}
