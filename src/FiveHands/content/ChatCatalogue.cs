using FiveHands.Platform.Engine;

namespace FiveHands.Content;

/// <summary>
/// The quick-chat lines a player (or the computer) can send. A line travels as its text, so
/// a line received from another device need not be in this list.
/// </summary>
public sealed class QuickChatMessages
{
    /// <summary>The one set up with the current app's match screen; replaced when the screen is rebuilt.</summary>
    public static QuickChatMessages? Instance => InstanceRegistry.Current.Get<QuickChatMessages>();

    /// <summary>The line that only makes sense during the sender's own turn.</summary>
    public const string ThinkingLine = "Thinking...";

    public readonly string[] all_Messages =
    [
        "Good luck!",
        "Well played!",
        "Nice hand!",
        "Wow!",
        "Oops!",
        "Hurry up!",
        ThinkingLine,
        "So close!",
        "Good game!",
        "Rematch?",
    ];

    public QuickChatMessages() => InstanceRegistry.Current.Set(this);
}

/// <summary>
/// The emoji pictures of the chat picker. An emoji is named by its index in
/// <see cref="all_Emojis"/>; the pictures are drawn by the content code from their ids.
/// </summary>
public sealed class EmojiManager
{
    public const int EmojiSize = 128;

    /// <summary>Picture ids in picker order, as the content draws them; the index is what a message carries.</summary>
    public static readonly string[] EmojiIds = Enumerable.Range(0, PictureIds.EmojiCount).Select(PictureIds.Emoji).ToArray();

    /// <summary>The one set up with the current app's match screen; replaced when the screen is rebuilt.</summary>
    public static EmojiManager? Instance => InstanceRegistry.Current.Get<EmojiManager>();

    public readonly Picture[] all_Emojis;

    public EmojiManager()
    {
        all_Emojis = Array.ConvertAll(EmojiIds, id => new Picture(id, EmojiSize, EmojiSize));
        InstanceRegistry.Current.Set(this);
    }
}
