using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace FiveHands.Desktop;

/// <summary>
/// Shows a part of the back buffer in the window without swapping (GLX_MESA_copy_sub_buffer),
/// so the back buffer keeps the whole frame and the next change can be drawn over it. Used only
/// with Mesa's software renderers, where every pixel drawn costs the processor; a graphics card
/// redraws a whole frame for next to nothing and keeps the ordinary swap.
/// </summary>
internal sealed unsafe partial class SubBufferPresenter
{
    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> _copy;

    private SubBufferPresenter(IntPtr display, nuint drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copy;
    }

    /// <summary>Where the software renderer's name was read: for the log.</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>A presenter for the current GL context, or null where a part cannot be shown or need not be (hardware, not GLX).</summary>
    public static SubBufferPresenter? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("FIVEHANDS_FULL_REDRAW") == "1") return null;
        try
        {
            string renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) return null;
            IntPtr display = GlXGetCurrentDisplay();
            nuint drawable = GlXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return null;
            string extensions = Marshal.PtrToStringUTF8(GlXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            IntPtr copy = GlXGetProcAddress("glXCopySubBufferMESA");
            return copy == IntPtr.Zero ? null : new SubBufferPresenter(display, drawable, copy) { Renderer = renderer };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Shows <paramref name="region"/> (back-buffer pixels, y down) of a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Present(Rectangle region, int width, int height)
    {
        // A rectangle off the drawable is an X error, which ends the process.
        region = Rectangle.Intersect(region, new Rectangle(0, 0, width, height));
        if (region.Width <= 0 || region.Height <= 0) return;
        // GL counts rows from the bottom.
        _copy(_display, _drawable, region.X, height - region.Bottom, region.Width, region.Height);
    }

    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GlXGetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GlXGetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr GlXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlXGetProcAddress(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(IntPtr display);
}
