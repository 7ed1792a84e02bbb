using FiveHands.Platform.Rooms;
using FiveHands.Platform.Engine;
using FiveHands.Core;
using FiveHands.Online;

namespace FiveHands.RoomServer.Tests.Games;

/// <summary>Whole online matches between two games through the real room server.</summary>
[Collection(WholeGames.Name)]
public sealed class MatchGamesTests
{
    /// <summary>Both games paired at a table and counted down into the match.</summary>
    internal static (OnlineGame Host, OnlineGame Guest) Pair(OnlineGames games, int table = 0, int draw = 0, int hostSeed = 21, int guestSeed = 22, float? turnTime = null)
    {
        OnlineGame host = games.Add("Hana", seed: hostSeed, seat: draw);
        OnlineGame guest = games.Add("Gus", seed: guestSeed);
        if (turnTime is { } t)
        {
            foreach (OnlineGame g in new[] { host, guest }) g.Facade.all_TableInfo[table].flt_TurnTime = t;
            games.Tables[table].flt_TurnTime = t;
        }
        games.SearchAt(host, table);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone in a room");
        games.SearchAt(guest, table);
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 10f, "both matches started");
        return (host, guest);
    }

    /// <summary>The local seat's move when it may move: the first hand card on the first open column, else the discard.</summary>
    internal static bool PlayFirstLegalMove(OnlineGame game)
    {
        PlayerHandler seat = game.Match.LocalSeat;
        if (!seat.AcceptsInput) return false;
        seat.SelectCard(0);
        for (int c = 0; c < SeatBoard.ColumnCount; c++)
            if (!seat.IsColumnFilled(c)) return seat.TapColumn(c);
        return seat.TapDiscard();
    }

    /// <summary>
    /// The two boards of both games, card by card, as far as both may see them: every column, and
    /// how many cards each hand holds and whether each discard is spent. Until the reveal a game
    /// holds the opponent's hand and discard face down; after it, the boards are equal in full.
    /// </summary>
    internal static void AssertSameBoards(OnlineGame a, OnlineGame b, string when)
    {
        bool over = !a.Match.isGameRunning && !b.Match.isGameRunning;
        for (int s = 0; s < MatchModel.SeatCount; s++)
        {
            string one = over ? Describe(a.Match.Model.all_Seats[s]) : Shared(a.Match.Model.all_Seats[s]);
            string two = over ? Describe(b.Match.Model.all_Seats[s]) : Shared(b.Match.Model.all_Seats[s]);
            Assert.True(one == two, $"seat {s} differs {when}:\n{a.Name}: {one}\n{b.Name}: {two}\n" + string.Join("\n", a.Log.Lines.TakeLast(12)) + "\n--\n" + string.Join("\n", b.Log.Lines.TakeLast(12)));
        }
        // Each game sees its own hand face up and never a card of the opponent's hand or discard.
        foreach (OnlineGame g in new[] { a, b })
        {
            if (!g.Match.isGameRunning) continue;
            SeatBoard own = g.Match.Model.all_Seats[g.Match.localPlayerIndex], other = g.Match.Model.all_Seats[1 - g.Match.localPlayerIndex];
            Assert.DoesNotContain(own.list_InHandCardInfo, MatchFlow.IsHidden);
            Assert.All(other.list_InHandCardInfo, c => Assert.True(MatchFlow.IsHidden(c), $"{g.Name} sees the opponent's {c} {when}"));
            Assert.True(other.card_Discard is null || MatchFlow.IsHidden(other.card_Discard), $"{g.Name} sees the opponent's discard {when}");
        }
    }

    /// <summary>Whether both games show the same boards as far as both may see them (a game that is behind has not caught up yet).</summary>
    internal static bool InStep(OnlineGame a, OnlineGame b) =>
        Enumerable.Range(0, MatchModel.SeatCount).All(s => Shared(a.Match.Model.all_Seats[s]) == Shared(b.Match.Model.all_Seats[s]));

    private static string Shared(SeatBoard board)
    {
        var parts = new List<string> { "hand of " + board.list_InHandCardInfo.Count };
        foreach (ColumnDetails column in board.all_Columns)
            parts.Add("col " + string.Join(",", column.all_RowCards.Take(column.currentRowIndex).Select(c => c is null ? -1 : Index(c))));
        parts.Add(board.card_Discard is null ? "no discard" : "discarded");
        return string.Join(" | ", parts);
    }

    internal static string Describe(SeatBoard board)
    {
        var parts = new List<string> { "hand " + string.Join(",", board.list_InHandCardInfo.Select(c => Index(c))) };
        foreach (ColumnDetails column in board.all_Columns)
            parts.Add("col " + string.Join(",", column.all_RowCards.Take(column.currentRowIndex).Select(c => c is null ? -1 : Index(c))));
        parts.Add("discard " + (board.card_Discard is null ? -1 : Index(board.card_Discard)));
        return string.Join(" | ", parts);
    }

    /// <summary>Until the end, a player sees his own discard face up and the opponent's face down.</summary>
    internal static void AssertDiscardsSeenRightly(OnlineGame g)
    {
        if (!g.Match.isGameRunning) return;
        foreach (PlayerHandler seat in g.Match.all_PlayerHandlers)
        {
            if (seat.card_Discard is null) continue;
            var panel = (Table.PlayerGamePanel)seat.myGamePanel;
            // The flight may still be on its way; the spot shows its picture once it lands.
            if (panel.ui_Discard.card_Front is not { ActiveSelf: true } front) continue;
            string expected = seat.IsLocal ? FiveHands.Content.PictureIds.CardFace(Index(seat.card_Discard)) : FiveHands.Content.PictureIds.CardBack;
            Assert.Equal(expected, front.Picture!.Id);
        }
    }

    internal static int Index(CardInfo card) => card.cardColor * 13 + card.cardValue - 2;

    internal static int Moves(OnlineGame g) => g.Match.Model.all_Seats.Sum(s => s.all_Columns.Sum(c => c.currentRowIndex) + (s.card_Discard is null ? 0 : 1));

    /// <summary>Plays to the end, comparing the boards whenever both games have applied the same moves.</summary>
    internal static int PlayToTheEnd(OnlineGames games, OnlineGame a, OnlineGame b, Func<OnlineGame, bool>? policy = null)
    {
        policy ??= PlayFirstLegalMove;
        int compared = 0, last = -1;
        games.Until(() =>
        {
            policy(a);
            policy(b);
            int ma = Moves(a), mb = Moves(b);
            if (ma == mb && ma != last)
            {
                AssertSameBoards(a, b, $"after {ma} cards on the boards");
                AssertDiscardsSeenRightly(a);
                AssertDiscardsSeenRightly(b);
                last = ma;
                compared++;
            }
            return !a.Match.isGameRunning && !b.Match.isGameRunning;
        }, 400f, "the match ends on both games");
        AssertSameBoards(a, b, "at the end");
        return compared;
    }

    [Theory]
    [InlineData(RoomWorld.Real)]
    [InlineData(RoomWorld.Cluster)]
    public void AWholeRandomMatchKeepsBothBoardsIdenticalAndEndsMirroredOnBothSettlementScreens(string kind)
    {
        using var games = new OnlineGames(kind);
        (OnlineGame host, OnlineGame guest) = Pair(games, table: 0, draw: 1);
        Assert.Equal((1, 0), (host.Match.localPlayerIndex, guest.Match.localPlayerIndex));
        // Each member's nickname in the room is its seat.
        games.Until(() => (host.Rooms.NickName, guest.Rooms.NickName) == ("1", "0"), 2f, "the seat nicknames");
        int compared = PlayToTheEnd(games, host, guest);
        Assert.True(compared >= 34, $"boards compared only {compared} times");

        // Both devices decide from the same final boards, each from its own side.
        int h = host.Facade.winnerIndex, g = guest.Facade.winnerIndex;
        Assert.Equal(h == 2 ? 2 : 1 - h, g);
        Assert.Equal(host.Match.playerOnePoints, guest.Match.playerOnePoints);
        Assert.Equal(host.Match.playerTwoPoints, guest.Match.playerTwoPoints);
        Assert.False(host.Match.isMegaWin && guest.Match.isMegaWin);
        // Read now: going home clears the table's model, and with it the mega flag.
        bool hostMega = host.Match.isMegaWin, guestMega = guest.Match.isMegaWin;

        foreach (OnlineGame game in new[] { host, guest })
        {
            var gameplay = (Table.GameplayUI)game.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, game.Name + "'s leave button");
            game.Click("btn_Next");
            games.Until(() => game.UI.UI_GameOver!.isPanelAnimationComplete, 20f, game.Name + "'s settlement");
            // Both stay in the room while another match is on offer.
            Assert.True(game.Network.RoomService.InRoom);
            Assert.Equal(Ui.RematchState.Offered, game.Network.Rematch.State);
            Assert.Empty(game.Errors);
            Assert.Empty(game.Dropped);
        }
        // Home leaves the room; the other settlement then offers nothing more.
        host.Click("btn_Home");
        games.Until(() => !host.Rooms.InRoom && guest.Network.Rematch.State == Ui.RematchState.OpponentLeft, 5f, "the host gone home");
        Assert.False(guest.UI.UI_GameOver!.btn_PlayAgain.ActiveInHierarchy);
        Assert.Equal(Progress.GameoverUI.RematchGoneText, guest.UI.UI_GameOver!.txt_Rematch.Text);
        guest.Click("btn_Home");
        games.Until(() => !guest.Rooms.InRoom, 5f, "the guest gone home");
        int fee = 100, prize = 190;
        Assert.Equal(h switch { 0 => 1_000 - fee + (hostMega ? 2 * prize : prize), 1 => 900, _ => 1_000 }, host.App.Data.chips);
        Assert.Equal(g switch { 0 => 1_000 - fee + (guestMega ? 2 * prize : prize), 1 => 900, _ => 1_000 }, guest.App.Data.chips);
    }
}

/// <summary>Away, back, removed, gone: the pause of an online match between two games.</summary>
[Collection(WholeGames.Name)]
public sealed class PresenceGamesTests
{
    /// <summary>Plays until some turns have been made and the host's seat is in its turn.</summary>
    private static void PlayAFewTurns(OnlineGames games, OnlineGame a, OnlineGame b, int moves = 12)
    {
        games.Until(() =>
        {
            MatchGamesTests.PlayFirstLegalMove(a);
            MatchGamesTests.PlayFirstLegalMove(b);
            return MatchGamesTests.Moves(a) >= moves + 8 && MatchGamesTests.Moves(b) == MatchGamesTests.Moves(a) && a.Match.isTurnActive;
        }, 120f, "a few turns played");
    }

    [Fact]
    public void AGuestAwayPausesBothAndOnItsReturnWithinTheLimitTheMatchResumesInStep()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        PlayAFewTurns(games, host, guest);

        // The device whose player is in the turn: its key presses pick a card, except while paused.
        games.Until(() => host.Match.LocalSeat.AcceptsInput || guest.Match.LocalSeat.AcceptsInput, 5f, "a player in the turn");
        OnlineGame mover = host.Match.LocalSeat.AcceptsInput ? host : guest;
        guest.Host.Engine.SetAppFocus(false);
        games.Until(() => host.Facade.isGamePaused && guest.Facade.isGamePaused, 3f, "both paused");
        Assert.True(host.UI.panel_Pause!.ActiveInHierarchy);
        games.StepSeconds(0.1f);
        // Only the one who stayed is told to wait for the other.
        Assert.Equal(PauseUI.WaitingText, ((PauseUI)host.UI.panel_Pause!).txt_Message.Text);
        Assert.Equal(PauseUI.BackText, ((PauseUI)guest.UI.panel_Pause!).txt_Message.Text);
        Assert.Equal(guest.Rooms.LocalMember!.ActorNumber, host.Network.inactivePlayer!.ActorNumber);
        float clock = host.Match.flt_TimeLeftForTurn;
        games.StepSeconds(5f);
        // The turn clock stands still while paused, and the mover's keys are refused.
        Assert.Equal(clock, host.Match.flt_TimeLeftForTurn);
        int picked = mover.Match.LocalSeat.currentSelectedCardIndex;
        mover.Host.PressKey(Key.D3);
        Assert.Equal(picked, mover.Match.LocalSeat.currentSelectedCardIndex);
        Assert.InRange(host.Facade.flt_CurrentWaitTime, 4.5f, 6f);
        // The absent device's own clock drifted (a suspended app's does): only the master's answer puts it right.
        guest.Match.Model.flt_TimeLeftForTurn = host.Match.flt_MaxTimeForTurn - 0.5f;

        guest.Host.Engine.SetAppFocus(true);
        games.Until(() => !host.Facade.isGamePaused && !guest.Facade.isGamePaused, 3f, "both resumed");
        mover.Host.PressKey(Key.D3);
        Assert.Equal(2, mover.Match.LocalSeat.currentSelectedCardIndex);
        Assert.Contains("IN ROOM AFTER DC", guest.Log.Lines);
        Assert.Contains("RETURNED", host.Log.Lines);
        games.StepSeconds(0.5f);
        Assert.Equal(host.Match.currentTurnIndex, guest.Match.currentTurnIndex);
        Assert.Equal(host.Match.isTurnActive, guest.Match.isTurnActive);
        Assert.InRange(guest.Match.flt_TimeLeftForTurn, host.Match.flt_TimeLeftForTurn - 0.6f, host.Match.flt_TimeLeftForTurn + 0.1f);

        MatchGamesTests.PlayToTheEnd(games, host, guest);
        Assert.Empty(host.Errors.Concat(guest.Errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerAwayPastTheLimitLosesAndTheOtherWinsWhetherTheAbsentOneIsTheGuestOrTheMaster(bool masterAway)
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1);
        PlayAFewTurns(games, host, guest);
        OnlineGame away = masterAway ? host : guest, stays = masterAway ? guest : host;

        away.Host.Engine.SetAppFocus(false);
        games.Until(() => stays.Facade.isGamePaused, 3f, "paused");
        games.Until(() => !stays.Match.isGameRunning && !away.Match.isGameRunning, 20f, "the match ended on both");
        Assert.Equal(0, stays.Facade.winnerIndex);
        Assert.Equal(1, away.Facade.winnerIndex);
        Assert.Equal(FiveHands.Core.MatchEnding.AwayTooLong, away.Facade.matchEnding);
        // The master removes an absent guest, who then leaves; nobody can remove an absent master, so the
        // guest's own pause limit ends it, unless the master's game, at its limit first, has already left.
        if (masterAway)
            Assert.Contains(stays.Facade.matchEnding, new[] { FiveHands.Core.MatchEnding.OpponentAway, FiveHands.Core.MatchEnding.OpponentLeft });
        else
            Assert.Equal(FiveHands.Core.MatchEnding.OpponentLeft, stays.Facade.matchEnding);
        Assert.False(stays.UI.panel_Pause!.ActiveInHierarchy);
        games.StepSeconds(1f);
        Assert.False(away.Rooms.InRoom);

        // Coming back changes nothing any more and sends nothing: no call goes out (one would be
        // refused here, out of any room), and the loss is not played a second time.
        var refused = new List<string>();
        away.Rooms.OperationFailed += (op, why) => refused.Add(op + ": " + why);
        int ends = away.Log.Lines.Count(l => l is "GOT KICKED" or "AWAY PAST THE PAUSE LIMIT");
        away.Host.Engine.SetAppFocus(true);
        games.StepSeconds(1f);
        Assert.Equal(1, away.Facade.winnerIndex);
        Assert.Empty(refused);
        Assert.Equal(ends, away.Log.Lines.Count(l => l is "GOT KICKED" or "AWAY PAST THE PAUSE LIMIT"));

        var gameplay = (Table.GameplayUI)stays.UI.ui_Gameplay!;
        games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 20f, "the winner's leave button");
        Assert.Equal("190", ((Table.PlayerGamePanel)stays.Host.Engine.Find("BottomPanel")!).txt_BetAmount.Text);
        Assert.Empty(stays.Errors.Concat(away.Errors));
    }

    [Fact]
    public void AGuestSuspendedWhileAwayIsKickedByTheMasterAndOnItsReturnSeesTheLoss()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1);
        PlayAFewTurns(games, host, guest);
        int guestActor = guest.Rooms.LocalMember!.ActorNumber;

        guest.Host.Engine.SetAppFocus(false);
        games.Until(() => host.Facade.isGamePaused, 3f, "the master paused");
        // The guest's app is suspended: it runs no frame, so only the master's pause clock runs out.
        for (int frame = 0; host.Match.isGameRunning; frame++)
        {
            Assert.True(frame < 60 * 30, "the master's match still runs 30 s into the pause");
            host.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Contains("KICK " + guestActor.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Log.Lines);
        Assert.Equal(0, host.Facade.winnerIndex);
        Assert.True(guest.Match.isGameRunning);

        // Back: its first frames hear of the kick while still away; the focus then finds no room.
        for (int frame = 0; guest.Rooms.InRoom; frame++)
        {
            Assert.True(frame < 1_000, "the guest never heard of its removal");
            guest.Host.Step();
            Thread.Sleep(2);
        }
        guest.Host.Engine.SetAppFocus(true);
        Assert.Contains("GOT KICKED", guest.Log.Lines);
        Assert.DoesNotContain("IN ROOM AFTER DC", guest.Log.Lines);
        games.StepSeconds(1f);
        Assert.False(guest.Match.isGameRunning);
        Assert.Equal(1, guest.Facade.winnerIndex);
        Assert.Equal((FiveHands.Core.MatchEnding.OpponentLeft, FiveHands.Core.MatchEnding.AwayTooLong), (host.Facade.matchEnding, guest.Facade.matchEnding));
        Assert.Empty(host.Errors.Concat(guest.Errors));
    }

    [Fact]
    public void AConnectionLostMidMatchWhoseHoldRunsOutIsALossForThatPlayerAndAWinForTheOther()
    {
        using var games = new OnlineGames(limits: RoomLimits.Relaxed with { SeatHold = TimeSpan.FromSeconds(3) });
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        PlayAFewTurns(games, host, guest);
        // Gone without a leave: the room holds the seat for its window, then the match ends as it always did.
        guest.Rooms.Disconnect();
        games.Until(() => !guest.Match.isGameRunning, 2f, "the match ended for the one who lost the connection");
        games.StepSeconds(1f);
        Assert.True(host.Match.isGameRunning, "the seat was not held");
        games.Until(() => !host.Match.isGameRunning, 5f, "the match ended for the one who stayed once the hold ran out");
        Assert.Equal((0, 1), (host.Facade.winnerIndex, guest.Facade.winnerIndex));
        Assert.Contains("GOT KICKED", guest.Log.Lines);
        Assert.Equal((FiveHands.Core.MatchEnding.OpponentLeft, FiveHands.Core.MatchEnding.ConnectionLost), (host.Facade.matchEnding, guest.Facade.matchEnding));
    }

    [Fact]
    public void APlayerLeavingMidMatchHandsTheOtherTheWinAtOnce()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        PlayAFewTurns(games, host, guest);
        host.Network.LeaveRoom();
        games.Until(() => !guest.Match.isGameRunning, 3f, "the guest's match ended");
        Assert.Equal(0, guest.Facade.winnerIndex);
        Assert.Contains("Other player left room", guest.Log.Lines);
        // Its settlement says why the match ended, and shows no count of hands that were never compared.
        var gameplay = (Table.GameplayUI)guest.UI.ui_Gameplay!;
        games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 20f, "the winner's leave button");
        guest.Click(gameplay.btn_Next.Path);
        games.Until(() => guest.UI.UI_GameOver!.isPanelAnimationComplete, 20f, "the settlement");
        Assert.Equal(FiveHands.Progress.GameoverUI.EndingText(FiveHands.Core.MatchEnding.OpponentLeft), guest.UI.UI_GameOver!.txt_Ending.Text);
        Assert.Equal("VS", guest.Host.Find<FiveHands.Platform.Engine.TextNode>("Versus").Text);
        Assert.False(guest.Network.shouldWaitForPlayerIfPaused);
        Assert.Empty(guest.Errors);
    }
}

/// <summary>Chat, forged moves, time-outs and the private match, each between two whole games.</summary>
[Collection(WholeGames.Name)]
public sealed class MatchMessagesGamesTests
{
    private static Table.PlayerGamePanel Panel(OnlineGame g, string name) => (Table.PlayerGamePanel)g.Host.Engine.Find(name)!;

    [Fact]
    public void ChatLinesAndEmojiGoBothWaysAndAStrangersTextIsNeverShown()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        games.StepSeconds(1f);

        // The host picks a line through the picker: it shows on the host's own panel at once.
        host.Click("btn_Chat");
        host.Click("QuickChat1");
        var picker = (ChatPanelUI)((Table.GameplayUI)host.UI.ui_Gameplay!).ui_ChatPanel!;
        Assert.False(picker.ActiveSelf);
        Assert.Equal("Well played!", Panel(host, "BottomPanel").ui_ChatBubble.txt_ChatMessage.Text);
        games.Until(() => Panel(guest, "TopPanel").ui_ChatBubble.ActiveInHierarchy, 2f, "the line on the guest's screen");
        Assert.Equal("Well played!", Panel(guest, "TopPanel").ui_ChatBubble.txt_ChatMessage.Text);

        guest.Click("btn_Chat");
        guest.Click("btn_EmojiTab");
        guest.Click("Emoji7");
        games.Until(() => Panel(host, "TopPanel").ui_Emoji.ActiveInHierarchy, 2f, "the emoji on the host's screen");
        Assert.Equal(FiveHands.Content.PictureIds.Emoji(7), Panel(host, "TopPanel").ui_Emoji.img_Emoji.Picture!.Id);
        Assert.True(Panel(guest, "BottomPanel").ui_Emoji.ActiveInHierarchy);

        // A client of its own making sends text that is no chat line: it is dropped with a log line.
        guest.Rooms.SendRpc(MessageViews.Controller, "RPC_ChatMessage", Platform.Rooms.RpcTarget.Others, "buy chips at example.com");
        games.StepSeconds(2.5f);
        Assert.False(Panel(host, "TopPanel").ui_ChatBubble.ActiveInHierarchy);
        Assert.Contains(host.Dropped, l => l.Contains("RPC_ChatMessage", StringComparison.Ordinal));
        Assert.Empty(host.Errors.Concat(guest.Errors));
    }

    [Fact]
    public void SelectingACardRaisesTheSameFaceDownCardOnTheOpponentsScreen()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1);
        games.Until(() => guest.Match.LocalSeat.AcceptsInput, 30f, "the guest's first turn");
        var top = Panel(host, "TopPanel");
        float rest = top.all_CardBack[2].LocalPosition.Y;
        guest.Match.LocalSeat.SelectCard(2);
        games.StepSeconds(1f);
        Assert.True(Math.Abs(top.all_CardBack[2].LocalPosition.Y - rest) > 0.05f, "the opponent's card 2 is not raised");
        Assert.Equal(rest, top.all_CardBack[1].LocalPosition.Y, 3);
    }

    [Fact]
    public void ForgedMovesAreDroppedByBothGamesAndTheBoardsStayTheSame()
    {
        using var games = new OnlineGames();
        // The guest is seat 1 and the master seat 0, which moves first.
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 0);
        games.Until(() => host.Match.LocalSeat.AcceptsInput, 30f, "the master's first turn");
        int before = MatchGamesTests.Moves(host);

        var rooms = guest.Rooms;
        const Platform.Rooms.RpcTarget Referee = Platform.Rooms.RpcTarget.Referee;
        // For the master's seat, from the guest; for its own seat out of turn; a column 7; a card position 9; a discard naming the other seat;
        // a move and a draw the old way, past the referee.
        rooms.SendRpc(MessageViews.Seat(0), "RPC_PLayerSelectedColumn", Referee, 0, 0, 1);
        rooms.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", Referee, 0, 0, 2);
        rooms.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", Referee, 0, 7, 3);
        rooms.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", Referee, 9, 0, 4);
        rooms.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedDiscard", Referee, 0, 0, 5);
        rooms.SendRpc(MessageViews.Seat(1), "RPC_PLayerSelectedColumn", Platform.Rooms.RpcTarget.AllBufferedViaServer, 0, 0);
        rooms.SendRpc(MessageViews.Controller, "RPC_GiveCardFromDeckToThePlayer", Platform.Rooms.RpcTarget.AllBufferedViaServer, 5, 1, 0f);
        games.StepSeconds(1f);

        Assert.Equal(before, MatchGamesTests.Moves(host));
        MatchGamesTests.AssertSameBoards(host, guest, "after the forged moves");
        // The referee refused each with a code; nothing of it reached the other game.
        IEnumerable<string> refused = guest.Log.Lines.Where(l => l.StartsWith("WARN rooms: SendRpc refused", StringComparison.Ordinal));
        Assert.True(refused.Count() == 7, guest.Name + ":\n" + string.Join("\n", refused));
        foreach (string code in new[] { "not_your_seat", "not_your_turn", "bad_request", "referee_only" })
            Assert.Contains(refused, l => l.Contains(code, StringComparison.Ordinal));
        Assert.Empty(host.Dropped);
        MatchGamesTests.PlayToTheEnd(games, host, guest);
    }

    [Fact]
    public void ATurnThatRunsOutIsPlayedByTheRefereeForEitherSeat()
    {
        using var games = new OnlineGames();
        (OnlineGame host, OnlineGame guest) = MatchGamesTests.Pair(games, draw: 1, turnTime: 1.5f);
        // Nobody taps: every move is the referee's forced one, for the guest's seat 0 and the master's seat 1.
        var movers = new List<int>();
        guest.Rooms.MessageReceived += m =>
        {
            if (m.Method is "RPC_PLayerSelectedColumn" or "RPC_PLayerSelectedDiscard") movers.Add(m.Sender.ActorNumber);
        };
        games.Until(() => MatchGamesTests.Moves(host) >= 8 + 4 && MatchGamesTests.Moves(guest) == MatchGamesTests.Moves(host), 60f, "four forced moves");
        MatchGamesTests.AssertSameBoards(host, guest, "after the forced moves");
        Assert.NotEmpty(movers);
        Assert.All(movers, actor => Assert.Equal(Platform.Rooms.RoomProtocol.RefereeActor, actor));
        Assert.Empty(host.Errors.Concat(guest.Errors));
    }

    [Fact]
    public void AWholePrivateMatchIsPaidInFriendsChipsOnBothSides()
    {
        using var games = new OnlineGames();
        OnlineGame host = games.Add("Hana", seed: 31, seat: 0);
        OnlineGame guest = games.Add("Gus", seed: 32);
        host.Click("btn_PlayWithFriends");
        games.StepSeconds(1f);
        host.Click("btn_CreateRoom");
        games.Until(() => host.Lobby.panel_RoomCode.ActiveInHierarchy, 5f, "code shown");
        guest.Click("btn_PlayWithFriends");
        games.StepSeconds(1f);
        guest.Entry.input_RoomCode.Text = host.Lobby.txt_RoomCode.Text;
        guest.Click("btn_JoinRoom");
        games.Until(() => host.Lobby.panel_Start.ActiveInHierarchy, 5f, "both in the lobby");
        host.Click("btn_Higher");
        games.StepSeconds(0.5f);
        host.Click("btn_Start");
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 5f, "started");
        Assert.Equal((1_000 - 500, 1_000 - 500), (host.App.Data.chipsFriends, guest.App.Data.chipsFriends));
        Assert.Equal((1_000, 1_000), (host.App.Data.chips, guest.App.Data.chips));

        MatchGamesTests.PlayToTheEnd(games, host, guest);
        foreach (OnlineGame g in new[] { host, guest })
        {
            var gameplay = (Table.GameplayUI)g.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 30f, g.Name + "'s leave button");
            g.Click("btn_Next");
            games.Until(() => g.UI.UI_GameOver!.isPanelAnimationComplete, 20f, g.Name + "'s settlement");
        }
        int h = host.Facade.winnerIndex;
        int Paid(OnlineGame g) => g.Facade.winnerIndex switch { 0 => g.Match.isMegaWin ? 1_900 : 950, 2 => 500, _ => 0 };
        Assert.Equal(500 + Paid(host), host.App.Data.chipsFriends);
        Assert.Equal(500 + Paid(guest), guest.App.Data.chipsFriends);
        Assert.Equal((1_000, 1_000), (host.App.Data.chips, guest.App.Data.chips));
        Assert.Equal(h == 2 ? 2 : 1 - h, guest.Facade.winnerIndex);

        // Play again: another private match at the same table, paid in friends chips again.
        int hostFriends = host.App.Data.chipsFriends, guestFriends = guest.App.Data.chipsFriends;
        Online.GameManager hostBefore = host.Match, guestBefore = guest.Match;
        host.Click("btn_PlayAgain");
        guest.Click("btn_PlayAgain");
        games.Until(() => host.Match != hostBefore && host.Match.HasStarted && guest.Match != guestBefore && guest.Match.HasStarted, 10f, "the next private match");
        Assert.Equal((hostFriends - 500, guestFriends - 500), (host.App.Data.chipsFriends, guest.App.Data.chipsFriends));
        Assert.Equal((1_000, 1_000), (host.App.Data.chips, guest.App.Data.chips));
        Assert.Equal((1, 1), (host.Facade.currentSelectedTableIndex, guest.Facade.currentSelectedTableIndex));
        MatchGamesTests.PlayToTheEnd(games, host, guest);
        Assert.Empty(host.Errors.Concat(guest.Errors));
    }
}

/// <summary>Matches on a stacked deck: the results are known before the first card is drawn.</summary>
[Collection(WholeGames.Name)]
public sealed class StackedMatchGamesTests
{
    /// <summary>
    /// The master's draw order for boards laid out as given, when each seat plays its first hand
    /// card on its first open column and discards when every column is full: the deal (hands of
    /// seats 0 and 1, then rows), then the turns' cards in turn order.
    /// </summary>
    private static int[] DrawOrder(int[][] seatZero, int[][] seatOne, int discardZero, int discardOne)
    {
        static (int[] Hand, int[] Rows, int[] Draws) Schedule(int[][] hands, int discard)
        {
            // hands: columns 0..3 (row 0 first), then the final hand.
            int[] rows = [hands[0][0], hands[1][0], hands[2][0], hands[3][0]];
            int[] placed = [.. hands[0][1..], .. hands[1][1..], .. hands[2][1..], .. hands[3][1..]];
            int[] hand = placed[..5];
            int[] draws = [.. placed[5..], discard, .. hands[4]];
            return (hand, rows, draws);
        }
        var a = Schedule(seatZero, discardZero);
        var b = Schedule(seatOne, discardOne);
        var order = new List<int>();
        order.AddRange(a.Hand);
        order.AddRange(b.Hand);
        order.AddRange(a.Rows);
        order.AddRange(b.Rows);
        for (int i = 0; i < a.Draws.Length; i++)
        {
            order.Add(a.Draws[i]);
            order.Add(b.Draws[i]);
        }
        Assert.Equal(52, order.Distinct().Count());
        return [.. order];
    }

    private static int C(int rank, int suit) => suit * 13 + rank - 2;

    private static int[] Set(int suitOrder, params int[] ranks) => ranks.Select((r, i) => C(r, (suitOrder + i) % 2)).ToArray();

    public static TheoryData<string, string, int[], int, int, bool> Decks()
    {
        // Seat 0: four straight flushes and four twos; seat 1: broken hands with no straight or flush.
        int[][] mega0 =
        [
            [C(10, 3), C(11, 3), C(12, 3), C(13, 3), C(14, 3)],
            [C(9, 2), C(10, 2), C(11, 2), C(12, 2), C(13, 2)],
            [C(8, 1), C(9, 1), C(10, 1), C(11, 1), C(12, 1)],
            [C(7, 0), C(8, 0), C(9, 0), C(10, 0), C(11, 0)],
            [C(2, 0), C(2, 1), C(2, 2), C(2, 3), C(3, 0)],
        ];
        int[][] mega1 =
        [
            [C(5, 0), C(3, 1), C(8, 2), C(9, 3), C(13, 1)],
            [C(6, 0), C(4, 1), C(7, 2), C(8, 3), C(14, 1)],
            [C(12, 0), C(5, 1), C(6, 2), C(7, 3), C(14, 2)],
            [C(13, 0), C(6, 1), C(5, 2), C(6, 3), C(3, 2)],
            [C(14, 0), C(4, 2), C(3, 3), C(4, 3), C(5, 3)],
        ];
        int[] megaOrder = DrawOrder(mega0, mega1, C(4, 0), C(7, 1));

        // The same ranks on both sides, suits swapped: every hand ties.
        int[][] tie0 =
        [
            Set(0, 14, 13, 12, 11, 9), Set(1, 14, 13, 12, 11, 8), Set(0, 10, 9, 7, 5, 3), Set(1, 10, 8, 6, 4, 2), [C(7, 1), C(6, 0), C(5, 0), C(4, 1), C(2, 0)],
        ];
        int[][] tie1 = tie0.Select(hand => hand.Select(card => card + 26).ToArray()).ToArray();
        int[] tieOrder = DrawOrder(tie0, tie1, C(3, 1), C(3, 3));

        return new()
        {
            // case, where the room lives, deck, the master's seat, its result, whose mega win
            { "a 5-0 for the master on seat 0", RoomWorld.Real, megaOrder, 0, 0, true },
            { "a 5-0 for the guest on seat 0", RoomWorld.Real, megaOrder, 1, 1, false },
            { "five ties", RoomWorld.Real, tieOrder, 0, 2, false },
            { "a 5-0 for the guest on seat 0", RoomWorld.Cluster, megaOrder, 1, 1, false },
        };
    }

    [Theory]
    [MemberData(nameof(Decks))]
    public void BothGamesReachTheResultTheDeckDecidesAndOnlyTheWinnersDeviceSeesTheMegaWin(string _, string kind, int[] deck, int masterSeat, int masterResult, bool masterMega)
    {
        using var games = new OnlineGames(kind);
        OnlineGame host = games.Add("Hana", seed: 41, seat: masterSeat);
        OnlineGame guest = games.Add("Gus", seed: 42);
        games.StackDeck(deck);
        games.SearchAt(host, 0);
        games.Until(() => host.Search.btn_LeaveGame.ActiveInHierarchy, 5f, "host alone");
        games.SearchAt(guest, 0);
        games.Until(() => host.Match.HasStarted && guest.Match.HasStarted, 10f, "started");
        MatchGamesTests.PlayToTheEnd(games, host, guest);

        int guestResult = masterResult == 2 ? 2 : 1 - masterResult;
        Assert.Equal((masterResult, guestResult), (host.Facade.winnerIndex, guest.Facade.winnerIndex));
        bool mega = masterResult != 2;
        Assert.Equal((mega && masterMega, mega && !masterMega), (host.Match.isMegaWin, guest.Match.isMegaWin));

        foreach (OnlineGame g in new[] { host, guest })
        {
            var gameplay = (Table.GameplayUI)g.UI.ui_Gameplay!;
            games.Until(() => gameplay.btn_Next.ActiveInHierarchy, 40f, g.Name + "'s leave button");
            var bottom = (Table.PlayerGamePanel)g.Host.Engine.Find("BottomPanel")!;
            var top = (Table.PlayerGamePanel)g.Host.Engine.Find("TopPanel")!;
            // The winner's device doubles the pot; the loser's shows the plain prize on the winner's side.
            string expectedWinnerPot = g.Match.isMegaWin ? "380" : "190";
            if (g.Facade.winnerIndex == 0) Assert.Equal((expectedWinnerPot, "0"), (bottom.txt_BetAmount.Text, top.txt_BetAmount.Text));
            if (g.Facade.winnerIndex == 1) Assert.Equal(("0", "190"), (bottom.txt_BetAmount.Text, top.txt_BetAmount.Text));
            g.Click("btn_Next");
            games.Until(() => g.UI.UI_GameOver!.isPanelAnimationComplete, 20f, g.Name + "'s settlement");
            int paid = g.Facade.winnerIndex switch { 0 => g.Match.isMegaWin ? 380 : 190, 2 => 100, _ => 0 };
            Assert.Equal(900 + paid, g.App.Data.chips);
            Assert.Empty(g.Errors);
        }
    }
}
