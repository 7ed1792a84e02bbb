using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Solo.Expert;
using FiveHands.Table;
using FiveHands.Ui;

namespace FiveHands.Solo;

/// <summary>What a match against the computer is made of, besides its facade and table.</summary>
public sealed class ComputerMatchParts
{
    public required DataManager Data { get; init; }
    public required IRandom Random { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    public IAudioManager? Audio { get; init; }
    /// <summary>The bot's identity when the match stands in for an online one.</summary>
    public IBotMatchSource? BotMatch { get; init; }
    /// <summary>The human seat plays by the computer's choice (demos, simulations).</summary>
    public bool AutoPlayHuman { get; init; }
    /// <summary>Which seats the expert plays (seat 0 only when auto-played); by default the computer's seat while the record's switch is on.</summary>
    public Func<int, bool>? UsesExpert { get; init; }
    public ExpertSettings? ExpertSettings { get; init; }
    /// <summary>The expert searches on the main thread (simulations); the game never does.</summary>
    public bool ExpertInline { get; init; }
    public Action<int, ExpertChoice, TimeSpan>? ExpertSearched { get; init; }
}

/// <summary>
/// A match against the computer: the shared match table driven by <see cref="SinglePlayerManager"/>
/// with the human on the bottom panel and the computer on the top one. The main set, the
/// benches and the tests all build it through <see cref="Build"/>, or attach the same
/// controller to a table of their own through <see cref="Attach"/>; there is no other wiring.
/// </summary>
public sealed class ComputerMatchTable
{
    /// <summary>Layers of the two seats' tappable objects.</summary>
    public const int HumanLayer = 8, ComputerLayer = 9;

    private ComputerMatchTable(CardsManager cards, MatchTable table, SinglePlayerManager manager)
    {
        Cards = cards;
        Table = table;
        Manager = manager;
    }

    public CardsManager Cards { get; }
    public MatchTable Table { get; }
    public SinglePlayerManager Manager { get; }

    /// <summary>The nodes to attach under the game area, in order.</summary>
    public IEnumerable<Node> Nodes => [Cards, Table.Root, Manager];

    /// <summary>Builds the table for the facade's current table and attaches the computer match to it.</summary>
    public static ComputerMatchTable Build(GameHandler facade, ComputerMatchParts parts)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ArgumentNullException.ThrowIfNull(parts);
        DataManager data = parts.Data;
        IBotMatchSource? bot = parts.BotMatch;
        MatchTable table = MatchTableBuilder.Build(facade, new MatchTableOptions
        {
            Audio = parts.Audio,
            BottomLayer = HumanLayer,
            TopLayer = ComputerLayer,
            GetPlayerLargeAvatar = i => i >= 0 && i < data.TotalAvatarCount() ? data.GetPlayerLargeAvatar(i) : null,
            isPlayingFakeMultiplayer = bot is null ? null : () => bot.isPlayingFakeMultiplayer,
        });
        var cards = new CardsManager(parts.Log);
        SinglePlayerManager manager = Attach(facade, table, cards, parts);
        return new ComputerMatchTable(cards, table, manager);
    }

    /// <summary>
    /// Attaches a match against the computer to a built table: the controller with its two seats
    /// on the table's panels and layers, the evaluator reading through the facade, and the
    /// human seat behind the table's keyboard. The caller attaches <paramref name="cards"/>, the
    /// table's nodes and the returned controller under the game area.
    /// </summary>
    public static SinglePlayerManager Attach(GameHandler facade, IMatchTableViews table, CardsManager cards, ComputerMatchParts parts)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(parts);
        cards.handDetector.Match = facade;
        var manager = new SinglePlayerManager(new SoloMatchServices
        {
            Host = new GameHandlerSoloHost(facade),
            Detector = cards.handDetector,
            Gameplay = table.Gameplay,
            Random = parts.Random,
            Player = new DataManagerPlayerRecord(parts.Data),
            Log = parts.Log,
            Audio = parts.Audio,
            BotMatch = parts.BotMatch ?? new BotMatchInfo(),
            CardBack = cards.sprite_CardBack,
            CardFaces = table.CardFaces,
            UsesExpert = parts.UsesExpert ?? (seat => seat == 1 && parts.Data.isExpertOpponentOn),
            ExpertSettings = parts.ExpertSettings ?? ExpertSettings.Default,
            ExpertInline = parts.ExpertInline,
            ExpertSearched = parts.ExpertSearched,
        });
        facade.singlePlayerGame = manager;
        manager.CreateSeats(table.BottomPanel, table.TopPanel);
        SinglePlayerHandler human = manager.all_PlayerHandlers[0];
        human.playerLayer = 1 << HumanLayer;
        SinglePlayerHandler computer = manager.all_PlayerHandlers[1];
        computer.playerLayer = 1 << ComputerLayer;
        // The computer's random discard picks among its panel's hand slots.
        computer.all_InHandCardAI = table.TopHandSlots;
        human.isAutoPlayed = parts.AutoPlayHuman;
        table.SetLocalSeatInput(new TableSeatInput(human, parts.Audio));
        return manager;
    }
}
