using System.Reflection;
using System.Runtime.InteropServices;

namespace FiveHands.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not wrap (clipboard, screen saver), through the SDL2 library
/// MonoGame DesktopGL already loads.
/// </summary>
public static partial class SdlNative
{
    private const string Library = "SDL2";

    static SdlNative()
    {
        // The SDL2 file is named differently per system; MonoGame ships these exact names.
        NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (string candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out IntPtr handle)) return handle;
        }
        return IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetClipboardTextNative(string text);

    [LibraryImport(Library, EntryPoint = "SDL_GetClipboardText")]
    private static partial IntPtr GetClipboardTextNative();

    [LibraryImport(Library, EntryPoint = "SDL_free")]
    private static partial void Free(IntPtr memory);

    [LibraryImport(Library, EntryPoint = "SDL_EnableScreenSaver")]
    private static partial void EnableScreenSaverNative();

    [LibraryImport(Library, EntryPoint = "SDL_DisableScreenSaver")]
    private static partial void DisableScreenSaverNative();

    /// <summary>Lets the display sleep (true) or keeps it awake while the game runs (false).</summary>
    public static void AllowScreenSaver(bool allow)
    {
        try
        {
            if (allow) EnableScreenSaverNative();
            else DisableScreenSaverNative();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without SDL there is no window either
        }
    }

    /// <summary>The clipboard's text, or an empty string when it holds none or is unreachable.</summary>
    public static string GetText()
    {
        try
        {
            IntPtr text = GetClipboardTextNative();
            if (text == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(text) ?? ""; }
            finally { Free(text); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Puts text on the clipboard; false when the system refused.</summary>
    public static bool SetText(string text)
    {
        try { return SetClipboardTextNative(text ?? "") == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
