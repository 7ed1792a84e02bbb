using System.Reflection;
using System.Runtime.InteropServices;

namespace FiveHands.Desktop;

/// <summary>The system clipboard through the SDL2 library that MonoGame DesktopGL already loads.</summary>
public static partial class SdlClipboard
{
    private const string Library = "SDL2";

    static SdlClipboard()
    {
        // The SDL2 file is named differently per system; MonoGame ships these exact names.
        NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, Resolve);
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
