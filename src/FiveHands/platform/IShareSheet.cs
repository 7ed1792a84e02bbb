using FiveHands.Platform.Engine;

namespace FiveHands.Platform;

/// <summary>Hands plain text to the platform's way of sharing it.</summary>
public interface IShareSheet
{
    /// <summary>Shares <paramref name="text"/>; true when it was handed on.</summary>
    bool ShareText(string text);
}

/// <summary>The desktop's share sheet: the text goes to the clipboard, for the player to paste wherever they like.</summary>
public sealed class ClipboardShareSheet(Func<IClipboard?> clipboard) : IShareSheet
{
    public bool ShareText(string text)
    {
        if (clipboard() is not { } board) return false;
        board.SetText(text);
        return true;
    }
}
