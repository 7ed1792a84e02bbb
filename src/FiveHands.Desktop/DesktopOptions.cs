/*
 * Turns the process arguments and two environment variables into one immutable options record.
 * Parse starts from the environment, then walks the arguments left to right, replacing the record
 * with a changed copy at each option, so an argument overrides the environment and a repeated
 * option keeps its last value. The first mistake ends the walk with a null result and a message.
 * Values are checked only for form: whether a file exists or two options make sense together is
 * not examined here.
 */
using System.Globalization;

namespace FiveHands.Desktop;

/// <summary>What the command line asked for. Every field has a working default.</summary>
public sealed record DesktopOptions
{
    public string? ScriptFile { get; init; }
    /// <summary>A shared match file to watch.</summary>
    public string? ReplayFile { get; init; }
    public bool DemoTable { get; init; }
    public string? Stage { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Holds the address as typed, not a normalised form; Parse has already checked that it is an
    /// absolute http or https address.
    /// </summary>
    public string? ServerUrl { get; init; }
    public bool Offline { get; init; }
    /// <summary>Where the game looks for, or starts, the room server on this machine (env FIVEHANDS_LOCAL_SERVER; null: the default port).</summary>
    public Uri? LocalServerUrl { get; init; }
    public bool DevLog { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 800;
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Written by hand, so it must be kept in step with the switch in Parse and with the default
    /// window size above.
    /// </summary>
    public const string Usage =
        "Usage: FiveHands.Desktop [options]\n" +
        "  --script FILE     run a script of commands (wait, click, key, type, screenshot, quit)\n" +
        "  --demo-table      show the demo table instead of the game\n" +
        "  --replay FILE     watch a shared match file (nothing is kept from it)\n" +
        "  --stage NAME      open straight on one screen, for screenshots (changes the record: use --data-dir)\n" +
        "  --data-dir DIR    keep the record, log and screenshots in DIR\n" +
        "                    (default: the user's data folder; env FIVEHANDS_DATA_DIR)\n" +
        "  --server URL      room server address (default: one started inside the game)\n" +
        "  --offline         play against the computer only; no room server is found or started\n" +
        "                    (env FIVEHANDS_LOCAL_SERVER: the local address to find or start it at, default http://127.0.0.1:5170)\n" +
        "  --dev-log         also write the development lines (every step of a match) to the log\n" +
        "  --size WxH        window size in pixels (default 1280x800)\n" +
        "  --help            show this text";

    /// <summary>Parses the arguments; on a mistake returns null and a message for the player.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, Func<string, string?> getEnv, out string? error)
    {
        error = null;
        var options = new DesktopOptions { DataDir = NonEmpty(getEnv("FIVEHANDS_DATA_DIR")) };
        // Checked before any argument is read, so a bad address here fails the parse even when the
        // arguments hold --offline or --help. A blank variable counts as unset.
        if (NonEmpty(getEnv("FIVEHANDS_LOCAL_SERVER")) is { } local)
        {
            if (!Uri.TryCreate(local, UriKind.Absolute, out var localUri) || localUri.Scheme != Uri.UriSchemeHttp || !localUri.IsLoopback)
            {
                error = $"FIVEHANDS_LOCAL_SERVER needs an http:// address on this machine (127.0.0.1), not '{local}'.";
                return null;
            }
            options = options with { LocalServerUrl = localUri };
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            // Splits at the first equals sign only, so a value may contain more of them:
            // --replay=a=b.txt gives the option --replay and the value a=b.txt.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Every option whose case below reads the value must be listed here; that is what
            // makes the value! uses there sound.
            bool needsValue = arg is "--script" or "--data-dir" or "--server" or "--size" or "--stage" or "--replay";
            if (needsValue && value is null)
            {
                if (i + 1 >= args.Count || string.IsNullOrEmpty(args[i + 1]))
                {
                    error = $"Option {arg} needs a value.";
                    return null;
                }
                // Moves the index past the value, so the loop does not read it as an option of its
                // own.
                value = args[++i];
            }
            else if (!needsValue && value is not null)
            {
                // Also catches unknown options written with a value: --foo=1 ends here, while a
                // bare --foo reaches the default case.
                error = $"Option {arg} takes no value.";
                return null;
            }

            switch (arg)
            {
                case "--script": options = options with { ScriptFile = value }; break;
                case "--demo-table": options = options with { DemoTable = true }; break;
                case "--replay": options = options with { ReplayFile = value }; break;
                case "--offline": options = options with { Offline = true }; break;
                case "--dev-log": options = options with { DevLog = true }; break;
                case "--stage":
                    if (!FiveHands.Shell.ScreenStages.Names.Contains(value!))
                    {
                        error = $"--stage needs one of {string.Join(", ", FiveHands.Shell.ScreenStages.Names)}, not '{value}'.";
                        return null;
                    }
                    options = options with { Stage = value };
                    break;
                case "--data-dir": options = options with { DataDir = value }; break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server needs an http:// or https:// address, not '{value}'.";
                        return null;
                    }
                    options = options with { ServerUrl = value };
                    break;
                case "--size":
                    if (!TryParseSize(value!, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT between 320 and 8192, for example 1280x800, not '{value}'.";
                        return null;
                    }
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                // Parsing goes on after a help request, so a later mistake still returns null
                // instead of these options.
                case "--help" or "-h" or "-?": options = options with { ShowHelp = true }; break;
                default:
                    // Nothing was consumed for an unknown option, so args[i] is still the argument
                    // as typed.
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        return options;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Lower-casing first lets 1280X800 pass; 1280x800x2 gives three parts and is refused.
        string[] parts = text.ToLowerInvariant().Split('x');
        // NumberStyles.None allows digits only, so signs and spaces fail, as does a number too
        // large for an int. Both limits are inclusive: 320x8192 passes, 319x800 does not. On
        // failure the out values may be partly filled and must be ignored.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 8192 && height is >= 320 and <= 8192;
    }
}
