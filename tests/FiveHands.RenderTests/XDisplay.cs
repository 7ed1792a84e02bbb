using System.Diagnostics;

namespace FiveHands.RenderTests;

/// <summary>
/// The X display the render tests draw on: the one in DISPLAY, or a private Xvfb started for
/// this test run when there is none. Without either the tests that need it report themselves
/// skipped with what to install, unless <see cref="RequiredVariable"/> is set (CI installs Xvfb,
/// so there a missing display is a failure).
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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
