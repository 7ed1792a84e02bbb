/*
 * Drives the match facade in a headless engine, with doubles for the match controllers, deck,
 * room, ads and sound. FacadeFixture builds the set for one test, which then calls the facade and,
 * where time matters, runs frames. Results are read from the facade, from properties of the
 * doubles and from the journal the doubles share, so comparing the whole journal also proves that
 * no other recorded call was made. Both controllers are wired in, and isMultiplayerGame decides
 * which one the facade uses.
 */
using System.Numerics;
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;

namespace FiveHands.Tests.Core;

/// <summary>A facade wired to doubles of everything it talks to, living in a headless engine.</summary>
internal sealed class FacadeFixture
{
    /// <summary>
    /// One journal is handed to the doubles built below, so calls to different doubles keep their
    /// order. The ad flag and the pause panel record nothing in it and are checked through their
    /// properties.
    /// </summary>
    public Journal Journal { get; } = new();
    public FiveHands.Platform.Engine.Engine Engine { get; } = new();
    public GameHandler Facade { get; }
    public FakeSoloMatch Solo { get; }
    public FakeOnlineMatch Online { get; }
    public FakeDeck Deck { get; }
    public FakeRoom Room { get; }
    public FakeAds Ads { get; } = new();
    public MemoryLog Log { get; } = new();
    public PausePanelNode PausePanel { get; } = new() { Name = "PausePanel" };
    public DataManager Data { get; }

    public FacadeFixture(bool multiplayer = false)
    {
        Solo = new FakeSoloMatch(Journal);
        Online = new FakeOnlineMatch(Journal);
        Deck = new FakeDeck(Journal);
        Room = new FakeRoom(Journal);
        // This is the real data manager on an in-memory store. It logs to NullLog, so its lines do
        // not mix with the facade's lines in Log.
        Data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(7), NullLog.Instance);
        Data.LoadRecord();
        Facade = new GameHandler
        {
            isMultiplayerGame = multiplayer,
            singlePlayerGame = Solo,
            multiplayerGame = Online,
            cardsHandler = Deck,
            networkManager = Room,
            adsManager = Ads,
            panel_Pause = PausePanel,
            sound_GameResult = new FakeSound(Journal),
            dataManager = Data,
            log = Log,
        };
        // The panel starts hidden, so a test that finds it active knows that the facade showed it.
        PausePanel.SetActive(false);
        Engine.TargetFrameRate = 30; // the facade must raise it for the match
        Engine.PersistentRoot.AddChild(PausePanel);
        Engine.PersistentRoot.AddChild(new FiveHands.Table.MatchFacadeNode(Facade));
        // One frame runs before a test gets the fixture, so the nodes have been through a step and
        // the effects of loading can be checked straight away.
        Engine.Step(Frame);
    }

    private const float Frame = 1f / 60f;

    /// <summary>Runs whole frames for about <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds)
    {
        // A float frame time is not exactly 1/60, so the division is rounded; cutting it off could
        // lose a frame. 14.5 seconds become 870 frames and 1 second becomes 60.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) Engine.Step(Frame);
    }

    /// <summary>
    /// The whole entry is compared, arguments included. A misspelt call counts as zero, so a check
    /// for zero is only worth something when the text matches what the double writes.
    /// </summary>
    public int Count(string call) => Journal.Calls.Count(c => c == call);
}

/// <summary>
/// Together these tests pin the pause limit between 14.5 and 15.5 seconds of game time: a kick
/// before the first or no kick by the second fails. They step frames instead of waiting, so the
/// times are exact to a frame.
/// </summary>
public class GameHandlerPauseTests
{
    [Fact]
    public void A_pause_that_reaches_the_limit_ends_by_itself_and_removes_the_absent_player_once()
    {
        var f = new FacadeFixture(multiplayer: true);

        f.Facade.MultiplayerGamePauseStatus(true, 1);
        Assert.True(f.Facade.isGamePaused);
        Assert.True(f.PausePanel.ActiveSelf);
        // The absence is stored on the online seat, not only in the facade's own pause flag.
        Assert.True(f.Online.Seats[1].isInactive);

        f.Run(14.5f);
        Assert.True(f.Facade.isGamePaused);
        Assert.Equal(0, f.Count("room.ForceKickInactivePlayer"));

        // This brings the pause to 15.5 seconds, just past the limit.
        f.Run(1f);
        Assert.False(f.Facade.isGamePaused);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.Equal(0f, f.Facade.flt_CurrentWaitTime);
        Assert.Equal(1, f.Count("room.ForceKickInactivePlayer"));

        // Seat 1 is still marked absent by no later report, so another 30 seconds, twice the
        // limit, would show a kick that repeats.
        f.Run(30f);
        Assert.Equal(1, f.Count("room.ForceKickInactivePlayer"));
    }

    [Fact]
    public void A_player_back_in_time_lifts_the_pause_and_fetches_the_match_data()
    {
        var f = new FacadeFixture(multiplayer: true);

        f.Facade.MultiplayerGamePauseStatus(true, 0);
        // Ten seconds is well inside the limit, so the pause is lifted by the report and not by
        // the clock.
        f.Run(10f);
        f.Facade.MultiplayerGamePauseStatus(false, 0);

        Assert.False(f.Facade.isGamePaused);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.False(f.Online.Seats[0].isInactive);
        Assert.Equal(1, f.Count("online.FetchDataFromMasterClient"));

        // By now 40 seconds have passed since the absence began; a wait that was still running
        // would have kicked the player.
        f.Run(30f);
        Assert.Equal(0, f.Count("room.ForceKickInactivePlayer"));
    }

    [Fact]
    public void One_of_two_absent_players_returning_keeps_the_pause_but_fetches_the_match_data()
    {
        var f = new FacadeFixture(multiplayer: true);

        f.Facade.MultiplayerGamePauseStatus(true, 0);
        f.Run(5f);
        f.Facade.MultiplayerGamePauseStatus(true, 1); // the clock starts again for the later absence
        // Seat 0 returns while seat 1 is still away. The data is fetched for the returning player
        // although the pause has to stay.
        f.Facade.MultiplayerGamePauseStatus(false, 0);

        Assert.True(f.Facade.isGamePaused);
        Assert.True(f.PausePanel.ActiveSelf);
        Assert.Equal(1, f.Count("online.FetchDataFromMasterClient"));

        // It is now 19.5 seconds since the first absence but only 14.5 since the second. No kick
        // yet proves that the second report restarted the clock.
        f.Run(14.5f);
        Assert.Equal(0, f.Count("room.ForceKickInactivePlayer"));
        f.Run(1f);
        Assert.Equal(1, f.Count("room.ForceKickInactivePlayer"));
        Assert.False(f.PausePanel.ActiveSelf);
    }

    [Fact]
    public void Every_pause_report_writes_its_flag_to_the_development_log()
    {
        var f = new FacadeFixture(multiplayer: true);
        f.Facade.MultiplayerGamePauseStatus(true, 1);
        f.Facade.MultiplayerGamePauseStatus(false, 1);
        // Only lines with this prefix are compared, so other log output does not disturb the test,
        // while the order of the two reports still counts.
        Assert.Equal(["PAUSE STATUS: True", "PAUSE STATUS: False"], f.Log.Lines.Where(l => l.StartsWith("PAUSE STATUS: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows cover all four combinations of the two seats, so a check that looks at one seat
    /// only fails.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void Both_players_are_active_only_when_no_seat_is_inactive(bool seat0Inactive, bool seat1Inactive, bool expected)
    {
        var f = new FacadeFixture(multiplayer: true);
        f.Online.Seats[0].isInactive = seat0Inactive;
        f.Online.Seats[1].isInactive = seat1Inactive;
        Assert.Equal(expected, f.Facade.AreBothPlayersActive());
    }

    /// <summary>
    /// The seats are 0 and 1, so these are the nearest indices outside them. The double's seat
    /// array would throw for either, so the report must be dropped before it reaches the
    /// controller.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_pause_report_for_a_seat_that_does_not_exist_is_dropped(int seat)
    {
        var f = new FacadeFixture(multiplayer: true);
        f.Facade.MultiplayerGamePauseStatus(true, seat);
        Assert.False(f.Facade.isGamePaused);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("WARN ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_match_that_ends_during_a_pause_drops_the_pause_without_a_kick()
    {
        var f = new FacadeFixture(multiplayer: true);
        f.Facade.MultiplayerGamePauseStatus(true, 1);
        f.Run(3f);

        // Nothing tells the facade about the end here; it has to notice the cleared flag by itself
        // while frames run.
        f.Online.isGameRunning = false; // the opponent left and this player won meanwhile
        // The total of 23 seconds is beyond the limit, so a pause that was still counting would
        // have kicked by now.
        f.Run(20f);

        Assert.False(f.Facade.isGamePaused);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.Equal(0, f.Count("room.ForceKickInactivePlayer"));
    }
}

public class GameHandlerMatchTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void StartGame_sets_the_ad_flag_charges_the_fee_and_then_starts_the_active_controller(bool privateRoom, bool multiplayer)
    {
        var f = new FacadeFixture(multiplayer);
        f.Room.isPrivateMatchmaking = privateRoom;
        f.Facade.currentSelectedTableIndex = 1; // affordable with the starting balances
        int fee = f.Facade.all_TableInfo[1].entryFee;
        // The balances are noted before the start, because the checks below compare differences
        // and do not depend on the starting amounts.
        int chips = f.Data.chips, friends = f.Data.chipsFriends, played = f.Data.matchesPlayed;
        FakeMatchBase active = multiplayer ? f.Online : f.Solo;
        // These stay null until the hook runs. Assert.True fails on null, so a controller that is
        // never started cannot pass unnoticed.
        bool? adFlagAtStart = null;
        int? chipsAtStart = null, friendsAtStart = null;
        // The hook runs inside the controller's StartGame and records what the controller would
        // see at that moment; reading the values afterwards could not show whether the fee was
        // taken first.
        active.OnStartGame = () => { adFlagAtStart = f.Ads.shouldShowInterstitialAd; chipsAtStart = f.Data.chips; friendsAtStart = f.Data.chipsFriends; };

        f.Facade.StartGame();

        Assert.Equal([active.Name + ".StartGame"], f.Journal.Calls);
        Assert.True(adFlagAtStart);
        if (privateRoom)
        {
            // A private room takes the fee from the friends' chips and leaves the count of matches
            // alone. Otherwise the fee comes from the normal chips and the count goes up by one.
            Assert.Equal((chips, friends - fee, played), (f.Data.chips, f.Data.chipsFriends, f.Data.matchesPlayed));
        }
        else
        {
            Assert.Equal((chips - fee, friends, played + 1), (f.Data.chips, f.Data.chipsFriends, f.Data.matchesPlayed));
        }
        // The controller starts only once the fee is taken.
        Assert.Equal((f.Data.chips, f.Data.chipsFriends), (chipsAtStart, friendsAtStart));
    }

    /// <summary>
    /// Each row gives a facade call, the journal expected in a solo match and the journal expected
    /// online. The two can differ in shape: the end of the shuffle becomes two solo calls, populate
    /// before distribute, but a single online call.
    /// </summary>
    public static TheoryData<string, Action<GameHandler>, string[], string[]> Dispatches => new()
    {
        { "shuffle end", g => g.ShufflingCompleted(), ["solo.PopulateCards", "solo.DistributeInitialCards"], ["online.ShufflingCompleted"] },
        { "deal end", g => g.InitialCardDistributionCompleted(), ["solo.InitialCardDistributionCompleted"], ["online.InitialCardDistributionCompleted"] },
        { "drawn card landed", g => g.CompletedSingleCardAnimation(), ["solo.StartTurn"], ["online.StartTurn"] },
        { "move landed", g => g.TurnCompleted(), ["solo.TurnCompleted"], ["online.TurnCompleted"] },
        { "pot display", g => g.DoChipsTransferAnimation(), ["solo.StartChipsFlowingAnimation"], ["online.StartChipsFlowingAnimation"] },
        { "hand slot", g => g.ShowInHandCards(1, 3), ["solo.seat1.ShowPlayerInHandCard(3)"], ["online.seat1.ShowPlayerInHandCard(3)"] },
        { "row card", g => g.ShowRowCard(0, 2), ["solo.seat0.ShowRowCard(2)"], ["online.seat0.ShowRowCard(2)"] },
        { "row landing", g => g.GetRowCardEndPosition(1, 3), ["solo.seat1.GetRowCardPosition(3)"], ["online.seat1.GetRowCardPosition(3)"] },
        { "start", g => g.StartGame(), ["solo.StartGame"], ["online.StartGame"] },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Operations_reach_only_the_controller_of_the_match_kind(string what, Action<GameHandler> call, string[] soloCalls, string[] onlineCalls)
    {
        // The text only labels the case in the test results.
        _ = what;
        foreach (bool multiplayer in new[] { false, true })
        {
            // A new fixture for each kind starts with an empty journal, so the comparison sees
            // this call alone.
            var f = new FacadeFixture(multiplayer);
            call(f.Facade);
            Assert.Equal(multiplayer ? onlineCalls : soloCalls, f.Journal.Calls);
        }
    }

    [Fact]
    public void Row_landing_point_is_the_seats_own_answer()
    {
        var f = new FacadeFixture();
        // RowPosition gives the expected point without adding a journal entry. For a solo seat and
        // row 2 it is (2, 10, 0), where 10 is the length of "solo.seat1".
        Assert.Equal(f.Solo.Seats[1].RowPosition(2), f.Facade.GetRowCardEndPosition(1, 2));
    }

    [Fact]
    public void Deck_requests_go_to_the_deck_view()
    {
        var f = new FacadeFixture();
        f.Facade.ShuffleDeck();
        f.Facade.StartDistributingInitialCards();
        f.Facade.GiveOneCardToPlayer(1);
        Assert.Equal(["deck.ShuffleDeck", "deck.StartDistributingInitialCards", "deck.GiveOneCardToPlayer(1)"], f.Journal.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mega_win_is_read_from_the_active_controller(bool multiplayer)
    {
        var f = new FacadeFixture(multiplayer);
        (multiplayer ? (FakeMatchBase)f.Online : f.Solo).isMegaWin = true;
        Assert.True(f.Facade.HasPlayerAchievedMegaWin());
        // The other controller never had its flag set, so switching the match kind must turn the
        // answer to false. A facade that kept the first answer would fail here.
        f.Facade.isMultiplayerGame = !multiplayer;
        Assert.False(f.Facade.HasPlayerAchievedMegaWin());
    }

    [Fact]
    public void Pot_display_is_not_started_after_a_tie()
    {
        var f = new FacadeFixture();
        // Index 2 means a tie, so there is no winner for the pot to go to.
        f.Facade.winnerIndex = 2;
        f.Facade.DoChipsTransferAnimation();
        Assert.Empty(f.Journal.Calls);
    }

    [Fact]
    public void Online_queries_read_and_write_the_online_controller()
    {
        var f = new FacadeFixture(multiplayer: true);
        // The double starts with a running game, so the flag is cleared first; otherwise the later
        // check would pass even if SetGameRunningStatus did nothing.
        f.Online.isGameRunning = false;

        f.Facade.SetLocalPlayerIndex(1);
        f.Facade.SetGameRunningStatus();
        Assert.Equal(1, f.Facade.GetLocalPlayerIndex());
        Assert.True(f.Online.isGameRunning);

        // The local seat is 1, so turn 0 does not match and turn 1 does.
        f.Online.currentTurnIndex = 0;
        Assert.False(f.Facade.IsPlayerIDMatching());
        f.Online.currentTurnIndex = 1;
        Assert.True(f.Facade.IsPlayerIDMatching());

        f.Facade.OpponentLeftFromMultiplayerGame();
        // The property reads and writes above leave no journal entries, so this is the only one.
        Assert.Equal(["online.OpponentLeftFromBetween"], f.Journal.Calls);
    }

    [Fact]
    public void A_missing_controller_is_reported_clearly()
    {
        var f = new FacadeFixture();
        // The other controller is still wired in; the facade must report the missing one and not
        // fall back to it.
        f.Facade.singlePlayerGame = null;
        var error = Assert.Throws<InvalidOperationException>(() => f.Facade.TurnCompleted());
        Assert.Contains("vs-computer", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Cards_come_from_the_deck_catalogue_by_index()
    {
        var f = new FacadeFixture();
        Assert.Equal(52, f.Facade.GetTotalCardsLength());
        // The same object is required, not an equal one, so the facade has to hand out the deck's
        // own entry.
        Assert.Same(f.Deck.all_CardInfo[51], f.Facade.GetCardInfo(51));
        Assert.Equal((14, 3), (f.Facade.GetCardInfo(51).cardValue, f.Facade.GetCardInfo(51).cardColor));
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    [InlineData(4, false, false)]
    public void Difficulty_queries_follow_the_current_table(int table, bool beginner, bool intermediate)
    {
        var f = new FacadeFixture();
        f.Facade.currentSelectedTableIndex = table;
        Assert.Equal((beginner, intermediate), (f.Facade.isBeginnerTable(), f.Facade.IsIntermediateTable()));
    }

    [Fact]
    public void Player_slots_hold_the_local_player_first_and_the_opponent_second()
    {
        var f = new FacadeFixture();
        // The opponent is set first on purpose: the slots must depend on which method is called
        // and not on the order of the calls.
        f.Facade.SetSecondPlayerData("AI", 7, 3);
        f.Facade.SetMyData("Me", 2, 9);
        Assert.Equal(["Me", "AI"], f.Facade.all_PlayerNames);
        Assert.Equal([2, 7], f.Facade.all_PlayerAvatarIndex);
        Assert.Equal([9, 3], f.Facade.all_PlayerLevels);
    }
}

public class GameHandlerLoadTests
{
    [Fact]
    public void Loading_registers_the_facade_and_asks_for_sixty_frames_a_second()
    {
        var f = new FacadeFixture();
        Assert.Same(f.Facade, FiveHands.Table.MatchFacadeNode.Current);
        // The fixture set 30 before the facade was loaded, so 60 can only come from loading it.
        Assert.Equal(60, f.Engine.TargetFrameRate);
    }
}

public class GameHandlerResultTests
{
    /// <summary>
    /// The two statuses are the ones expected for player one and player two. Index 4 is the last of
    /// the five final hands and index 3 the last of the four partial ones.
    /// </summary>
    public static TheoryData<string, Action<GameHandler>, bool, HandStatus, HandStatus> Marks => new()
    {
        { "final one wins", g => g.PlayerOneWonHandComparison(4), false, HandStatus.Win, HandStatus.Lose },
        { "final two wins", g => g.PlayerTwoWonHandComparison(4), false, HandStatus.Lose, HandStatus.Win },
        { "final tie", g => g.BothPlayerTiedHandComparison(4), false, HandStatus.Tie, HandStatus.Tie },
        { "partial one wins", g => g.PlayerOneWonPartialHandComparison(3), true, HandStatus.Win, HandStatus.Lose },
        { "partial two wins", g => g.PlayerTwoWonPartialHandComparison(3), true, HandStatus.Lose, HandStatus.Win },
        { "partial tie", g => g.BothPlayerTiedPartialHandComparison(3), true, HandStatus.Tie, HandStatus.Tie },
    };

    /// <summary>
    /// HandValue is a struct, so a facade that marks a copy would leave the stored record as it
    /// was. For a win and a loss the untouched status is Tie, and for a tie on both sides it is
    /// Win.
    /// </summary>
    [Theory]
    [MemberData(nameof(Marks))]
    public void Comparison_results_mark_the_stored_records_not_the_copies(string what, Action<GameHandler> mark, bool partial, HandStatus one, HandStatus two)
    {
        _ = what;
        // Start every record at a status neither side should end with, so a missed mark shows.
        HandStatus untouched = new[] { HandStatus.Win, HandStatus.Lose, HandStatus.Tie }.First(s => s != one && s != two);
        foreach (bool multiplayer in new[] { false, true })
        {
            var f = new FacadeFixture(multiplayer);
            FakeMatchBase match = multiplayer ? f.Online : f.Solo;
            HandValue[][] all = [match.all_PlayerOneHandValues, match.all_PlayerTwoHandValues, match.all_PlayerOneHandValuesPartial, match.all_PlayerTwoHandValuesPartial];
            foreach (HandValue[] records in all)
            {
                // Writing through the array index changes the stored struct itself; a foreach
                // variable would be a copy.
                for (int i = 0; i < records.Length; i++) records[i].evaluationStatus = untouched;
            }
            int index = partial ? 3 : 4;
            // This copy is taken before the mark and must keep its old status afterwards, which
            // shows that the getter hands out a value and not a view of the record.
            HandValue copyBefore = partial ? f.Facade.GetPlayerOnePartialHand(index) : f.Facade.GetPlayerOneHand(index);

            mark(f.Facade);

            HandValue[] ones = partial ? match.all_PlayerOneHandValuesPartial : match.all_PlayerOneHandValues;
            HandValue[] twos = partial ? match.all_PlayerTwoHandValuesPartial : match.all_PlayerTwoHandValues;
            Assert.Equal((one, two), (ones[index].evaluationStatus, twos[index].evaluationStatus));
            Assert.Equal(one, (partial ? f.Facade.GetPlayerOnePartialHand(index) : f.Facade.GetPlayerOneHand(index)).evaluationStatus);
            Assert.Equal(untouched, copyBefore.evaluationStatus);
            // Every other record, of either kind, keeps its status.
            int changed = all.SelectMany(r => r).Count(h => h.evaluationStatus != untouched);
            // Of the 18 records in the four arrays, only the two at the compared index may change.
            // This catches a mark that lands in the wrong array or on a neighbouring index.
            Assert.Equal(2, changed);
        }
    }

    [Theory]
    [InlineData(0, true, "result_won")]
    [InlineData(1, true, "result_lost")]
    [InlineData(2, true, "result_tie")]
    [InlineData(2, false, null)]
    [InlineData(0, false, null)]
    public void Result_sound_follows_the_winner_and_only_plays_with_sound_on(int winner, bool soundOn, string? clip)
    {
        var f = new FacadeFixture();
        f.Data.UpdateSoundValue(soundOn, soundOn ? 1 : 0);
        f.Facade.winnerIndex = winner;

        f.Facade.PlayGameResultSound();

        // With no clip expected the journal must be empty, so a sound played while sound is off
        // fails the test.
        Assert.Equal(clip is null ? [] : new[] { $"sound.PlayOneShot({clip})" }, f.Journal.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chat_and_emoji_go_to_the_room_online_and_stay_on_the_local_panel_otherwise(bool multiplayer)
    {
        var f = new FacadeFixture(multiplayer);
        f.Facade.ShowChat("Good luck!");
        f.Facade.ShowEmoji(4);

        // Online the message goes to the controller to be sent, and the facade shows no bubble
        // itself. In a solo match it appears at once on the panel of seat 0.
        string[] expected = multiplayer
            ? ["online.SendQuickChatMessage(Good luck!)", "online.SendEmojiMessage(4)"]
            : ["solo.seat0.panel.ShowChatBubble(Good luck!)", "solo.seat0.panel.ShowEmoji(4)"];
        Assert.Equal(expected, f.Journal.Calls);
    }
}
