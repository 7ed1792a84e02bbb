using System.Reflection;
using System.Runtime.InteropServices;

namespace FiveHands.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not wrap (clipboard, screen saver, mouse button events),
/// through the SDL2 library MonoGame DesktopGL already loads.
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

    [LibraryImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static unsafe partial void AddEventWatchNative(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, WindowEvent = 0x200;
    private static volatile bool _windowChanged = true;

    /// <summary>
    /// True once since the window was last shown, uncovered, resized or restored (any window
    /// event): a host that skips frames that look the same must draw again then. Reading clears it.
    /// </summary>
    public static bool TakeWindowChanged()
    {
        bool changed = _windowChanged;
        _windowChanged = false;
        return changed;
    }
    // SDL_WindowEventID values that change whether the window can be seen.
    private const byte WindowShown = 1, WindowHidden = 2, WindowExposed = 3, WindowMinimized = 7, WindowMaximized = 8, WindowRestored = 9;
    private static volatile bool _windowAway;

    /// <summary>
    /// True while the window is minimised or hidden. On a desktop that is what sending the app
    /// to the background means: a window that only lost the keyboard focus to another window is
    /// still in front of its player.
    /// </summary>
    public static bool WindowAway => _windowAway;

    /// <summary>Whether a window event makes the window away (true), back (false), or says nothing about it (null).</summary>
    public static bool? AwayAfter(byte windowEvent) => windowEvent switch
    {
        WindowHidden or WindowMinimized => true,
        WindowShown or WindowExposed or WindowMaximized or WindowRestored => false,
        _ => null,
    };

    private const byte LeftButton = 1;
    private static Action<int, int, bool>? _onLeftButton;

    /// <summary>
    /// Hands every left-button press and release to <paramref name="onLeftButton"/> (window
    /// pixels, down) as SDL queues it, on the thread that pumps the window's events. MonoGame's
    /// polled mouse state only shows the level once a frame, so a quick click between two
    /// frames would vanish. False when SDL cannot be reached (the caller keeps polling).
    /// </summary>
    public static unsafe bool WatchLeftButton(Action<int, int, bool> onLeftButton)
    {
        bool first = _onLeftButton is null;
        _onLeftButton = onLeftButton;
        if (!first) return true;
        try
        {
            AddEventWatchNative(&OnEvent, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _onLeftButton = null;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
        // clicks, padding (1 byte each), x, y (4 bytes each).
        uint type = *(uint*)sdlEvent;
        if (type == WindowEvent)
        {
            _windowChanged = true;
            // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event id.
            if (AwayAfter(((byte*)sdlEvent)[12]) is { } away) _windowAway = away;
        }
        else if (type is MouseButtonDown or MouseButtonUp && ((byte*)sdlEvent)[16] == LeftButton)
        {
            int x = *(int*)((byte*)sdlEvent + 20), y = *(int*)((byte*)sdlEvent + 24);
            try { _onLeftButton?.Invoke(x, y, type == MouseButtonDown); }
            catch (Exception) { /* an exception must not cross into native code */ }
        }
        return 1;
    }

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
