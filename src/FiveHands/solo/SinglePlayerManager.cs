using System.Text;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Solo;

/// <summary>
/// The match between the human (seat 0) and the computer (seat 1) on one device: it picks the
/// opponent's identity, runs the shared <see cref="MatchFlow"/> with this device as referee, and
/// shows it through the table presenter. Its operations are the steps the facade and the deck
/// ask for, each a call into the flow or the presenter. Also runs the bot match that stands in
/// for an online one.
/// </summary>
public sealed class SinglePlayerManager : TableMatchController, ISinglePlayerMatch
{
    public const int SeatCount = MatchModel.SeatCount;
    public const int FinalHandCount = MatchModel.FinalHandCount;

    /// <summary>The human is seat 0: results are seen from there.</summary>
    public const int LocalSeat = 0;

    /// <summary>Avatar numbers a plain computer opponent is given.</summary>
    public const int ComputerAvatarCount = 15;

    /// <summary>The current app's controller of the match against the computer.</summary>
    public static SinglePlayerManager? Instance => InstanceRegistry.Current.Get<SinglePlayerManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    public SinglePlayerHandler[] all_PlayerHandlers = [];

    public SinglePlayerManager(SoloMatchServices services, string name = "SinglePlayerManager")
        : base(name, new MatchFlow((services ?? throw new ArgumentNullException(nameof(services))).Random, services.Host, LocalReferee.Instance, services.Log))
    {
        Services = services;
        Flow.EventRaised += LogDeal;
        _instances.Set(this);
    }

    public SoloMatchServices Services { get; }

    protected override void OnDestroyed()
    {
        _instances.Clear(this);
    }

    private TableInfo Table => Services.Host.CurrentTable;

    /// <summary>The turn clock runs on timed tables and always in the bot match.</summary>
    private bool IsTurnTimed => Services.BotMatch.isPlayingFakeMultiplayer || Table.shouldActivateTurnTimeForAIOnly;

    /// <summary>Creates the two seats on the given panels (seat 0 the human, seat 1 the computer) and the presenter that shows them.</summary>
    public void CreateSeats(IPlayerGamePanel humanPanel, IPlayerGamePanel computerPanel)
    {
        var human = new SinglePlayerHandler("PlayerHandler0", this, humanPanel, isComputer: false, Model.all_Seats[0]);
        var computer = new SinglePlayerHandler("PlayerHandler1", this, computerPanel, isComputer: true, Model.all_Seats[1]);
        Present(Services.Host, Services.Gameplay, human, computer, LocalSeat);
        AddChild(human);
        AddChild(computer);
        all_PlayerHandlers = [human, computer];
    }

    // ---- Start ----

    public void StartGame()
    {
        string name;
        int avatar, level;
        IBotMatchSource bot = Services.BotMatch;
        if (bot.isPlayingFakeMultiplayer)
        {
            name = bot.str_FakeAIName;
            avatar = bot.fakeAvatarIndex;
            level = bot.fakeLevelAI;
        }
        else
        {
            name = "AI";
            avatar = Services.Random.Range(0, ComputerAvatarCount);
            level = Services.Random.Range(1, Services.Player.level + 1);
        }
        SetSinglePlayerData(name, avatar, level);

        foreach (SinglePlayerHandler seat in all_PlayerHandlers)
        {
            seat.isProcessingFrames = true;
            seat.SetInitialData();
        }
        Flow.Start(new MatchSetup(Table, IsTurnTimed, IsPrivate: false, LocalSeat));
    }

    /// <summary>
    /// Starts a replay on this table: no seat decides, the replay deals, draws and moves; the
    /// turn clock does not run. The names, avatars and levels are the facade's, set by the caller.
    /// </summary>
    /// <param name="firstSeat">The seat that moves first (the record's first mover as the table shows it).</param>
    public void StartReplay(IMatchReferee replay, bool isExpertOpponent, int firstSeat)
    {
        ArgumentNullException.ThrowIfNull(replay);
        foreach (SinglePlayerHandler seat in all_PlayerHandlers)
        {
            seat.isReplayed = true;
            seat.isProcessingFrames = true;
            seat.SetInitialData();
        }
        all_PlayerHandlers[1].myGamePanel.SetExpertMark(isExpertOpponent);
        SilenceComputerChat();
        Flow.Referee = replay;
        Flow.Start(new MatchSetup(Table, IsTimed: false, IsPrivate: false, LocalSeat));
        // Before the deal nothing has read the turn seat yet.
        Model.currentTurnIndex = firstSeat;
    }

    public void SetSinglePlayerData(string _aiName, int _avatarIndex, int _Level)
    {
        ISoloPlayerRecord player = Services.Player;
        Services.Host.SetMyData(player.str_PlayerName, player.avatarIndex, player.level);
        Services.Host.SetSecondPlayerData(_aiName, _avatarIndex, _Level);
    }

    // ---- The deck's and panels' reports ----

    /// <summary>The shuffle animation has ended: fill the pile and deal.</summary>
    public void ShufflingCompleted()
    {
        PopulateCards();
        DistributeInitialCards();
    }

    public void PopulateCards() => Flow.PopulateCards();

    public void DistributeInitialCards() => Flow.PresentationDone(MatchPresentation.Shuffle);

    protected override void Update(float dt) => Flow.Tick(dt);

    public void SilenceComputerChat() => all_PlayerHandlers[1].chatWaitTimer = float.MaxValue;

    public void ForcePlayerToDoARandomMove() => all_PlayerHandlers[currentTurnIndex].ForceARandomMove();

    // ---- Running marks and the end ----

    public void EvaluatePartialColumns() => Flow.EvaluatePartialColumns();

    public void CheckIfColumnCompletedForBothPlayers() => Presenter?.ShowCompletedColumns();

    public void GameEndProcedure() => Flow.End();

    public void CheckWhoWon() => Flow.CheckWhoWon();


    /// <summary>The player's log names the player's own dealt cards only: the computer's hand stays hidden until the reveal.</summary>
    private void LogDeal(MatchEvent _event)
    {
        if (_event is not SeatDealt { Seat: LocalSeat } dealt) return;
        var line = new StringBuilder("IN HAND CARDS : ").Append(dealt.Seat);
        foreach (int card in dealt.HandCards) line.Append(' ').Append(card);
        Services.Log.Info(line.ToString());
    }

    // ---- As the match facade sees the controller ----

    public IMatchSeat GetSeat(int _playerIndex) => all_PlayerHandlers[_playerIndex];
}
