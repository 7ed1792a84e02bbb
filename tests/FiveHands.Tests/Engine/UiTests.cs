/*
 * Exercises the UI layer without a window: layout and scaling, pointer and keyboard input, the
 * ready-made controls, and the draw list that results. A test usually gets a HeadlessHost and a
 * canvas from Setup, adds nodes, and drives the host with clicks, keys or queued pointer events.
 * Results are read in two ways: from the state and events of the controls, or from the draw
 * commands of the latest frame, found by their source node. Layout and drawing happen when the
 * host runs a frame, so positions and commands describe that frame and must be read again after a
 * change.
 */
using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// The default 1280 x 800 gives a canvas scale of 1, so canvas units and screen pixels can be
    /// used interchangeably in tests that keep it.
    /// </summary>
    private static (HeadlessHost host, CanvasNode canvas) Setup(int w = 1280, int h = 800)
    {
        var host = new HeadlessHost(w, h);
        var canvas = host.Engine.SceneRoot.AddChild(new CanvasNode());
        return (host, canvas);
    }

    /// <summary>
    /// Returns the first command the node issued in the latest frame. A node that draws several
    /// things needs its own filter, and one that drew nothing fails here with its name instead of
    /// causing a confusing error later.
    /// </summary>
    private static DrawCommand CommandOf(HeadlessHost host, Node source)
    {
        foreach (var c in host.Engine.DrawList.Commands)
            if (c.Source == source) return c;
        throw new InvalidOperationException($"{source.Name} was not drawn");
    }

    [Theory]
    // width, height, corner x, corner y, width px, height px, stretched width px, stretched height px
    [InlineData(1280, 800, 1270f, 10f, 100f, 50f, 1240f, 760f)]
    [InlineData(800, 1280, 793.75f, 6.25f, 62.5f, 31.25f, 775f, 1255f)]
    [InlineData(2560, 1600, 2540f, 20f, 200f, 100f, 2480f, 1520f)]
    public void AnchorsAndScaleToFitPlaceRectanglesOnAnyScreen(int w, int h, float x, float y, float pw, float ph, float sw, float sh)
    {
        var (host, canvas) = Setup(w, h);
        var corner = canvas.AddChild(new ImageNode("corner"));
        // Anchors and pivot at (1, 1) tie the image's top-right corner to that of the canvas. The
        // scale is the smaller of width/1280 and height/800: on 800 x 1280 it is 0.625, so the
        // 10-unit inset becomes 6.25 px and x is 793.75.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10f, -10f);
        corner.SizeDelta = new Vector2(100f, 50f);
        var back = canvas.AddChild(new ImageNode("back"));
        // The 20-unit margin applies on both sides, so the 800 px screen loses 2 x 12.5 px and
        // leaves 775. Canvas Y points up and screen Y down, which is why the corner's offset of
        // -10 shows up as +10 from the top.
        back.Stretch(20f);
        host.Step();

        var c = CommandOf(host, corner);
        Assert.Equal(x, c.Position.X, 2);
        Assert.Equal(y, c.Position.Y, 2);
        Assert.Equal(pw, c.Size.X, 2);
        Assert.Equal(ph, c.Size.Y, 2);
        Assert.Equal(new Vector2(1f, 0f), c.Origin); // the top-right corner sits at Position
        var b = CommandOf(host, back);
        Assert.Equal(sw, b.Size.X, 2);
        Assert.Equal(sh, b.Size.Y, 2);
        Assert.Equal(DrawSpace.Ui, b.Space);
    }

    [Fact]
    public void PortraitScreensGetTheExtraCanvasHeight()
    {
        // Width is the limiting side: 800/1280 = 0.625. Dividing the screen by that scale gives
        // 1280 x 2048 canvas units, so the spare room appears as height. MatchHeight uses 1280/800
        // = 1.6 instead.
        var (host, _) = Setup(800, 1280);
        Assert.Equal(0.625f, host.Engine.Canvas.Scale, 5);
        Assert.Equal(new Vector2(1280f, 2048f), host.Engine.Canvas.Size);
        host.Engine.Canvas.ScaleMode = CanvasScaleMode.MatchHeight;
        Assert.Equal(1.6f, host.Engine.Canvas.Scale, 5);
    }

    [Fact]
    public void ChildrenFollowParentScaleAndUiAlphaFades()
    {
        var (host, canvas) = Setup();
        var panel = canvas.AddChild(new UiNode("panel") { SizeDelta = new Vector2(400f, 200f), Alpha = 0.5f });
        var label = panel.AddChild(new TextNode("label", "Hi") { FontSize = 40f });
        label.Stretch();
        // Only the horizontal scale is halved: the stretched label's box shrinks from 400 to 200,
        // while its height and font size stay as they were. The panel's alpha reaches the label
        // through its tint.
        panel.LocalScale = new Vector3(0.5f, 1f, 1f);
        host.Step();
        var c = CommandOf(host, label);
        Assert.Equal(200f, c.Size.X, 3);     // squeezed with the pop-up's horizontal scale
        Assert.Equal(200f, c.Size.Y, 3);
        Assert.Equal(40f, c.FontSize, 3);
        Assert.Equal(0.5f, c.Tint.A, 3);
        Assert.Equal(new Vector2(640f, 400f), c.Position);
    }

    [Fact]
    public void ClickingAButtonRaisesOnClickOnceAndHoverFollowsThePointer()
    {
        var (host, canvas) = Setup(800, 1280);
        var button = canvas.AddChild(new Button("Play") { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(100f, -300f) });
        int clicks = 0;
        button.OnClick += () => clicks++;
        // Click looks the node up by name and leaves the pointer resting on it, which is why the
        // button still counts as hovered afterwards.
        host.Click("Play");
        Assert.Equal(1, clicks);
        Assert.True(button.IsHovered);
        host.MovePointer(new Vector2(1f, 1f));
        Assert.False(button.IsHovered);

        // Pressing on it and releasing elsewhere is not a click.
        host.MovePointer(button.ScreenCentre());
        // The click is decided at the release: the press landed on the button, but the pointer has
        // left it by then.
        host.Press();
        host.MovePointer(new Vector2(1f, 1f));
        host.Release();
        Assert.Equal(1, clicks);

        // Clicking a disabled button is not an error for the host; the click just raises no event.
        // A covered button is different and makes Click throw.
        button.Interactable = false;
        host.Click("Play");
        Assert.Equal(1, clicks);
    }

    // Presses and releases queued inside a single frame, at screen pixels: A and B are the
    // centres of two buttons, "off" is empty canvas. Expected clicks on A and on B.
    [Theory]
    [InlineData("down A, up A", 1, 0)]
    [InlineData("down A, up A, down B, up B", 1, 1)]
    [InlineData("down A, up B", 0, 0)]
    [InlineData("down A, up A, down A, up A", 2, 0)]
    [InlineData("down off, up A", 0, 0)]
    public void PressesAndReleasesWithinOneFrameClickWhereTheyHappened(string events, int clicksA, int clicksB)
    {
        var (host, canvas) = Setup();
        var a = canvas.AddChild(new Button("A") { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(-300f, 0f) });
        var b = canvas.AddChild(new Button("B") { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(300f, 0f) });
        int onA = 0, onB = 0;
        a.OnClick += () => onA++;
        b.OnClick += () => onB++;
        host.MovePointer(new Vector2(2f, 2f)); // laid out and drawn; the pointer rests off both
        foreach (var e in events.Split(", "))
        {
            var parts = e.Split(' ');
            var at = parts[1] switch { "A" => a.ScreenCentre(), "B" => b.ScreenCentre(), _ => new Vector2(2f, 2f) };
            // Each queued event carries its own position, and the resting pointer stays at (2, 2).
            // A click needs a press and a release on the same button, judged at those positions,
            // so "down A, up B" counts for neither.
            host.Engine.Input.AddPointerButton(at, parts[0] == "down");
        }
        host.Step(); // one frame sees them all; the pointer has already moved on
        Assert.Equal((clicksA, clicksB), (onA, onB));
        // A frame without new events must not leave a button held down, even in the row where the
        // release happened over the other one.
        host.Step();
        Assert.False(a.IsPressed || b.IsPressed);
    }

    [Fact]
    public void AQuickTapOnTheTableLandsWhereItWasPressed()
    {
        var host = new HeadlessHost();
        host.MovePointer(new Vector2(10f, 10f));
        var pressedAt = new Vector2(640f, 400f);
        // Both events fall into one frame, so the frame reports a press and a release together
        // while the button state is already up. For that frame the pointer position is where the
        // press happened, not the release point 3 px further on or the resting place at (10, 10).
        host.Engine.Input.AddPointerButton(pressedAt, true);
        host.Engine.Input.AddPointerButton(pressedAt + new Vector2(3f, 0f), false);
        host.Step();
        Assert.True(host.Engine.Input.PointerPressed);
        Assert.True(host.Engine.Input.PointerReleased);
        Assert.False(host.Engine.Input.PointerDown);
        Assert.Equal(pressedAt, host.Engine.Input.PointerPosition);
        // The press and release flags last for one frame. The position then falls back to the
        // resting pointer, because queued button events don't move it.
        host.Step();
        Assert.False(host.Engine.Input.PointerPressed);
        Assert.Equal(new Vector2(10f, 10f), host.Engine.Input.PointerPosition);
    }

    // Three buttons in a row (A B C) above a wide one (D); keys pressed in turn and the button
    // clicked by the last Enter ("-": none).
    [Theory]
    [InlineData("Tab", "A")]
    [InlineData("Tab Tab Tab", "C")]
    [InlineData("Tab Tab Tab Tab", "D")]
    [InlineData("Tab Tab Tab Tab Tab", "A")] // wraps
    [InlineData("shift+Tab", "D")]
    [InlineData("Tab Right Right", "C")]
    [InlineData("Tab Right Down", "D")]
    [InlineData("Tab Down Up", "B")] // up from the wide D lands on the button straight above its centre
    [InlineData("Down", "A")] // a menu without table taps: an arrow starts on the first button
    [InlineData("Tab Left", "A")] // nothing further left
    [InlineData("Tab Tab Space", "B")]
    public void TheKeyboardReachesEveryButtonInReadingOrder(string keys, string clicked)
    {
        var (host, canvas) = Setup();
        var clicks = new List<string>();
        // Y points up, so A, B and C at 100 form the upper row and D at -100 the lower. D is 800
        // wide and centred under B, which makes it reachable by Down from A, and makes B the
        // target on the way up.
        foreach (var (name, x, y, w) in new[] { ("A", -300f, 100f, 200f), ("B", 0f, 100f, 200f), ("C", 300f, 100f, 200f), ("D", 0f, -100f, 800f) })
            canvas.AddChild(new Button(name) { SizeDelta = new Vector2(w, 80f), AnchoredPosition = new Vector2(x, y) }).OnClick += () => clicks.Add(name);
        host.Step();
        var strokes = keys.Split(' ').ToList();
        // Space activates the focused button by itself, so such a row is complete. Other rows get
        // a final Enter, which turns the focus position into a click that can be checked.
        if (!strokes[^1].EndsWith("Space", StringComparison.Ordinal)) strokes.Add("Enter");
        foreach (var k in strokes)
        {
            Assert.True(ScriptRunner.TryParseKey(k, out var key, out var mods), k);
            host.PressKey(key, mods);
        }
        // Comparing the whole list also catches a key that clicks a button on the way or an Enter
        // that counts twice.
        Assert.Equal(clicked == "-" ? [] : new[] { clicked }, clicks);
    }

    [Fact]
    public void TheFocusRingShowsOnlyForTheKeyboardAndStaysInsideThePopUp()
    {
        var (host, canvas) = Setup();
        var play = canvas.AddChild(new Button("Play") { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(0f, 100f) });
        var quit = canvas.AddChild(new Button("Quit") { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(0f, -100f) });
        // Counts the plain rectangles drawn for a button. These buttons draw none at rest, as the
        // first check shows, so the count is the focus ring alone: 4 when shown and 0 when hidden.
        int RingParts(Node n) { int c = 0; foreach (var d in host.Engine.DrawList.Commands) if (d.Source == n && d.Kind == DrawKind.Rect) c++; return c; }
        host.Step();
        Assert.Equal(0, RingParts(play));

        host.PressKey(Key.Tab);
        host.Step();
        Assert.True(play.HasKeyboardFocus);
        Assert.Equal(4, RingParts(play));
        host.Click("Quit"); // the mouse again: the ring goes
        Assert.Equal(0, RingParts(play) + RingParts(quit));

        // A pop-up with a blocker over the whole screen: only its own button is reachable.
        var popupCanvas = host.Engine.SceneRoot.AddChild(new CanvasNode("Popup") { SortingOrder = 10 });
        popupCanvas.AddChild(new RectNode("Blocker", new Color4(0f, 0f, 0f, 0.5f))).Stretch();
        var ok = popupCanvas.AddChild(new Button("Ok") { SizeDelta = new Vector2(200f, 80f) });
        int oks = 0;
        ok.OnClick += () => oks++;
        host.Step();
        // Ok is the only button not under the blocker, so both Tabs and the Down arrow have
        // nowhere else to go, and Enter must click it exactly once.
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Down, Key.Enter }) host.PressKey(k);
        Assert.Equal(1, oks);
        Assert.False(play.HasKeyboardFocus || quit.HasKeyboardFocus);

        // Hiding the pop-up opens the buttons below again, and the next Tab starts at the first of
        // them, Play.
        popupCanvas.SetActive(false);
        ok.Interactable = false;
        host.PressKey(Key.Tab);
        Assert.True(play.HasKeyboardFocus);
        quit.Interactable = false;
        // With Quit disabled, Tab skips it and wraps round to Play, so the focus ends where it
        // was.
        host.PressKey(Key.Tab); // a button that cannot be clicked is passed over
        Assert.True(play.HasKeyboardFocus);
    }

    [Fact]
    public void OnATableTheArrowKeysStayWithTheTableUntilTabIsPressed()
    {
        var (host, canvas) = Setup();
        // The hit area is what makes this scene a table. Without one, an arrow key puts the focus
        // on the first button, as in the \"Down\" row of the reading-order test; here it must
        // leave the buttons alone until Tab asks for them.
        host.Engine.SceneRoot.AddChild(new HitArea("card") { Size = new Vector2(2f, 2f) });
        var menu = canvas.AddChild(new Button("Menu") { SizeDelta = new Vector2(120f, 60f), AnchoredPosition = new Vector2(500f, 300f) });
        host.Step();
        host.PressKey(Key.Left);
        Assert.False(menu.HasKeyboardFocus);
        host.PressKey(Key.Tab);
        Assert.True(menu.HasKeyboardFocus);
    }

    [Fact]
    public void WhatIsOnTopTakesTheClick()
    {
        var (host, canvas) = Setup();
        var button = canvas.AddChild(new Button("Under") { SizeDelta = new Vector2(200f, 80f) });
        int clicks = 0;
        button.OnClick += () => clicks++;
        var label = button.AddChild(new TextNode("Caption", "Play"));
        label.Stretch();
        host.Click("Caption"); // a child without its own handler passes the click to the button
        Assert.Equal(1, clicks);

        var cover = canvas.AddChild(new RectNode("Cover", Color4.Black));
        cover.Stretch();
        // Click refuses to go through whatever covers its target and names the covering node in
        // the exception. A test therefore fails loudly when a button is hidden, instead of
        // silently clicking something else.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Click("Under"));
        Assert.Contains("Cover", ex.Message);
        Assert.Equal(1, clicks);

        // A higher canvas is above a lower one, wherever it sits in the tree.
        cover.SetActive(false);
        // The canvases sit under different roots, and LowCanvas is added last, so tree order alone
        // would not put Popup on top. Sorting orders 5 and -1 decide, and Behind, with the same
        // size and place, can't be clicked.
        var top = host.Engine.PersistentRoot.AddChild(new CanvasNode("TopCanvas") { SortingOrder = 5 });
        var lower = host.Engine.SceneRoot.AddChild(new CanvasNode("LowCanvas") { SortingOrder = -1 });
        var popup = top.AddChild(new Button("Popup") { SizeDelta = new Vector2(300f, 300f) });
        lower.AddChild(new Button("Behind") { SizeDelta = new Vector2(300f, 300f) });
        host.Click("Popup");
        Assert.Throws<InvalidOperationException>(() => host.Click("Behind"));
        Assert.True(popup.IsHovered);
        Assert.True(host.Engine.IsPointerOverUi);
    }

    [Fact]
    public void UiOverTheTableIsReportedSoTableTapsCanBeIgnored()
    {
        var (host, canvas) = Setup();
        var card = host.Engine.SceneRoot.AddChild(new HitArea("card") { Size = new Vector2(2f, 2f) });
        // The world origin lies at the screen centre, inside the 2 x 2 card. With nothing of the
        // canvas there, the pointer belongs to the table and the hit query finds the card.
        host.ClickWorld(Vector2.Zero);
        Assert.False(host.Engine.IsPointerOverUi);
        Assert.Equal(card, host.Engine.Hits.QueryTop(host.Engine.Camera.ScreenToWorld(host.Engine.Input.PointerPosition)));
        // The banner is centred too, so it covers the same spot. It has no click handler, yet it
        // must still count as UI under the pointer. ClickWorld goes ahead regardless, leaving it
        // to the table code to ask IsPointerOverUi.
        canvas.AddChild(new ImageNode("banner") { SizeDelta = new Vector2(300f, 100f) });
        host.ClickWorld(Vector2.Zero);
        Assert.True(host.Engine.IsPointerOverUi);
        Assert.Equal("banner", host.Engine.PointerOverUi!.Name);
    }

    [Fact]
    public void ToggleAndSliderFollowThePointer()
    {
        var (host, canvas) = Setup();
        var check = new Node("check");
        // The toggle starts switched off, so two clicks report true and then false, and the
        // checkmark node ends up inactive.
        var toggle = canvas.AddChild(new Toggle("Sound") { SizeDelta = new Vector2(80f, 80f), AnchoredPosition = new Vector2(-300f, 0f), Checkmark = check });
        toggle.AddChild(check);
        var changes = new List<bool>();
        toggle.OnChanged += changes.Add;
        host.Click("Sound");
        host.Click("Sound");
        Assert.Equal(new[] { true, false }, changes);
        Assert.False(check.ActiveSelf);

        var fill = new ImageNode("fill");
        var slider = canvas.AddChild(new Slider("Volume") { SizeDelta = new Vector2(400f, 40f), AnchoredPosition = new Vector2(0f, -200f), Fill = fill });
        slider.AddChild(fill);
        host.Step();
        float left = slider.ScreenCentre().X - 200f;
        float y = slider.ScreenCentre().Y;
        // The slider spans 400 px, so it is dragged from 25 % to 75 %. The value follows the
        // pointer's place on the track, not the distance dragged, which would give only 0.5.
        host.Drag(new Vector2(left + 100f, y), new Vector2(left + 300f, y));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        // The drag ends 500 px left of the track, and the value stops at 0 instead of going
        // negative.
        host.Drag(new Vector2(left + 100f, y), new Vector2(left - 500f, y));
        Assert.Equal(0f, slider.Value); // clamped
    }

    [Fact]
    public void ScrollListScrollsByWheelAndDragAndHidesWhatIsOutside()
    {
        var (host, canvas) = Setup();
        var list = canvas.AddChild(new ScrollList("Tables") { SizeDelta = new Vector2(400f, 300f) });
        var rows = new List<Button>();
        int clicked = -1;
        for (int i = 0; i < 10; i++)
        {
            // A copy per pass, because the lambda would otherwise share the loop variable and
            // every row would report 10.
            int index = i;
            var b = list.Content.AddChild(new Button($"Row{i}") { SizeDelta = new Vector2(380f, 100f), Color = Color4.White });
            b.OnClick += () => clicked = index;
            rows.Add(b);
        }
        // Ten rows of 100 and nine gaps of 10 make 1090. The viewport shows 300 of that, so the
        // largest offset is 790.
        list.StackItems(spacing: 10f);
        Assert.Equal(1090f, list.ContentLength);
        Assert.Equal(790f, list.MaxOffset);

        // Row 5 starts below the viewport: it is clipped and cannot be clicked.
        Assert.Throws<InvalidOperationException>(() => host.Click("Row5"));
        Assert.True(CommandOf(host, rows[0]).Clipped);

        host.MovePointer(list.ScreenCentre());
        // One wheel unit moves the list by 80, so -3 gives 240. The -100 that follows would go far
        // past the end and is held at 790, where Row9 occupies the bottom of the viewport.
        host.Wheel(-3f);
        Assert.Equal(240f, list.ScrollOffset);
        host.Wheel(-100f);
        Assert.Equal(790f, list.ScrollOffset);
        host.Click("Row9");
        Assert.Equal(9, clicked);

        // Dragging on a row scrolls the list instead of clicking the row.
        clicked = -1;
        var c = list.ScreenCentre();
        // The content follows the pointer: dragging down by 200 px lowers the offset from 790 to
        // 590. The drag begins and ends inside the list, but the row under the press must not
        // treat it as a click.
        host.Drag(c, c + new Vector2(0f, 200f));
        Assert.Equal(590f, list.ScrollOffset);
        Assert.Equal(-1, clicked);
    }

    [Fact]
    public void TextInputEditsAtTheCaret()
    {
        var (host, canvas) = Setup();
        var input = canvas.AddChild(new TextInput("Name") { MaxLength = 8 });
        var changes = new List<string>();
        string? submitted = null;
        input.OnChanged += changes.Add;
        input.OnSubmit += s => submitted = s;

        host.Type("ignored"); // not focused yet
        Assert.Equal("", input.Text);
        host.Click("Name");
        Assert.True(input.IsFocused);
        // The line break is dropped from the typed text, and the whole string counts as one
        // change.
        host.Type("Jo\nhn");
        Assert.Equal("John", input.Text);
        // Two steps left put the caret between \"Jo\" and \"hn\". Backspace removes the o before
        // it, typing puts the letter back, and Delete then removes the h after it, giving \"Jon\".
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        Assert.Equal("Jhn", input.Text);
        host.Type("o");
        host.PressKey(Key.Delete);
        Assert.Equal("Jon", input.Text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace); // nothing left: no change, no crash
        Assert.Equal("", input.Text);

        host.Clipboard = "Maximilian the Great";
        // Pasting inserts only what still fits: 8 of the characters. Typing into the full field
        // changes nothing and raises no event.
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("Maximili", input.Text); // cut at MaxLength
        host.Type("x");
        Assert.Equal("Maximili", input.Text);
        host.PressKey(Key.Enter);
        Assert.Equal("Maximili", submitted);
        Assert.False(input.IsFocused);
        // Lists the edits that altered the text. Caret moves, the Backspace on the empty field and
        // the x that didn't fit are absent.
        Assert.Equal(new[] { "John", "Jhn", "John", "Jon", "on", "o", "", "Maximili" }, changes);

        // Assigning Text applies the same length limit but leaves OnChanged silent, so the count
        // of 8 stands.
        input.Text = "Set by code"; // silent, cut
        Assert.Equal("Set by c", input.Text);
        Assert.Equal(8, changes.Count);

        // Clicking elsewhere takes the focus away; hiding does too.
        host.Click("Name");
        host.ClickScreen(new Vector2(5f, 5f));
        Assert.False(input.IsFocused);
        host.Click("Name");
        input.SetActive(false);
        host.Step();
        Assert.Null(host.Engine.FocusedInput);
    }

    // What follows Ctrl+A in a field holding "User - 42".
    [Theory]
    [InlineData("typing replaces it", "type", "Ann")]
    [InlineData("backspace clears it", "backspace", "")]
    [InlineData("delete clears it", "delete", "")]
    [InlineData("paste replaces it", "paste", "Bob")]
    [InlineData("a caret move keeps the text", "left", "User - 42")]
    [InlineData("a caret move ends the selection", "left-then-type", "User - 4x2")]
    public void SelectAllThenAnEditReplacesTheWholeText(string name, string then, string expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        var (host, canvas) = Setup();
        var input = canvas.AddChild(new TextInput("Name") { MaxLength = 12, Text = "User - 42" });
        host.Click("Name");
        host.PressKey(Key.A, KeyModifiers.Control);
        Assert.True(input.IsAllSelected);
        // Filled for each row, though only the paste row reads it; the others show that the
        // clipboard does not leak into an ordinary edit.
        host.Clipboard = "Bob";
        switch (then)
        {
            case "type": host.Type("Ann"); break;
            case "backspace": host.PressKey(Key.Backspace); break;
            case "delete": host.PressKey(Key.Delete); break;
            // Control arrives as a key of its own before Ctrl+V, as on a real keyboard, and that
            // press must not drop the selection.
            case "paste": host.PressKey(Key.LeftControl); host.PressKey(Key.V, KeyModifiers.Control); break;
            case "left": host.PressKey(Key.Left); break;
            // Left ends the selection and puts the caret before the last character, so the x lands
            // between 4 and 2 instead of replacing everything.
            case "left-then-type": host.PressKey(Key.Left); host.Type("x"); break;
        }
        Assert.Equal(expected, input.Text);
        Assert.False(input.IsAllSelected);
    }

    [Fact]
    public void LongTextSlidesSoTheCaretStaysInsideTheField()
    {
        var (host, canvas) = Setup();
        var input = canvas.AddChild(new TextInput("Chat") { SizeDelta = new Vector2(400f, 60f), Padding = 10f });
        host.Click("Chat");
        host.Type(new string('w', 40)); // 40 × 14 px in the headless measurer: wider than the field
        // The field is centred at 640 and 400 wide, so it starts at 440. Padding of 10 leaves the
        // range 450 to 830 for text, the 380 checked below, while the 40 letters need 560.
        var commands = host.Engine.DrawList.Commands.ToArray().Where(c => c.Source == input).ToArray();
        var text = commands.Single(c => c.Kind == DrawKind.Text);
        Assert.True(text.Clipped);
        Assert.Equal(450f, text.Clip.X, 2);
        Assert.Equal(380f, text.Clip.Width, 2);
        Assert.True(Left(text) < 450f); // slid left
        var caret = commands.Single(c => c.Kind == DrawKind.Rect && c.Size.X < 5f); // solid right after typing
        Assert.InRange(Left(caret), 450f, 830f);
        host.PressKey(Key.Home);
        // The commands gathered above belong to the frame before Home was pressed, so the text is
        // looked up again. With the caret at the start, it must return to the inner left edge.
        text = host.Engine.DrawList.Commands.ToArray().Single(c => c.Source == input && c.Kind == DrawKind.Text);
        Assert.Equal(450f, Left(text), 2);

        // Position marks the point given by Origin as a fraction of the size. Subtracting that
        // share of the width gives the left edge for any alignment.
        static float Left(DrawCommand c) => c.Position.X - c.Origin.X * c.Size.X;
    }

    // What happens between two frames, and whether the second one must be drawn again.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("move the sprite", true)]
    [InlineData("change the text", true)]
    [InlineData("same text again", false)]
    [InlineData("hover the button", true)]
    [InlineData("hide the sprite", true)]
    [InlineData("swap to an equal picture", false)]
    [InlineData("fade the label", true)]
    public void AFrameThatDrawsWhatTheLastOneDrewIsMarkedUnchanged(string change, bool changed)
    {
        var (host, canvas) = Setup();
        var sprite = host.Engine.SceneRoot.AddChild(new SpriteNode("Card", new Picture("card", 100, 140)));
        var label = canvas.AddChild(new TextNode("Label", "Ready") { SizeDelta = new Vector2(300f, 60f) });
        var button = canvas.AddChild(new Button("Go", new Picture("button", 64, 64)) { SizeDelta = new Vector2(200f, 80f), AnchoredPosition = new Vector2(0f, -200f) });
        host.MovePointer(new Vector2(1f, 1f));
        // The pointer move already ran a frame, so this one repeats it and sets the baseline: a
        // scene at rest reports no change.
        host.Step();
        Assert.False(host.Engine.DrawList.ChangedSinceLastFrame);

        switch (change)
        {
            // At 80 px per unit this shift is 0.8 px, so even a move of less than a pixel must
            // cause a redraw.
            case "move the sprite": sprite.LocalPosition += new Vector3(0.01f, 0f, 0f); break;
            case "change the text": label.Text = "Steady"; break;
            case "same text again": label.Text = "Read" + "y"; break;
            case "hover the button": host.MovePointer(button.ScreenCentre()); break;
            case "hide the sprite": sprite.SetActive(false); break;
            // A new object with the same name and size draws the same thing, so pictures have to
            // be compared by content, not by reference.
            case "swap to an equal picture": sprite.Picture = new Picture("card", 100, 140); break;
            case "fade the label": label.Alpha = 0.5f; break;
        }
        // MovePointer has already drawn the frame with the hover effect. Another step here would
        // compare two hovered frames and hide the change.
        if (change != "hover the button") host.Step();
        Assert.Equal(changed, host.Engine.DrawList.ChangedSinceLastFrame);
        host.Step();
        Assert.False(host.Engine.DrawList.ChangedSinceLastFrame); // and it rests again
    }

    [Fact]
    public void WorldDrawsBySortingOrderThenZThenTreeOrderAndUiComesAfter()
    {
        var (host, canvas) = Setup();
        var pic = new Picture("card", 100, 150);
        var root = host.Engine.SceneRoot;
        var felt = root.AddChild(new SpriteNode("felt", pic) { SortingOrder = -5 });
        // Added before b and c but drawn after them: at equal sorting order the larger Z comes
        // later. b and c tie on Z as well, so they keep their tree order.
        var a = root.AddChild(new SpriteNode("a", pic) { LocalPosition = new Vector3(0f, 0f, 2f) });
        var b = root.AddChild(new SpriteNode("b", pic));
        var c = root.AddChild(new SpriteNode("c", pic));
        var top = root.AddChild(new SpriteNode("top", pic) { SortingOrder = 3 });
        var label = canvas.AddChild(new TextNode("label", "x"));
        host.Step();
        var names = new List<string>();
        foreach (var cmd in host.Engine.DrawList.Commands) names.Add(cmd.Source!.Name);
        Assert.Equal(new[] { "felt", "b", "c", "a", "top", "label" }, names);

        var card = CommandOf(host, b);
        Assert.Equal(DrawKind.Sprite, card.Kind);
        Assert.Equal(new Vector2(640f, 400f), card.Position);
        // The 100 px picture is one unit wide. The camera shows 10 units over 800 px, which gives
        // 80 px per unit, and the 150 px height becomes 120.
        Assert.Equal(80f * 1f, card.Size.X, 3); // 1 unit wide at 80 px per unit (size 5 on 800 px)
        Assert.Equal(120f, card.Size.Y, 3);
        b.Rotation = 90f;
        // The mirrored scale must arrive as FlipX with a positive width. The 90-degree turn
        // becomes -π/2, because screen Y points down and reverses the sense of rotation.
        b.LocalScale = new Vector3(-1f, 1f, 1f);
        host.Step();
        card = CommandOf(host, b);
        Assert.Equal(-MathF.PI / 2f, card.Rotation, 4); // counter-clockwise in the world = anticlockwise on screen
        Assert.True(card.FlipX);
        Assert.Equal(80f, card.Size.X, 3);
    }
}
