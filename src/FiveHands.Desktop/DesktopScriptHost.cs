using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Desktop;

/// <summary>
/// Plays a script in the real window: clicks become pointer moves, presses and releases over
/// the next frames, screenshots are saved from the next drawn frame. While a script runs it
/// owns the pointer, so a stray real mouse cannot change what the script does.
/// </summary>
public sealed class DesktopScriptHost : IScriptHost
{
    private readonly FiveHandsGame _game;
    private readonly Queue<Action<InputState>> _frames = new();
    private Vector2 _pointer = new(-1, -1);
    private bool _pointerDown;
    private int _screenshotsPending;

    public DesktopScriptHost(FiveHandsGame game) => _game = game;

    public ScriptRunner? Runner { get; set; }

    public bool IsBusy => _frames.Count > 0 || _screenshotsPending > 0;

    private Engine Engine => _game.Engine;

    /// <summary>Runs the script for this frame and writes its input; call after the real input is read.</summary>
    public void Advance(float dt)
    {
        Runner?.Tick(dt * Engine.Time.TimeScale);
        var input = Engine.Input;
        if (_frames.Count > 0) _frames.Dequeue()(input);
        input.SetPointer(_pointer, _pointerDown, _pointer.X >= 0);
    }

    public void Click(string nodeNameOrPath)
    {
        var node = Engine.Find(nodeNameOrPath) ?? throw new InvalidOperationException($"no node '{nodeNameOrPath}'");
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"cannot click '{node.Path}': it is not shown");
        var at = ScreenPointOf(node);
        _frames.Enqueue(_ => { _pointer = at; _pointerDown = false; }); // hover first, as a player's mouse would
        _frames.Enqueue(_ => _pointerDown = true);
        _frames.Enqueue(_ => _pointerDown = false);
    }

    public void PressKey(Key key, KeyModifiers modifiers) => _frames.Enqueue(input => input.AddKey(key, modifiers));

    public void Type(string text) => _frames.Enqueue(input => input.AddText(text));

    public void Screenshot(string path)
    {
        _screenshotsPending++;
        _game.RequestScreenshot(path, ok =>
        {
            _screenshotsPending--;
            if (!ok) _game.FailScript($"screenshot {path} could not be saved");
        });
    }

    public void WindowShot(string path)
    {
        if (!_game.SaveWindowPixels(path)) _game.FailScript($"windowshot {path}: the window's pixels could not be read or saved (X11 only)");
    }

    public void Quit() => Engine.RequestQuit();

    public bool IsShown(string nodeNameOrPath) => Engine.Find(nodeNameOrPath) is { ActiveInHierarchy: true };

    private Vector2 ScreenPointOf(Node node) => Engine.ScreenPointOf(node);
}
