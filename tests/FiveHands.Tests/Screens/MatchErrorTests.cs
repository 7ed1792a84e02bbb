/*
 * Checks how the game takes an exception, inside a match and outside one. With ContainErrors set,
 * a faulty node or a direct call to ContainHostError raises the error, and a few frames later the
 * tests look at the log, the current UIManager and the notice. A match is abandoned for a fresh
 * home screen, while an error at home only leaves a log entry.
 */
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Tests.Screens;

/// <summary>An error in a match is contained as a shipped game contains it: logged once, the player taken home, the record as written.</summary>
public sealed class MatchErrorTests
{
    private sealed class ThrowsOnce(string message) : Node("Faulty")
    {
        private bool _thrown;

        protected override void Update(float dt)
        {
            // The flag is set before the throw, so later frames pass quietly and the single log
            // entry can be checked.
            if (_thrown) return;
            _thrown = true;
            throw new InvalidOperationException(message);
        }
    }

    private const string Fault = "a finished position holds five cards, but a slot is empty";

    [Theory]
    [InlineData("in a frame hook")]
    [InlineData("escaping the frame")]
    public void AnErrorInAMatchIsLoggedOnceAndTakesThePlayerHomeWithTheRecordIntact(string where)
    {
        using var f = new ScreensFixture(seed: 3);
        f.Host.Engine.ContainErrors = true;
        f.Host.Click("btn_PlayWithAI");
        f.Host.Click("Table0/btn_Table");
        f.Host.StepSeconds(1f);
        Assert.True(f.UI.panel_Game!.ActiveInHierarchy);
        // Kept to show that the main screens were rebuilt, not just switched.
        var inMatch = f.UI;

        // The first case throws from a node's own Update, the second hands the engine an error
        // that no node caught.
        if (where == "in a frame hook") f.UI.panel_Game.AddChild(new ThrowsOnce(Fault));
        else f.Host.Engine.ContainHostError("Frame", new InvalidOperationException(Fault));
        f.Host.Step(3);

        Assert.NotSame(inMatch, f.UI);
        Assert.True(f.UI.ui_MainMenu!.ActiveInHierarchy);
        Assert.False(f.UI.panel_Game!.ActiveInHierarchy);
        var error = Assert.Single(f.Errors);
        Assert.Contains(Fault, error, StringComparison.Ordinal);
        if (where == "in a frame hook") Assert.Contains(" at ", error, StringComparison.Ordinal); // the stack, on the same line
        Assert.DoesNotContain('\n', error);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(MatchErrorGuard.NoticeText, f.UI.ui_NotEnoughChips!.txt_Message.Text);
        Assert.True(f.UI.ui_NotEnoughChips.IsShowing);
        // As a left match: the fee stays spent, nothing is paid, the record says so.
        Assert.Equal(900, f.Data.chips);
        Assert.Equal(900, f.Store.GetInt("TotalChips"));
        Assert.Equal(1, f.Store.GetInt("TotalMatchesPlayed"));

        // The notice is shown once.
        f.Host.StepSeconds(3f);
        // A rebuilt home screen would show the notice again if it were still pending.
        f.App.ReloadMainSet();
        f.Host.StepSeconds(1f);
        Assert.False(f.UI.ui_NotEnoughChips!.IsShowing);
    }

    /// <summary>
    /// The same node fails under the main menu, where there is no match to give up.
    /// </summary>
    [Fact]
    public void AnErrorOutsideAMatchLeavesTheScreenAsItIs()
    {
        using var f = new ScreensFixture(seed: 3);
        f.Host.Engine.ContainErrors = true;
        var home = f.UI;
        f.UI.ui_MainMenu!.AddChild(new ThrowsOnce(Fault));
        f.Host.Step(3);
        Assert.Same(home, f.UI);
        Assert.Single(f.Errors);
        Assert.False(f.UI.ui_NotEnoughChips!.IsShowing);
    }
}
