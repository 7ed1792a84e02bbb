using System.Diagnostics;

namespace FiveHands.RenderTests;

/// <summary>
/// The X display the render tests draw on: a private Xvfb for each test class when Xvfb is
/// installed, else the one in DISPLAY. Test classes run side by side, and a window that opens
/// on a shared display can take the keyboard focus from another test's window, which an online
/// match takes for its player leaving (it pauses); a display of its own keeps each class's
/// windows to themselves. Without Xvfb and DISPLAY the tests that need one report themselves
/// skipped with what to install, unless <see cref="RequiredVariable"/> is set (CI installs Xvfb,
/// so there a missing display is a failure).
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!OperatingSystem.IsLinux())
        {
            Name = null; // the child inherits the display we have
            return;
        }
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1440x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        try
        {
            _xvfb = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            if (haveDisplay)
            {
                Name = null; // no Xvfb of our own: share the display we have
                return;
            }
            SetupError = "No X display (DISPLAY is unset) and Xvfb is not installed. " +
                         "Run the tests under xvfb-run -a, or install Xvfb: sudo apt install xvfb xauth";
            return;
        }
        var line = _xvfb!.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            SetupError = "Xvfb did not report a display number: " + _xvfb.StandardError.ReadToEnd();
            return;
        }
        Name = ":" + line.Result.Trim();
    }

    /// <summary>Set to 1 where a display must be had: the render tests then fail instead of skipping.</summary>
    public const string RequiredVariable = "FIVEHANDS_REQUIRE_DISPLAY";

    /// <summary>Call first in a test that draws: skips it (or fails it where a display is required) when there is none.</summary>
    public void Require()
    {
        if (SetupError is null) return;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1")
            Assert.Fail($"{SetupError} ({RequiredVariable}=1: a display is required here)");
        throw new SkipException(SetupError);
    }

    /// <summary>The display to hand to the child, or null to inherit ours.</summary>
    public string? Name { get; }

    /// <summary>Why no display could be had, or null when one is ready.</summary>
    public string? SetupError { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _xvfb.Dispose();
    }
}
