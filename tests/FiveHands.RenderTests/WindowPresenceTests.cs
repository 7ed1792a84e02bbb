/*
 * Runs the real desktop game on a private X display and plays the part of the desktop: it moves
 * the keyboard focus, unmaps the window and maps it again. The game's answer is read from its
 * standard output, where it logs going to the background and coming to the front. The steps build
 * on one another, because the output only grows: each check that a message is absent shows that a
 * later wait for it is met by the step just taken.
 */
using System.Runtime.InteropServices;

namespace FiveHands.RenderTests;

/// <summary>
/// On a desktop the player is away only while the game's window is minimised or hidden: another
/// window taking the keyboard focus leaves the player at the table (an online match must not
/// pause, let alone be lost, for a look at a chat window).
/// </summary>
public sealed partial class WindowPresenceTests : IClassFixture<XDisplay>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly XDisplay _display;

    public WindowPresenceTests(XDisplay display) => _display = display;

    [SkippableFact]
    public void Losing_the_focus_keeps_the_player_present_and_hiding_the_window_makes_them_away_until_it_is_shown()
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        // GameWindow knows the window only by its size, so on a shared display it could pick one
        // that belongs to another program.
        Skip.If(_display.Name is null, "needs an X display of its own, so the game's window is the only one on it");
        string work = Directory.CreateTempSubdirectory("fivehands-presence-").FullName;
        IntPtr x = IntPtr.Zero;
        try
        {
            string script = Path.Combine(work, "rest.script");
            File.WriteAllText(script, "wait 40\nquit\n");
            // The size must match the 1280 by 800 that GameWindow looks for. The process is
            // declared inside the try, so it is disposed before the finally block deletes the
            // directory holding its data.
            using var game = DesktopProcess.Start(["--offline", "--dev-log", "--size", "1280x800", "--data-dir", Path.Combine(work, "data"), "--script", script], _display.Name);
            Assert.True(game.WaitForOutput("First frame drawn", Limit), $"the game did not start\n{game.StdOut}\n{game.StdErr}");

            x = XOpenDisplay(_display.Name);
            Assert.True(x != IntPtr.Zero, $"cannot open {_display.Name}");
            nuint window = GameWindow(x);
            nuint root = XDefaultRootWindow(x);

            // The game gets the focus first, so that moving it to the root window below is a real
            // loss.
            XSetInputFocus(x, window, RevertToPointerRoot, 0);
            // XSync returns once the X server has handled the request; the sleep after it leaves
            // the game time to react.
            XSync(x, false);
            Thread.Sleep(500);
            XSetInputFocus(x, root, RevertToPointerRoot, 0); // another window takes the keyboard
            XSync(x, false);
            // A message that must not come cannot be waited for, so the test allows a full second
            // before it looks.
            Thread.Sleep(1000);
            Assert.DoesNotContain("APP IN THE BACKGROUND", game.StdOut, StringComparison.Ordinal);

            XUnmapWindow(x, window);
            XSync(x, false);
            Assert.True(game.WaitForOutput("APP IN THE BACKGROUND", TimeSpan.FromSeconds(5)), $"hiding the window did not make the player away\n{game.StdOut}");
            // Were this line already there, the wait after mapping the window would succeed at
            // once and prove nothing.
            Assert.DoesNotContain("APP IN FRONT", game.StdOut, StringComparison.Ordinal);

            XMapWindow(x, window);
            XSync(x, false);
            Assert.True(game.WaitForOutput("APP IN FRONT", TimeSpan.FromSeconds(5)), $"showing the window again did not bring the player back\n{game.StdOut}");
        }
        finally
        {
            // Still zero when the game failed to start or the display could not be opened.
            if (x != IntPtr.Zero) XCloseDisplay(x);
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The game's top-level window: on a display of its own, the one of the size it was asked for.</summary>
    private static unsafe nuint GameWindow(IntPtr x)
    {
        // Polls every 100 ms for up to 10 seconds, then throws.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (XQueryTree(x, XDefaultRootWindow(x), out _, out _, out IntPtr children, out uint count) != 0 && children != IntPtr.Zero)
            {
                // Xlib allocated the list, so the finally frees it even when the loop returns a
                // match.
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        nuint w = ((nuint*)children)[i];
                        if (XGetGeometry(x, w, out _, out _, out _, out uint width, out uint height, out _, out _) != 0 && width == 1280 && height == 800)
                            return w;
                    }
                }
                finally
                {
                    XFree(children);
                }
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game's window was not found on the display");
    }

    /// <summary>
    /// Tells the X server where the focus goes if the focused window stops being viewable, as
    /// happens when the test unmaps it.
    /// </summary>
    private const int RevertToPointerRoot = 1;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
                                            out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    /// <summary>
    /// A time of 0 is X11's CurrentTime.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, nuint window);

    /// <summary>
    /// Passing false for discard keeps events already queued. The bool is marshalled as a 4-byte
    /// int to match Xlib's Bool.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
