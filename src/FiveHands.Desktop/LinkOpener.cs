using System.Diagnostics;
using FiveHands.Platform;

namespace FiveHands.Desktop;

/// <summary>Opens web links with the system's opener. Only http and https get through.</summary>
public sealed class LinkOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public LinkOpener(ILog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>True when the opener was started; refused and failed links are logged.</summary>
    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Warn($"Refused to open link '{url}': only http and https links are opened.");
            return false;
        }
        var start = OpenerFor(uri!.AbsoluteUri);
        try
        {
            return _start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"Could not open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        return !string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The opener command; the link is one argument, never parsed by a shell.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
