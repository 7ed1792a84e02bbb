using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Solo.Expert;
using FiveHands.Table;
using FiveHands.Ui;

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

    /// <summary>
    /// Whether the computer's turns of seat n use the expert's search, asked at each such turn;
    /// the standard computer otherwise. A bot match always keeps the standard computer.
    /// </summary>
    public Func<int, bool> UsesExpert { get; init; } = _ => false;

    public ExpertSettings ExpertSettings { get; init; } = ExpertSettings.Default;

    /// <summary>Search on the calling thread instead of the thread pool: for simulations that must replay exactly.</summary>
    public bool ExpertInline { get; init; }

    /// <summary>Told each expert choice, its seat and how long its search took, on the main thread.</summary>
    public Action<int, ExpertChoice, TimeSpan>? ExpertSearched { get; init; }

    /// <summary>The card back, which flies where the computer discards.</summary>
    public Picture? CardBack { get; init; }

    /// <summary>The face pictures by card index, as the table's deck draws them.</summary>
    public required IReadOnlyList<Picture?> CardFaces { get; init; }
}
