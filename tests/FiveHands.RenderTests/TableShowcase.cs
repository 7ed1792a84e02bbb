using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Table;

namespace FiveHands.RenderTests;

/// <summary>
/// A seeded match against the computer on the real table, played ahead at high speed to a
/// moment worth looking at, then frozen. Call <see cref="Advance"/> once per frame until it
/// says the moment is on screen.
/// </summary>
public sealed class TableShowcase
{
    public const string MidMatch = "mid-match", Win = "win", MegaWin = "mega-win", Lose = "lose", Tie = "tie", Final = "final";

    /// <summary>Mid-match on a timed Intermediate table: the turn timer runs and column marks come per finished column.</summary>
    public const string TimedMidMatch = "timed-mid-match";
    /// <summary>Half-way through the deal: hand cards landed on both sides, one in flight, the pile still high.</summary>
    public const string Deal = "deal";
    public const float FastForward = 12f;

    private readonly Engine _engine;
    private readonly string _moment;
    private readonly GameHandler _facade;
    private readonly MatchTable _table;
    private readonly SinglePlayerManager _manager;
    private readonly SinglePlayerHandler _human;
    private int _phase;
    private double _settleUntil;

    public TableShowcase(Engine engine, string moment, int seed = 5)
    {
        int tableIndex = moment == TimedMidMatch ? 2 : 0;
        _engine = engine;
        _moment = moment;
        ILog log = engine.Log;
        var data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(seed), log);
        engine.PersistentRoot.AddChild(data);
        data.LoadRecord();
        _facade = new GameHandler { dataManager = data, log = log, currentSelectedTableIndex = tableIndex };
        var match = ComputerMatchTable.Build(_facade, new ComputerMatchParts { Data = data, Random = new SeededRandom(seed), Log = log, AutoPlayHuman = true });
        _table = match.Table;
        _manager = match.Manager;
        _human = _manager.all_PlayerHandlers[0];
        engine.SceneRoot.AddChild(new MatchFacadeNode(_facade));
        foreach (Node node in match.Nodes) engine.SceneRoot.AddChild(node);
        // The deal is caught at its own pace: fast-forwarded frames would skip past the moment.
        engine.Time.TimeScale = moment == Deal ? 1f : FastForward;
        _facade.StartGame();
    }

    /// <summary>True once the moment is reached and frozen.</summary>
    public bool Advance()
    {
        GameplayUI ui = _table.Gameplay;
        switch (_phase)
        {
            case 0 when _moment == Deal:
                // Seven of the 18 dealt cards have landed; the eighth leaves the pile.
                if (_table.Deck.PileCount is 0 or > CardCatalogue.CardCount - 7) return false;
                return Settle(CardDeck.DealMoveTime * 0.5);
            case 0 when _moment is MidMatch or TimedMidMatch:
                // Half the pile played: the player's own turn, with a card picked and some chatter.
                // Late enough for finished columns on the timed table; half-way on the other.
                if (_manager.list_CardIndex.Count is 0 || _manager.list_CardIndex.Count > (_moment == TimedMidMatch ? 9 : 17)) return false;
                _human.isAutoPlayed = false;
                if (!_human.isMyTurn) return false;
                _engine.Time.TimeScale = 1f;
                _human.currentSelectedCardIndex = 2;
                _human.HighlightSelectedCard();
                _table.BottomPanel.ShowChatBubble("Good luck!");
                _table.TopPanel.ShowEmoji(9);
                return Settle(1.5); // past the turn banner, while bubble and emoji still show
            case 0 when _moment == Final:
                // The real result of the seeded match, played out to the pot and the leave button.
                if (!ui.btn_Next.ActiveSelf) return false;
                _engine.Time.TimeScale = 1f;
                return Settle(0.1);
            case 0:
                if (!ui.btn_Next.ActiveSelf) return false;
                // Replay the wanted result on the finished board, up to its banner at full size.
                _engine.Time.TimeScale = 1f;
                _facade.winnerIndex = _moment switch { Lose => 1, Tie => 2, _ => 0 };
                ui.btn_Next.SetActive(false);
                string fee = _facade.all_TableInfo[_facade.currentSelectedTableIndex].entryFee.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _table.BottomPanel.SetBetAmountText(fee);
                _table.TopPanel.SetBetAmountText(fee);
                ui.panel_InGameUI.SetActive(true);
                if (_moment == MegaWin) ui.PlayMegaWin();
                else if (_moment == Win) ui.PlayNormalWin();
                else ui.LoseGameDirectly();
                return Settle(_moment == MegaWin ? 1.6 : 1.1);
            case 1:
                if (_engine.Time.TotalTimeExact < _settleUntil) return false;
                _engine.Time.TimeScale = 0f;
                _phase = 2;
                return true;
            default:
                return true;
        }
    }

    private bool Settle(double seconds)
    {
        _settleUntil = _engine.Time.TotalTimeExact + seconds;
        _phase = 1;
        return false;
    }
}
