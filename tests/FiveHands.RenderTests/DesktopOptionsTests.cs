/*
 * Checks the command line parser and the link opener inside the test process, without starting the
 * game. DesktopOptions.Parse gets its environment through a lookup function, so the machine's own
 * variables play no part; it returns null and an error text for a refused command line. LinkOpener
 * gets a function that records the start request instead of launching anything.
 */
using FiveHands.Desktop;

namespace FiveHands.RenderTests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Answers for one variable only and drops the error text, so a refused command line shows up
    /// here just as null.
    /// </summary>
    private static DesktopOptions? Parse(string? envDataDir, params string[] args) =>
        DesktopOptions.Parse(args, name => name == "FIVEHANDS_DATA_DIR" ? envDataDir : null, out _);

    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var o = Parse(null, "--script", "a.txt", "--demo-table", "--data-dir", "/d", "--server", "http://h:5000", "--size", "800x1280", "--offline", "--replay", "m.json");
        Assert.NotNull(o);
        Assert.Equal(("a.txt", true, "/d", "http://h:5000", 800, 1280, false, true, "m.json"),
            (o.ScriptFile, o.DemoTable, o.DataDir, o.ServerUrl, o.WindowWidth, o.WindowHeight, o.ShowHelp, o.Offline, o.ReplayFile));
        // Offline is false when not asked for, so the true above came from the option.
        Assert.False(Parse(null)!.Offline);
    }

    [Fact]
    public void Defaults_and_environment_and_equals_form()
    {
        Assert.Equal((1280, 800, (string?)null), (Parse(null)!.WindowWidth, Parse(null)!.WindowHeight, Parse(null)!.DataDir));
        // The environment counts when no option is given, and the option wins when both are.
        Assert.Equal("/env", Parse("/env")!.DataDir);
        Assert.Equal("/arg", Parse("/env", "--data-dir=/arg")!.DataDir);
        Assert.True(Parse(null, "--help")!.ShowHelp);
    }

    /// <summary>
    /// The first string is a piece of the expected message and the rest form the command line. An
    /// empty value counts as missing, and 100x100 is refused although it is well formed.
    /// </summary>
    [Theory]
    [InlineData("Unknown option", "--fullscreen")]
    [InlineData("Unknown option", "table")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("needs a value", "--replay")]
    [InlineData("needs a value", "--server", "")]
    [InlineData("takes no value", "--demo-table=yes")]
    [InlineData("WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("WIDTHxHEIGHT", "--size", "-5x100")]
    [InlineData("WIDTHxHEIGHT", "--size", "100x100")]
    [InlineData("http", "--server", "file:///etc/passwd")]
    [InlineData("http", "--server", "localhost")]
    public void Mistakes_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, _ => null, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.org/rate", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_links_are_opened(string url, bool opened)
    {
        var log = new FiveHands.Platform.MemoryLog();
        var started = new List<string>();
        // Returning true plays a successful start, so an accepted link is recorded once and logs
        // nothing, while a refused one starts nothing and logs one line.
        var opener = new LinkOpener(log, start => { started.Add(string.Join(' ', start.ArgumentList)); return true; });

        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, started.Count);
        Assert.Equal(opened ? 0 : 1, log.Lines.Count);
    }

    [Fact]
    public void The_link_is_one_argument_never_a_shell_line()
    {
        // The space and the semicolon would split this address if it were read as a shell line;
        // here it must stay whole as a single argument.
        var start = LinkOpener.OpenerFor("https://example.org/a b;rm -rf ~");
        Assert.False(start.UseShellExecute);
        Assert.Single(start.ArgumentList);
    }
}
