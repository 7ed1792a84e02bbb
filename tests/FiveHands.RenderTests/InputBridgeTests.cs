/*
 * Checks how InputBridge turns polled mouse and keyboard states, typed characters and window
 * button events into the engine's input. A host frame has two steps in fixed order: Fill writes
 * the input, then Step runs the engine on it. The bridge compares each frame with what it saw
 * before to find presses, repeats and wheel turns, so each test that feeds it frames builds its
 * own bridge and engine and plays them in sequence.
 */
using FiveHands.Desktop;
using FiveHands.Platform.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using MgKeys = Microsoft.Xna.Framework.Input.Keys;

namespace FiveHands.RenderTests;

public class InputBridgeTests
{
    /// <summary>
    /// Equal to the engine size in most tests, so pointer positions pass through unscaled there.
    /// </summary>
    private static readonly Rectangle Client = new(0, 0, 800, 600);

    /// <summary>
    /// The wheel value is a running total, as MonoGame reports it, not the turn since the last
    /// frame.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    /// <summary>Runs one host frame through the bridge and the engine, returning the keys the game saw.</summary>
    private static List<KeyStroke> Frame(Engine engine, InputBridge bridge, KeyboardState keys, MouseState? mouse = null, float dt = 1 / 60f)
    {
        // The strokes are copied between Fill and Step, because input that lasts one frame is
        // cleared once the engine has run.
        var seen = new List<KeyStroke>();
        bridge.Fill(engine.Input, mouse ?? Mouse(10, 10), keys, Client, windowActive: true, dt);
        seen.AddRange(engine.Input.KeysPressed);
        engine.Step(dt);
        return seen;
    }

    [Fact]
    public void Every_game_key_can_be_typed_on_a_keyboard()
    {
        var reachable = InputBridge.KeyMap.Values.ToHashSet();
        // None stands for no key and needs no mapping. A new Key value without an entry in KeyMap
        // is listed here by name.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(Key.Backspace, InputBridge.KeyMap[MgKeys.Back]);
        Assert.Equal(Key.D7, InputBridge.KeyMap[MgKeys.NumPad7]);
    }

    [Fact]
    public void A_held_key_is_pressed_once_with_its_modifiers()
    {
        var engine = new Engine(800, 600);
        var bridge = new InputBridge();

        var first = Frame(engine, bridge, new KeyboardState(MgKeys.LeftControl, MgKeys.V));
        // The same state again, one frame later: nothing has changed and the repeat delay is far
        // off, so V must not be reported anew.
        var held = Frame(engine, bridge, new KeyboardState(MgKeys.LeftControl, MgKeys.V));

        Assert.Contains(new KeyStroke(Key.V, KeyModifiers.Control), first);
        Assert.DoesNotContain(held, k => k.Key == Key.V);
    }

    [Fact]
    public void Backspace_repeats_after_a_delay_while_held()
    {
        var engine = new Engine(800, 600);
        var bridge = new InputBridge();
        var down = new KeyboardState(MgKeys.Back);
        int presses = Frame(engine, bridge, down).Count(k => k.Key == Key.Backspace);
        for (int i = 0; i < 20; i++) presses += Frame(engine, bridge, down, dt: 0.02f).Count(k => k.Key == Key.Backspace);
        // 0.4 s held: under the 0.45 s delay, so still the single press.
        Assert.Equal(1, presses);
        // Ten more frames bring the hold to about 0.6 s, some 0.15 s past the delay. The range
        // allows 2 to 7 repeats on top of the first press, so the exact repeat rate is left open.
        for (int i = 0; i < 10; i++) presses += Frame(engine, bridge, down, dt: 0.02f).Count(k => k.Key == Key.Backspace);
        Assert.InRange(presses, 3, 8);
        // Once the key is up, no repeat may still be waiting to fire.
        presses = Frame(engine, bridge, new KeyboardState()).Count;
        Assert.Equal(0, presses);
    }

    [Fact]
    public void Pointer_edges_wheel_notches_and_typed_text_reach_the_engine()
    {
        var engine = new Engine(800, 600);
        var bridge = new InputBridge();
        var none = new KeyboardState();

        // Sets the starting wheel total to 0, so the 240 below is a turn of 240, which arrives as
        // 2 notches of 120.
        Frame(engine, bridge, none, Mouse(100, 50, wheel: 0));
        bridge.OnTextInput('h');
        bridge.OnTextInput('\b'); // control characters are editing keys, not text
        bridge.OnTextInput('i');
        // Calls Fill directly instead of Frame, so the input can be read before Step clears it.
        bridge.Fill(engine.Input, Mouse(100, 50, left: true, wheel: 240), none, Client, true, 1 / 60f);
        // What the frame about to run will see (the engine clears it after the frame).
        Assert.Equal(2f, engine.Input.WheelDelta);
        Assert.Equal("hi", engine.Input.TypedText);
        engine.Step(1 / 60f);

        Assert.True(engine.Input.PointerPressed);
        Assert.Equal(new System.Numerics.Vector2(100, 50), engine.Input.PointerPosition);

        // The wheel total stays at 240, so only the button changes between these frames.
        bridge.Fill(engine.Input, Mouse(100, 50, left: false, wheel: 240), none, Client, true, 1 / 60f);
        engine.Step(1 / 60f);
        Assert.True(engine.Input.PointerReleased);
    }

    [Fact]
    public void A_click_between_two_frames_arrives_from_the_window_events_mapped_onto_the_back_buffer()
    {
        // Twice the client area in each direction: 1600 / 800 = 2 and 1200 / 600 = 2.
        var engine = new Engine(1600, 1200);
        var bridge = new InputBridge();
        var none = new KeyboardState();
        Frame(engine, bridge, none, Mouse(10, 10));

        // Press and release both came and went before the frame; the polled level shows nothing.
        bridge.OnLeftButton(100, 50, down: true);
        // Released two pixels further on, so the events must each keep their own place: 102
        // becomes 204 while the press at 100 becomes 200.
        bridge.OnLeftButton(102, 50, down: false);
        // The polled pointer is elsewhere with its button up, so a press at (200, 100) can only
        // come from the queued events.
        bridge.Fill(engine.Input, Mouse(300, 200), none, Client, true, 1 / 60f, new Point(1600, 1200));
        engine.Step(1 / 60f);

        Assert.True(engine.Input.PointerPressed && engine.Input.PointerReleased && !engine.Input.PointerDown);
        Assert.Equal(new System.Numerics.Vector2(200, 100), engine.Input.PointerPosition); // where it was pressed, at twice the window's size
        Assert.Equal(
            [new PointerButtonEvent(new(200, 100), true), new PointerButtonEvent(new(204, 100), false)],
            engine.Input.PointerButtonEvents);

        // A window without focus drops them: that press only brings the window forward.
        bridge.OnLeftButton(100, 50, down: true);
        bridge.OnLeftButton(100, 50, down: false);
        // The same kind of click with windowActive false. PointerPressed was true after the frame
        // before, so the check also shows that it does not linger.
        bridge.Fill(engine.Input, Mouse(300, 200), none, Client, false, 1 / 60f);
        engine.Step(1 / 60f);
        Assert.False(engine.Input.PointerPressed);
    }
}
