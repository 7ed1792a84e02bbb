using FiveHands.Content;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Table;

namespace FiveHands.Solo;

/// <summary>Everything a vs-computer match reaches outside its own controller and seats.</summary>
public sealed class SoloMatchServices
{
    public required ISoloMatchHost Host { get; init; }

    /// <summary>The hand evaluator; its match must be the facade (or the controller) of this match.</summary>
    public required HandDetector Detector { get; init; }

    public required IGameplayScreen Gameplay { get; init; }
    public required IRandom Random { get; init; }
    public required ISoloPlayerRecord Player { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    public IAudioManager? Audio { get; init; }
    public IBotMatchSource BotMatch { get; init; } = new BotMatchInfo();
    public QuickChatMessages Chat { get; init; } = new();
    public EmojiManager Emoji { get; init; } = new();

    /// <summary>The card back, which flies where the computer discards.</summary>
    public Picture? CardBack { get; init; }
}
