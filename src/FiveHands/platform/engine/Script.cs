using System.Globalization;

namespace FiveHands.Platform.Engine;

/// <summary>What a script line does.</summary>
public enum ScriptVerb { Wait, WaitFor, Click, Key, Type, Screenshot, WindowShot, Quit }

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Argument, float Seconds = 0f,
                                   Key Key = Key.None, KeyModifiers Modifiers = KeyModifiers.None);

/// <summary>A script that cannot be parsed or run; <see cref="Line"/> is 1-based (0: not tied to a line).</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base(line > 0 ? $"line {line}: {message}" : message) => Line = line;
    public int Line { get; }
}

/// <summary>What a script needs from a host: the host turns these into real input over its next frames.</summary>
public interface IScriptHost
{
    /// <summary>Clicks the node found by name or path (see <see cref="Engine.Find"/>). Throws when there is none.</summary>
    void Click(string nodeNameOrPath);

    /// <summary>Presses and releases a key.</summary>
    void PressKey(Key key, KeyModifiers modifiers);

    /// <summary>Types text into whatever has the keyboard.</summary>
    void Type(string text);

    /// <summary>Saves a picture of the screen (after the next frame is drawn).</summary>
    void Screenshot(string path);

    /// <summary>
    /// Saves the window's pixels as the system shows them now (the frame last presented), so a
    /// script can check that what reached the screen is what the game drew.
    /// </summary>
    void WindowShot(string path);

    /// <summary>Ends the app.</summary>
    void Quit();

    /// <summary>True when the node found by name or path exists and is shown (active in the hierarchy).</summary>
    bool IsShown(string nodeNameOrPath);

    /// <summary>True while input handed over earlier is still being played; the script waits.</summary>
    bool IsBusy { get; }
}

/// <summary>
/// Runs a text script against any host, one command a line: <c>wait SECONDS</c>,
/// <c>waitfor NAME [SECONDS]</c> (until that node is shown; an error after SECONDS of game
/// time, 60 when not given), <c>click NAME</c>, <c>key KEYNAME</c> (e.g. <c>key Enter</c>, <c>key ctrl+V</c>),
/// <c>type TEXT</c> (the rest of the line, verbatim), <c>screenshot PATH</c>, <c>windowshot PATH</c>, <c>quit</c>.
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
/// <remarks>
/// The host calls <see cref="Tick"/> once per frame, before stepping the engine, with that
/// frame's game dt. A failing command ends the run with <see cref="Error"/> set (the host
/// decides what to do); it never throws out of <see cref="Tick"/>.
/// </remarks>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IScriptHost _host;
    private int _next;
    private double _waitLeft;
    private bool _waiting;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
    {
        _commands = commands ?? throw new ArgumentNullException(nameof(commands));
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>Parses and prepares <paramref name="scriptText"/>.</summary>
    /// <exception cref="ScriptException">A line is not a valid command; the message names the line.</exception>
    public ScriptRunner(string scriptText, IScriptHost host) : this(Parse(scriptText), host) { }

    public bool Finished { get; private set; }

    /// <summary>Why the run stopped early, naming the line; null while fine.</summary>
    public string? Error { get; private set; }

    /// <summary>The line being run (1-based), 0 when none.</summary>
    public int CurrentLine => _next < _commands.Count ? _commands[_next].Line : 0;

    /// <summary>Runs what is due this frame.</summary>
    public void Tick(float dt)
    {
        while (!Finished)
        {
            if (_host.IsBusy) return;
            if (_next >= _commands.Count) { Finished = true; return; }
            var c = _commands[_next];
            try
            {
                switch (c.Verb)
                {
                    case ScriptVerb.Wait:
                        if (!_waiting) { _waiting = true; _waitLeft = c.Seconds; }
                        if (_waitLeft > 1e-6)
                        {
                            _waitLeft -= dt; // the frame about to run counts toward the wait
                            return;
                        }
                        _waiting = false;
                        _next++;
                        continue;
                    case ScriptVerb.WaitFor:
                        // Start-up work that runs beside the game (loading, connecting) takes wall
                        // time, so a script that must meet a screen waits for it rather than guessing.
                        if (!_waiting) { _waiting = true; _waitLeft = c.Seconds; }
                        if (!_host.IsShown(c.Argument))
                        {
                            if (_waitLeft <= 0)
                                throw new InvalidOperationException($"'{c.Argument}' was not shown within {c.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                            _waitLeft -= dt;
                            return;
                        }
                        _waiting = false;
                        _next++;
                        continue;
                    case ScriptVerb.Click:
                        _next++;
                        _host.Click(c.Argument);
                        return;
                    case ScriptVerb.Key:
                        _next++;
                        _host.PressKey(c.Key, c.Modifiers);
                        return;
                    case ScriptVerb.Type:
                        _next++;
                        _host.Type(c.Argument);
                        return;
                    case ScriptVerb.Screenshot:
                        _next++;
                        _host.Screenshot(c.Argument);
                        return;
                    case ScriptVerb.WindowShot:
                        _next++;
                        _host.WindowShot(c.Argument);
                        return;
                    case ScriptVerb.Quit:
                        _next++;
                        Finished = true;
                        _host.Quit();
                        return;
                }
            }
            catch (Exception ex)
            {
                Error = $"line {c.Line} ({c.Verb.ToString().ToLowerInvariant()} {c.Argument}): {ex.Message}";
                Finished = true;
                return;
            }
        }
    }

    /// <summary>Parses a whole script.</summary>
    /// <exception cref="ScriptException">The first bad line, by number, with what is wrong.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string scriptText)
    {
        ArgumentNullException.ThrowIfNull(scriptText);
        var result = new List<ScriptCommand>();
        var lines = scriptText.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i].TrimEnd('\r');
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOfAny(new[] { ' ', '\t' });
            string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            // "type" keeps its text verbatim after the single separator; others are trimmed.
            string rawArg = space < 0 ? "" : raw.TrimStart()[(space + 1)..];
            string arg = rawArg.Trim();
            switch (verb)
            {
                case "wait":
                    if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0f)
                        throw new ScriptException(lineNo, $"wait needs a number of seconds (0 or more), got '{arg}'");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.Wait, arg, s));
                    break;
                case "waitfor":
                {
                    var words = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    float limit = 60f;
                    if (words.Length is 0 or > 2
                        || (words.Length == 2 && (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !float.IsFinite(limit) || limit < 0f)))
                        throw new ScriptException(lineNo, $"waitfor needs a node name or path and, optionally, a number of seconds (0 or more), got '{arg}'");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.WaitFor, words[0], limit));
                    break;
                }
                case "click":
                    if (arg.Length == 0) throw new ScriptException(lineNo, "click needs a node name or path");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.Click, arg));
                    break;
                case "key":
                    if (!TryParseKey(arg, out var key, out var mods))
                        throw new ScriptException(lineNo, $"unknown key '{arg}' (examples: Enter, Escape, A, 5, F1, Left, ctrl+V)");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.Key, arg, 0f, key, mods));
                    break;
                case "type":
                    if (rawArg.Length == 0) throw new ScriptException(lineNo, "type needs the text to type");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.Type, rawArg));
                    break;
                case "screenshot" or "windowshot":
                    if (arg.Length == 0) throw new ScriptException(lineNo, $"{verb} needs a file path");
                    result.Add(new ScriptCommand(lineNo, verb == "screenshot" ? ScriptVerb.Screenshot : ScriptVerb.WindowShot, arg));
                    break;
                case "quit":
                    if (arg.Length != 0) throw new ScriptException(lineNo, "quit takes nothing after it");
                    result.Add(new ScriptCommand(lineNo, ScriptVerb.Quit, ""));
                    break;
                default:
                    throw new ScriptException(lineNo, $"unknown command '{verb}' (wait, waitfor, click, key, type, screenshot, windowshot, quit)");
            }
        }
        return result;
    }

    /// <summary>Reads "Enter", "a", "5", "F1", "ctrl+shift+Tab"; case does not matter.</summary>
    public static bool TryParseKey(string text, out Key key, out KeyModifiers modifiers)
    {
        key = Key.None;
        modifiers = KeyModifiers.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('+', StringSplitOptions.TrimEntries);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl" or "control": modifiers |= KeyModifiers.Control; break;
                case "shift": modifiers |= KeyModifiers.Shift; break;
                case "alt" or "option": modifiers |= KeyModifiers.Alt; break;
                case "cmd" or "command" or "super" or "win": modifiers |= KeyModifiers.Super; break;
                default: return false;
            }
        }
        var name = parts[^1];
        if (name.Length == 0) return false;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "del": key = Key.Delete; return true;
            case "none": return false;
        }
        if (name.All(char.IsAsciiDigit)) return false; // "12" is not a key; enum parsing would take it as a number
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }
}
