namespace FiveHands.Ui;

/// <summary>A screen or pop-up that Escape can close (or step back from).</summary>
public interface IEscapeClosable
{
    /// <summary>Closes or steps back as its close button would; false when there is nothing to close now.</summary>
    bool CloseByEscape();
}
