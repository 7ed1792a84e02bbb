using System.Runtime.InteropServices;

namespace FiveHands.Desktop;

/// <summary>
/// Hands the free pages inside the C heap back to the system. The software renderer keeps its
/// textures there; a texture freed in the middle of the heap (a picture uploaded again with mip
/// levels, a large one let go) stays resident until the heap is trimmed. glibc only: elsewhere
/// the call is missing and this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_missing) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true; // not glibc (musl)
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
