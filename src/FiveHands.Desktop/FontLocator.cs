/*
 * Gives the path of one installed font file, or null when no step finds one. FindRemembered tries
 * the path saved in the data folder first, then falls back on Find and saves what it returns. Find
 * branches by system: Windows checks a fixed list, macOS a list and then its font folders, and
 * other systems ask fontconfig before a list and the folders. Lists and patterns are in order of
 * preference, since the first hit wins.
 */
using System.Diagnostics;

namespace FiveHands.Desktop;

/// <summary>Finds a TrueType font installed on this machine; we ship none of our own.</summary>
public static class FontLocator
{
    public const string MissingFontMessage =
        "No TrueType font found. Install one, for example: sudo apt install fonts-dejavu-core " +
        "(Fedora: sudo dnf install dejavu-sans-fonts; Arch: sudo pacman -S ttf-dejavu).";

    /// <summary>
    /// Tried in order, from bold sans-serif down to ":", which asks for no property at all.
    /// fontconfig answers with its nearest match even when nothing fits, and that may be a file
    /// IsUsable refuses, such as a .ttc, so each looser pattern is another chance.
    /// </summary>
    private static readonly string[] FontConfigPatterns = ["sans-serif:bold", "sans-serif", "sans", ":"];

    private static readonly string[] WellKnownLinux =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Where the last found font is remembered, inside the data folder.</summary>
    public const string RememberedFileName = "font-path.txt";

    /// <summary>
    /// The font found last time, while that file is still there; else a fresh search (which asks
    /// fontconfig, a process of its own), remembered for the next start.
    /// </summary>
    public static string? FindRemembered(string dataFolder)
    {
        string remembered = Path.Combine(dataFolder, RememberedFileName);
        try
        {
            // The "is var known" part matches whatever was read and only names it. A saved path
            // whose font has since been removed fails IsUsable, so the search below runs and its
            // result replaces the old path.
            if (File.Exists(remembered) && File.ReadAllText(remembered).Trim() is var known && IsUsable(known)) return known;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable: search again
        }
        string? found = Find();
        // Nothing is saved on a miss, so a font installed later is found at the next start.
        if (found is null) return null;
        try
        {
            File.WriteAllText(remembered, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next start searches again
        }
        return found;
    }

    /// <summary>The path of a usable font file, or null when the machine has none.</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return FirstExisting(new[] { "segoeuib.ttf", "segoeui.ttf", "arialbd.ttf", "arial.ttf", "tahoma.ttf" }
                .Select(f => Path.Combine(fonts, f)));
        }
        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting(
            [
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial Bold.ttf",
                "/Library/Fonts/Arial.ttf",
                "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
            ]) ?? ScanFolders("/System/Library/Fonts", "/Library/Fonts");
        }

        foreach (string pattern in FontConfigPatterns)
        {
            string? file = AskFontConfig(pattern);
            if (file is not null) return file;
        }
        return FirstExisting(WellKnownLinux) ?? ScanFolders("/usr/share/fonts", "/usr/local/share/fonts");
    }

    /// <summary>
    /// The ending is compared without regard to case, so "Arial.TTF" passes, while a .ttc
    /// collection is refused even when it exists. Null and empty stop at the first test.
    /// </summary>
    internal static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    private static string? AskFontConfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            // Makes fc-match print just the path of the matched file, so the trimmed output can go
            // straight to IsUsable.
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            return IsUsable(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static string? FirstExisting(IEnumerable<string> paths) => paths.FirstOrDefault(IsUsable);

    private static string? ScanFolders(params string[] folders)
    {
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                // File names containing "Sans" sort first, then full paths in ordinal order, so
                // /b/OpenSans.ttf beats /a/Courier.ttf and the choice doesn't depend on the order
                // the disk lists files in. The query is lazy: the folders are read only at
                // FirstOrDefault, which must therefore stay inside the try.
                var files = Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories)
                    .OrderBy(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                    .ThenBy(f => f, StringComparer.Ordinal);
                string? found = files.FirstOrDefault();
                if (found is not null) return found;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an unreadable folder is no reason to give up on the others
            }
        }
        return null;
    }
}
