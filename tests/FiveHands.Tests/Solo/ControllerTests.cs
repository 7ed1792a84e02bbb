/*
 * Drives the SinglePlayerManager of a headless solo match and reads the outcome from the facade,
 * the gameplay screen and the two seat panels. Some tests write marks or columns straight into the
 * manager and its seats and then call one evaluation step, so the rule under test does not depend
 * on dealt cards. The last one starts a real match to see who the opponent is. Seat 0 is the human
 * and seat 1 the computer, and a winner index of 2 means a tie.
 */
using FiveHands.Core;
using FiveHands.Hands;
using FiveHands.Solo;
using FiveHands.Tests.Solo.Headless;

namespace FiveHands.Tests.Solo;

public class ControllerTests
{
    /// <summary>
    /// Any letter other than W or L counts as a tie.
    /// </summary>
    private static HandStatus Status(char c) => c switch { 'W' => HandStatus.Win, 'L' => HandStatus.Lose, _ => HandStatus.Tie };

    private static HandStatus Mirror(HandStatus s) => s switch { HandStatus.Win => HandStatus.Lose, HandStatus.Lose => HandStatus.Win, _ => HandStatus.Tie };

    /// <summary>
    /// Only the counts of wins and losses matter, not which columns they fall in. A normal win pays
    /// 190 and a human 5-0 pays double, 380. A loss and a tie share the result "Direct", so the
    /// winner index and the pot texts tell them apart.
    /// </summary>
    [Theory]
    [InlineData("WWWWW", 0, true, "MegaWin", "380", "0")]
    [InlineData("LLLLL", 1, false, "Direct", "0", "190")]    // the computer's 5-0 is a plain loss
    [InlineData("WWWWT", 0, false, "NormalWin", "190", "0")]
    [InlineData("WWTTL", 0, false, "NormalWin", "190", "0")] // 2-1 with two ties is a win
    [InlineData("WWLLT", 2, false, "Direct", "", "")]        // equal points: a tie, no pot
    [InlineData("TTTTT", 2, false, "Direct", "", "")]
    [InlineData("LTTTW", 2, false, "Direct", "", "")]
    [InlineData("LLWTT", 1, false, "Direct", "0", "190")]
    public void The_five_marks_decide_winner_mega_win_result_and_pot(
        string humanMarks, int winner, bool mega, string result, string humanPot, string computerPot)
    {
        var sound = new RecordingResultSound();
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { ResultSound = sound });
        SinglePlayerManager manager = match.Manager;
        for (int i = 0; i < 5; i++)
        {
            manager.all_PlayerOneHandValues[i].evaluationStatus = Status(humanMarks[i]);
            // The computer's marks are the human's seen from the other side, so the two seats
            // never contradict each other.
            manager.all_PlayerTwoHandValues[i].evaluationStatus = Mirror(Status(humanMarks[i]));
        }

        manager.CheckWhoWon();
        match.StepSeconds(0.1f); // the overlay's result sequence asks for the pot afterwards

        Assert.Equal(winner, match.Facade.winnerIndex);
        Assert.Equal(mega, manager.isMegaWin);
        Assert.Equal(mega, match.Facade.HasPlayerAchievedMegaWin());
        Assert.Equal(result, match.Gameplay.Result);
        Assert.Equal((humanPot, computerPot), (match.HumanPanel.BetAmountText, match.ComputerPanel.BetAmountText));
        Assert.True(match.Gameplay.isLeaveButtonShown);
        // The sound is picked by the winner index, so a tie has its own entry, and it must play
        // exactly once.
        Assert.Equal([match.Facade.all_sound_GameResult[winner]], sound.Played);
        for (int i = 0; i < 5; i++) Assert.Equal(Status(humanMarks[i]), match.HumanPanel.Marks[i]);
    }

    /// <summary>
    /// The human's first three columns carry win, lose and tie. A beginner table shows them as they
    /// stand, an intermediate one shows only column 1, which is full on both seats, and a pro table
    /// shows none.
    /// </summary>
    [Theory]
    [InlineData(TableDifficulty.Beginner, "WLT-")]
    [InlineData(TableDifficulty.Intermediate, "-L--")]
    [InlineData(TableDifficulty.Pro, "----")]
    public void Running_marks_follow_the_table_difficulty(TableDifficulty difficulty, string expected)
    {
        var match = HeadlessSoloMatch.Create();
        // The difficulty is set before the seats take their initial data and before any mark is
        // sent to the panel.
        match.Facade.all_TableInfo[0].tableDifficultyLevel = difficulty;
        SinglePlayerManager manager = match.Manager;
        foreach (SinglePlayerHandler seat in manager.all_PlayerHandlers) seat.SetInitialData();
        // Column 1 is full on both seats, column 2 only on the human's.
        foreach (SinglePlayerHandler seat in manager.all_PlayerHandlers) seat.all_Columns[1].currentRowIndex = 5;
        // Column 2 is full on one seat only, so its tie must stay hidden at the intermediate
        // table.
        manager.all_PlayerHandlers[0].all_Columns[2].currentRowIndex = 5;
        manager.all_PlayerOneHandValuesPartial[0].evaluationStatus = HandStatus.Win;
        manager.all_PlayerOneHandValuesPartial[1].evaluationStatus = HandStatus.Lose;
        manager.all_PlayerOneHandValuesPartial[2].evaluationStatus = HandStatus.Tie;

        // Both routes to the panel run, the partial marks and the completed column check, because
        // the difficulty decides which of them may show something. The fourth column is left out
        // of the slice and so stays blank.
        manager.all_PlayerHandlers[0].myGamePanel.SetPartialEvaluationPanel(manager.all_PlayerOneHandValuesPartial[..3]);
        manager.CheckIfColumnCompletedForBothPlayers();

        string shown = string.Concat(match.HumanPanel.Marks.Take(4).Select(m => m switch
        {
            HandStatus.Win => 'W', HandStatus.Lose => 'L', HandStatus.Tie => 'T', _ => '-',
        }));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Partial_evaluation_compares_the_columns_placed_so_far()
    {
        var match = HeadlessSoloMatch.Create();
        SinglePlayerManager manager = match.Manager;
        foreach (SinglePlayerHandler seat in manager.all_PlayerHandlers) seat.SetInitialData();
        // Column by column: aces beat kings, 2-3 equals 2-3 because suits do not break ties, a
        // king loses to an ace, and two empty columns tie.
        ColumnDetails[] human = Boards.Columns("AS AH", "2S 3H", "KS", "-");
        ColumnDetails[] computer = Boards.Columns("KS KH", "2H 3D", "AD", "-");
        // The boards are copied into the arrays the seats already hold, so the manager evaluates
        // these cards through its own seats.
        human.CopyTo(manager.all_PlayerHandlers[0].all_Columns, 0);
        computer.CopyTo(manager.all_PlayerHandlers[1].all_Columns, 0);

        manager.EvaluatePartialColumns();

        HandStatus[] marks = manager.all_PlayerOneHandValuesPartial.Select(h => h.evaluationStatus).ToArray();
        Assert.Equal([HandStatus.Win, HandStatus.Tie, HandStatus.Lose, HandStatus.Tie], marks);
        Assert.Equal([HandStatus.Lose, HandStatus.Tie, HandStatus.Win, HandStatus.Tie],
            manager.all_PlayerTwoHandValuesPartial.Select(h => h.evaluationStatus));
        // The panel's marks are nullable, since a mark can be blank, so the statuses are cast to
        // the same type before comparing.
        Assert.Equal(marks.Cast<HandStatus?>(), match.HumanPanel.Marks.Take(4)); // the rookie table is a beginner table
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opponent_is_a_plain_computer_or_the_bot_the_room_layer_chose(bool bot)
    {
        var random = new ScriptedRandom();
        var match = HeadlessSoloMatch.Create(new HeadlessSoloOptions { Random = random, IsBotMatch = bot });
        // Counted after Create, so that draws made while building the match are not taken for
        // draws made by Start.
        int before = random.IntRanges.Count;

        match.Start();

        GameHandler facade = match.Facade;
        Assert.Equal(match.Data.str_PlayerName, facade.all_PlayerNames[0]);
        Assert.Equal((match.Data.avatarIndex, match.Data.level), (facade.all_PlayerAvatarIndex[0], facade.all_PlayerLevels[0]));
        if (bot)
        {
            Assert.Equal((match.Bot.str_FakeAIName, match.Bot.fakeAvatarIndex, match.Bot.fakeLevelAI),
                (facade.all_PlayerNames[1], facade.all_PlayerAvatarIndex[1], facade.all_PlayerLevels[1]));
            // The bot's name, avatar and level were settled beforehand, so Start must not draw any
            // integer for them.
            Assert.Equal(before, random.IntRanges.Count);
        }
        else
        {
            Assert.Equal("AI", facade.all_PlayerNames[1]);
            // A plain computer takes two draws in this order, and the upper bound of the second
            // follows the player's own level.
            Assert.Equal([(0, 15), (1, match.Data.level + 1)], random.IntRanges.Skip(before));
        }
        Assert.Equal(facade.all_PlayerNames[1], match.ComputerPanel.PlayerName);
        Assert.Equal(facade.all_PlayerNames[0], match.HumanPanel.PlayerName);
        Assert.True(match.Manager.isGameRunning);
        Assert.Equal(1, match.Deck.ShufflesStarted);
    }
}
