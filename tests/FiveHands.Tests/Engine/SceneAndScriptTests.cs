/*
 * Tests scene loading, the headless host, the script language and the opening of web links.
 * BuildMain is the shared scene: a menu with a button that reloads the scene and a text field.
 * Scripts go through two stages, each with its own errors: Parse rejects malformed lines before
 * anything runs, while a command that fails in play stops the run and names its line. HeadlessHost
 * advances game time itself, so waits take no real time.
 */
using System.Numerics;
using FiveHands.Platform;
using FiveHands.Platform.Engine;

namespace FiveHands.Tests.Engine;

public class SceneAndScriptTests
{
    /// <summary>A screen with the class-wide Instance pattern the game uses.</summary>
    private sealed class MenuScreen : UiNode
    {
        public static MenuScreen? Instance;
        /// <summary>
        /// Static, so it adds up over instances and tests; a test must reset it before counting.
        /// </summary>
        public static int Starts;
        public MenuScreen() : base("Menu") { }
        protected override void Start() { Instance = this; Starts++; }
        /// <summary>
        /// Clears only its own entry: if a new screen had already set Instance, an unconditional
        /// null would wipe it.
        /// </summary>
        protected override void OnDestroyed() { if (Instance == this) Instance = null; }
    }

    private sealed class Counter : Node
    {
        public int Updates;
        public Counter(string name) : base(name) { }
        protected override void Update(float dt) => Updates++;
    }

    private static Node BuildMain(FiveHands.Platform.Engine.Engine e)
    {
        var root = new Node("Main");
        var canvas = root.AddChild(new CanvasNode());
        var menu = canvas.AddChild(new MenuScreen());
        menu.Stretch();
        var play = menu.AddChild(new Button("Play") { SizeDelta = new Vector2(200f, 80f) });
        // The reload destroys the button whose handler is still running, so the engine has to cope
        // with that.
        play.OnClick += () => e.Scenes.Load(1); // "home" reloads the main set from inside a click
        menu.AddChild(new TextInput("Name") { AnchoredPosition = new Vector2(0f, 200f) });
        return root;
    }

    [Fact]
    public void ReloadingTheMainSetRebuildsItAndKeepsThePersistentRoot()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var audio = e.PersistentRoot.AddChild(new Counter("Audio"));
        var loaded = new List<int>();
        // Subscribed before the first load, so all three loads are recorded.
        e.Scenes.Loaded += loaded.Add;
        e.Scenes.Register(0, _ => new Node("Loading"));
        e.Scenes.Register(1, BuildMain);
        e.Scenes.Load(0);
        e.Scenes.Load(1);
        // The load above has already counted one start; from here on only the reload counts.
        MenuScreen.Starts = 0;
        var first = MenuScreen.Instance;
        Assert.NotNull(first);
        Assert.Null(e.Find("Loading"));

        host.Step(5);
        // Taken before the click, because afterwards the same path leads to the rebuilt button.
        var oldPlay = host.Find<Button>("Menu/Play");
        host.Click("Menu/Play");
        Assert.True(oldPlay.IsDestroyed);
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(MenuScreen.Instance);
        Assert.NotSame(first, MenuScreen.Instance);
        Assert.Equal(1, MenuScreen.Starts);
        Assert.Same(audio, e.Find("Audio"));
        Assert.False(audio.IsDestroyed);
        Assert.Equal(e.Time.FrameCount, audio.Updates); // updated every frame, through the reload
        Assert.Equal(new[] { 0, 1, 1 }, loaded);
        Assert.Equal(1, e.Scenes.CurrentIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Scenes.Load(7));
    }

    [Fact]
    public void UntilStopsAsSoonAsTheConditionHoldsAndTimesOutOnGameTime()
    {
        var host = new HeadlessHost(dt: 0.1f);
        var counter = host.Engine.SceneRoot.AddChild(new Counter("c"));
        // The condition is checked between steps of 0.1 s, so it holds after three of them and no
        // fourth is run.
        host.Until(() => counter.Updates >= 3, 1f);
        Assert.Equal(3, counter.Updates);
        var ex = Assert.Throws<TimeoutException>(() => host.Until(() => false, 2f, "opponent found"));
        Assert.Contains("opponent found", ex.Message);
        Assert.Contains("2 s of game time", ex.Message);
        // 0.3 s for the first wait plus the full 2 s of the one that timed out.
        Assert.Equal(2.3f, host.Engine.Time.TotalTime, 3);
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        { "wait 1\njump 3", 2, "unknown command 'jump'" },
        { "# intro\n\nwait soon", 3, "wait needs a number" },
        { "wait -1", 1, "wait needs a number" },
        { "wait NaN", 1, "wait needs a number" },
        { "click", 1, "click needs a node" },
        { "key Hyper", 1, "unknown key 'Hyper'" },
        { "key 12", 1, "unknown key" },
        { "key ctrl+", 1, "unknown key" },
        { "type", 1, "type needs the text" },
        { "screenshot   ", 1, "screenshot needs a file path" },
        { "quit now", 1, "quit takes nothing" },
        { "waitfor", 1, "waitfor needs a node" },
        { "waitfor Menu soon", 1, "waitfor needs a node" },
        { "waitfor Menu -2", 1, "waitfor needs a node" },
        { "waitfor Menu 5 6", 1, "waitfor needs a node" },
    };

    [Theory, MemberData(nameof(BadScripts))]
    public void BadLinesAreReportedWithTheirNumber(string script, int line, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"line {line}: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Names ignore case, short forms such as "esc" work, a single digit means the digit key, and
    /// spaces around the plus are allowed.
    /// </summary>
    [Theory]
    [InlineData("Enter", Key.Enter, KeyModifiers.None)]
    [InlineData("esc", Key.Escape, KeyModifiers.None)]
    [InlineData("7", Key.D7, KeyModifiers.None)]
    [InlineData("f12", Key.F12, KeyModifiers.None)]
    [InlineData("Ctrl+Shift+v", Key.V, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData("cmd + a", Key.A, KeyModifiers.Super)]
    public void KeyNamesParse(string text, Key key, KeyModifiers mods)
    {
        Assert.True(ScriptRunner.TryParseKey(text, out var k, out var m));
        Assert.Equal((key, mods), (k, m));
    }

    [Fact]
    public void AScriptDrivesTheHeadlessHost()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register(1, BuildMain);
        e.Scenes.Load(1);
        // The headless host writes a text description of the scene instead of an image, hence the
        // .txt ending.
        var shot = Path.Combine(Path.GetTempPath(), $"fivehands-shot-{Guid.NewGuid():N}.txt");
        try
        {
            // C# strips the indentation up to the closing quotes, so each command starts in column
            // one. The click focuses the field, Backspace removes the last "e", and Enter gives up
            // the focus.
            host.RunScript($"""
                # name entry
                click Menu/Name
                type  Ann Lee
                key Backspace
                wait 0.5
                key enter
                screenshot {shot}
                quit
                """);
            var input = host.Find<TextInput>("Name");
            Assert.Equal(" Ann Le", input.Text); // everything after "type " is typed verbatim
            Assert.False(input.IsFocused);
            Assert.True(e.QuitRequested);
            Assert.Contains("Text Ui", File.ReadAllText(shot));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void WaitForGoesOnWhenTheNodeIsShownAndFailsAfterItsLimit()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register(1, BuildMain);
        e.Scenes.Load(1);
        var menu = e.Find("Menu")!;
        var late = menu.AddChild(new Node("Late"));
        late.SetActive(false);
        // The timer sits on the visible menu, since a hidden node such as "Late" does not keep its
        // pending calls.
        menu.Invoke(() => late.SetActive(true), 1.5f);

        host.RunScript("waitfor Late 5\nquit");
        Assert.True(e.QuitRequested);
        Assert.InRange(e.Time.TotalTime, 1.5f, 1.6f); // it went on the frame the node was shown

        // A new host has no scene registered, so the node can never appear and the 0.5 s limit
        // must end the wait.
        var ex = Assert.Throws<ScriptException>(() => new HeadlessHost().RunScript("waitfor Nowhere 0.5\nquit"));
        Assert.Contains("line 1", ex.Message);
        Assert.Contains("'Nowhere' was not shown within 0.5 s", ex.Message);
    }

    [Fact]
    public void AFailingCommandNamesItsLineInsteadOfCrashing()
    {
        var host = new HeadlessHost();
        var ex = Assert.Throws<ScriptException>(() => host.RunScript("wait 0.1\nclick Nowhere"));
        Assert.Contains("line 2", ex.Message);
        Assert.Contains("no node 'Nowhere'", ex.Message);

        // The runner itself reports, never throws, so a real host can show the message.
        var runner = new ScriptRunner("click Nowhere", host);
        runner.Tick(1f / 60f);
        // Finished is also true after a failure, so a host must read Error to tell the two apart.
        Assert.True(runner.Finished);
        Assert.StartsWith("line 1", runner.Error);
    }

    [Fact]
    public void OpenUrlPassesOnlyWebAddressesToTheHost()
    {
        var log = new MemoryLog();
        var e = new FiveHands.Platform.Engine.Engine(log: log);
        var opened = new List<string>();
        // The opener is replaced by a list, so nothing is launched and the addresses passed on can
        // be compared.
        e.SetUrlOpener(opened.Add);
        Assert.True(e.OpenUrl("https://example.org/rate"));
        Assert.False(e.OpenUrl("file:///etc/passwd"));
        Assert.False(e.OpenUrl("javascript:alert(1)"));
        Assert.False(e.OpenUrl("not a url"));
        Assert.Equal(new[] { "https://example.org/rate" }, opened);
        // Each rejected address returns false, leaves the opener uncalled and writes one log line.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("refused")));
    }
}
