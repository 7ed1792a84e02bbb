using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Shell;
using FiveHands.Solo;

namespace FiveHands.Table;

/// <summary>What a match against the computer is made of, besides its facade.</summary>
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
}

/// <summary>
/// Wires one match against the computer: the card service, the table with both panels, the
/// controller with its two seats on their own layers, and the keyboard and pointer input of
/// the human seat. The main set and every headless rig build the match this one way.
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

    public static ComputerMatchTable Build(GameHandler facade, ComputerMatchParts parts)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ArgumentNullException.ThrowIfNull(parts);
        DataManager data = parts.Data;
        var cards = new CardsManager(parts.Log);
        cards.handDetector.Match = facade;
        IBotMatchSource? bot = parts.BotMatch;
        MatchTable table = MatchTableBuilder.Build(facade, new MatchTableOptions
        {
            Audio = parts.Audio,
            BottomLayer = HumanLayer,
            TopLayer = ComputerLayer,
            GetPlayerLargeAvatar = i => i >= 0 && i < data.TotalAvatarCount() ? data.GetPlayerLargeAvatar(i) : null,
            isPlayingFakeMultiplayer = bot is null ? null : () => bot.isPlayingFakeMultiplayer,
        });

        var manager = new SinglePlayerManager(new SoloMatchServices
        {
            Host = new GameHandlerSoloHost(facade),
            Detector = cards.handDetector,
            Gameplay = table.Gameplay,
            Random = parts.Random,
            Player = new DataManagerPlayerRecord(data),
            Log = parts.Log,
            Audio = parts.Audio,
            BotMatch = bot ?? new BotMatchInfo(),
            CardBack = cards.sprite_CardBack,
        });
        facade.singlePlayerGame = manager;
        manager.CreateSeats(table.BottomPanel, table.TopPanel);
        SinglePlayerHandler human = manager.all_PlayerHandlers[0];
        human.playerLayer = 1 << HumanLayer;
        SinglePlayerHandler computer = manager.all_PlayerHandlers[1];
        computer.playerLayer = 1 << ComputerLayer;
        // The computer's random discard picks among its panel's hand slots.
        computer.all_InHandCardAI = table.TopPanel.all_CardSprites;
        human.isAutoPlayed = parts.AutoPlayHuman;
        table.Input.Seat = new SoloSeatInput(human, parts.Audio);
        return new ComputerMatchTable(cards, table, manager);
    }
}
