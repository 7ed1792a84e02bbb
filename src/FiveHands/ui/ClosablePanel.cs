using FiveHands.Platform.Engine;

namespace FiveHands.Ui;

/// <summary>
/// A pop-up the player closes by its close button or by Escape, both the same way: ignored while
/// <see cref="IsBusy"/>, otherwise the button sound (when the panel was given one) and
/// <see cref="Leave"/>. Escape is swallowed while the panel is busy, so it never falls through to
/// the screen beneath; it passes on only when <see cref="HasEscapeTarget"/> is false.
/// </summary>
/// <remarks>
/// A pop-up keeps its own name for the close button (<c>OnClick_Close</c>, <c>OnClick_Back</c>,
/// <c>OnClick_No</c>…) as a one-line call of <see cref="Close"/>.
/// </remarks>
public abstract class ClosablePanel : UiNode, IEscapeClosable
{
    private readonly Func<Effects>? _sounds;

    /// <param name="sounds">Where the button sound comes from when closing; null for a panel that closes silently.</param>
    protected ClosablePanel(string name, Func<Effects>? sounds) : base(name) => _sounds = sounds;

    /// <summary>True while closing would cut into an animation; a close then does nothing.</summary>
    protected virtual bool IsBusy => false;

    /// <summary>False while the panel has nothing Escape could close, so Escape goes on to the screen beneath.</summary>
    protected virtual bool HasEscapeTarget => true;

    /// <summary>How the panel goes: its exit, a hide, a step back.</summary>
    protected abstract void Leave();

    /// <summary>Closes as the close button does.</summary>
    protected void Close()
    {
        if (IsBusy) return;
        _sounds?.Invoke().Play_ButtonSound();
        Leave();
    }

    /// <inheritdoc />
    public virtual bool CloseByEscape()
    {
        if (!HasEscapeTarget) return false;
        Close();
        return true;
    }
}
