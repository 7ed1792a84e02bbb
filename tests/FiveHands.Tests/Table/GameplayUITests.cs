/*
 * Checks what the player sees around the cards: the turn timer, the table's dressing, the win,
 * loss and tie sequences, the turn banner, chat lines and emojis. The result tests go through
 * RunResult, which starts a sequence, samples the interface once a frame and returns a Timeline
 * holding the moment each change was first seen. The other tests call the interface directly and
 * step the host by set amounts just short of, and just past, the moment a change is due. Each test
 * builds its own TableWithFakeMatch, so no state passes between them.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Table;

namespace FiveHands.Tests.Table;

public class GameplayUITests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The text drops the fraction: 15 - 1/60 = 14.98 s left reads "14". The fill is the share
    /// left, so 5 s passed gives 10 / 15 = 0.66667. Ticking needs less than ten seconds left:
    /// exactly 10 is silent, while 9.99 ticks and reads "9". At zero left the tick still sounds.
    /// </summary>
    [Theory]
    // passed, text, fill, ticks after the call
    [InlineData(1f / 60f, "14", 0.99889f, 0)]
    [InlineData(5f, "10", 0.66667f, 0)]
    [InlineData(5.01f, "9", 0.666f, 1)]
    [InlineData(15f, "0", 0f, 1)]
    public void Timer_shows_whole_seconds_left_and_ticks_below_ten(float passed, string text, float fill, int ticks)
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;

        ui.UpdateTimerFill(15f, passed);

        Assert.Equal(text, ui.txt_TimeLeft.Text);
        Assert.Equal(fill, ui.img_Timer.FillAmount, 3);
        Assert.Equal(ticks, rig.Sounds.TimeTicking);
    }

    [Fact]
    public void Ticking_repeats_about_every_half_second_while_under_ten_seconds()
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        float passed = 6f;
        // The timer goes from 9 s left to about 8 s, so it is under ten throughout. Updating
        // before stepping puts the first call at time 0, and the loop ends before a third tick
        // would be due at 1 s.
        for (int frame = 0; frame < 60; frame++)
        {
            ui.UpdateTimerFill(15f, passed);
            rig.Host.Step();
            passed += Frame;
        }
        // One second of updates under ten seconds left: a tick at 0 and one at 0.5 s.
        Assert.Equal(2, rig.Sounds.TimeTicking);
    }

    [Fact]
    public void Turn_timer_is_shown_and_hidden_on_request()
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        Assert.False(ui.panel_TurnTimer.ActiveSelf);
        ui.HandleTurnTimer(true);
        Assert.True(ui.panel_TurnTimer.ActiveInHierarchy);
        ui.HandleTurnTimer(false);
        Assert.False(ui.panel_TurnTimer.ActiveSelf);
    }

    /// <summary>
    /// The pictures follow the table index, while the card info panel is present at tables 0 and 2
    /// and absent at table 4.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void The_table_is_dressed_for_the_selected_table(int table, bool cardInfo)
    {
        var rig = new TableWithFakeMatch(tableIndex: table);
        Assert.Equal(PictureIds.Table(table), rig.Table.TableTop.Picture?.Id);
        Assert.Equal(PictureIds.Carpet(table), rig.Table.Carpet.Picture?.Id);
        Assert.Equal(cardInfo, rig.Table.Gameplay.panel_CardInfo.ActiveSelf);
        Assert.False(rig.Table.Gameplay.btn_Chat.ActiveSelf); // a plain computer match has no chat
    }

    /// <summary>Samples the result sequence every frame: when each visible change first happened.</summary>
    private sealed class Timeline(TableWithFakeMatch rig)
    {
        /// <summary>
        /// Seconds from the creation of the Timeline to the first frame in which the named
        /// condition held. A name that is missing never held in a sampled frame, which is what the
        /// DoesNotContain checks rely on.
        /// </summary>
        public readonly Dictionary<string, double> First = new();
        public readonly List<(double Time, float Scale)> BannerScale = new();

        /// <summary>
        /// Samples fall on frames, so the nearest one is used: 1.02 s lies between 61/60 = 1.017
        /// and 62/60 = 1.033 and takes the first. At least one sample must exist, because MinBy
        /// throws on an empty list of value tuples.
        /// </summary>
        public float BannerScaleAt(double time) => BannerScale.MinBy(s => Math.Abs(s.Time - time)).Scale;
        /// <summary>
        /// Set on construction, so the Timeline has to be created before the sequence starts for
        /// its times to count from the start.
        /// </summary>
        private readonly double _start = rig.Now;

        /// <summary>
        /// Keeps only the first time a condition holds; later frames leave the entry alone, so a
        /// condition may stay true or come and go.
        /// </summary>
        public void Note(string what, bool holds)
        {
            if (holds && !First.ContainsKey(what)) First[what] = rig.Now - _start;
        }

        /// <summary>
        /// Fails with the names that were seen, which shows how far the sequence got before it
        /// stopped.
        /// </summary>
        public double At(string what) => First.TryGetValue(what, out double t) ? t : throw new Xunit.Sdk.XunitException($"'{what}' never happened; saw {string.Join(", ", First.Keys)}");
    }

    /// <summary>
    /// Runs a result sequence for the given number of seconds and records it. Sampling comes before
    /// the step, so a change made by the start call itself is recorded at time 0.
    /// </summary>
    private static Timeline RunResult(TableWithFakeMatch rig, Action start, float seconds)
    {
        GameplayUI ui = rig.Table.Gameplay;
        var line = new Timeline(rig);
        double start0 = rig.Now;
        start();
        for (float t = 0f; t < seconds; t += Frame)
        {
            line.Note("controls hidden", !ui.panel_InGameUI.ActiveSelf);
            line.Note("mega graphic", ui.hand_MegaWin.ActiveSelf);
            // The graphic is also inactive before it appears, so being gone counts only once it
            // has been seen. The same guard is used for the banner and the avatars, and it needs
            // the first sighting to be noted earlier in the loop.
            line.Note("mega graphic gone", line.First.ContainsKey("mega graphic") && !ui.hand_MegaWin.ActiveSelf);
            // A hidden banner is stored as -1, which keeps it apart from a visible banner whose
            // scale has shrunk to 0.
            line.BannerScale.Add((rig.Now - start0, ui.img_Result.ActiveSelf ? ui.img_Result.LocalScale.X : -1f));
            line.Note("banner full", ui.img_Result.ActiveSelf && ui.img_Result.LocalScale.X > 0.999f);
            line.Note("banner gone", line.First.ContainsKey("banner full") && !ui.img_Result.ActiveSelf);
            line.Note("avatars up", ui.rect_Avatar.All(a => a.AnchoredPosition.Y > -1f));
            line.Note("avatars down", line.First.ContainsKey("avatars up") && ui.rect_Avatar.All(a => a.AnchoredPosition.Y < GameplayUI.AvatarRestY + 1f));
            line.Note("chips 0", ui.all_Particle_ChipsFlowing[0].IsPlaying);
            line.Note("chips 1", ui.all_Particle_ChipsFlowing[1].IsPlaying);
            // The journal keeps the call once it is made, so this stays true from then on and Note
            // supplies the time of the first frame.
            line.Note("pot", rig.Journal.Calls.Contains("solo.StartChipsFlowingAnimation"));
            line.Note("leave", ui.btn_Next.ActiveSelf);
            rig.Host.Step();
        }
        return line;
    }

    /// <summary>
    /// The stream that plays has the opposite index to the winner: chips 1 when seat 0 wins, chips
    /// 0 when seat 1 wins.
    /// </summary>
    [Theory]
    [InlineData(0, PictureIds.BannerWin, "chips 1", "chips 0")]
    [InlineData(1, PictureIds.BannerLose, "chips 0", "chips 1")]
    public void A_win_or_a_loss_shows_the_banner_the_avatars_and_the_chips_then_asks_for_the_pot(int winner, string banner, string chips, string notChips)
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        rig.Facade.all_PlayerAvatarIndex[0] = 3;
        rig.Facade.all_PlayerAvatarIndex[1] = 7;
        rig.Facade.winnerIndex = winner;
        string? shownBanner = null;
        bool winEffect = false;

        Timeline line = RunResult(rig, () =>
        {
            if (winner == 0) ui.PlayNormalWin();
            else ui.LoseGameDirectly();
            // Read inside the start action, before a frame has passed, so these values show what
            // the call sets at once.
            shownBanner = ui.img_Result.Picture?.Id;
            winEffect = ui.particle_NormalWin.IsPlaying;
        }, 8f);

        Assert.Equal(banner, shownBanner);
        Assert.Equal(winner == 0, winEffect);
        Assert.Equal(0, line.At("controls hidden"));
        // Out-back to full size over 1 s (overshooting on the way), held to 1.5 s, then in-back to nothing.
        Assert.Equal(1f, line.BannerScaleAt(1.02), 3);
        Assert.Equal(1f, line.BannerScaleAt(1.48), 3);
        Assert.True(line.BannerScaleAt(1.95) < 0.9f);
        Assert.InRange(line.At("avatars up"), 2.4, 2.55);       // rises from 2.0 s for 0.5 s
        // The chips start 0.25 s after the avatars finish rising at 2.5 s. The margins allow about
        // one frame early and two late.
        Assert.InRange(line.At(chips), 2.75 - 0.02, 2.75 + 0.03);
        Assert.DoesNotContain(notChips, line.First.Keys);
        Assert.InRange(line.At("avatars down"), 6.2, 6.3);      // falls from 5.75 s for 0.5 s
        Assert.InRange(line.At("pot"), 6.35 - 0.02, 6.35 + 0.03);
        // The banner has shrunk long before this, but its node stays active until the pot is asked
        // for at 6.35 s.
        Assert.InRange(line.At("banner gone"), 6.35 - 0.02, 6.35 + 0.03);
        // The Timeline keeps only the first occurrence, so a repeated call can be caught only by
        // counting in the journal.
        Assert.Single(rig.Journal.Calls, c => c == "solo.StartChipsFlowingAnimation");
        Assert.Equal(1, rig.Sounds.ChipsCollecting);
        Assert.Equal(["large3", "large7"], ui.rect_Avatar.Select(a => a.Picture?.Id));
    }

    [Fact]
    public void A_mega_win_shows_its_graphic_for_four_and_a_half_seconds_before_the_banner()
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        rig.Facade.winnerIndex = 0;

        bool effects = false;
        Timeline line = RunResult(rig, () =>
        {
            ui.PlayMegaWin();
            effects = ui.all_particle_MegaWin.All(p => p.IsPlaying) && !ui.all_particle_MegaWinFriends.Any(p => p.IsPlaying);
        }, 12f);

        Assert.True(effects);
        Assert.Equal(0, line.At("mega graphic"));
        Assert.InRange(line.At("mega graphic gone"), 4.5 - 0.02, 4.5 + 0.03);
        // The ordinary win sequence begins only when the graphic goes, so its times move by 4.5 s:
        // the controls hide at 4.5 instead of 0, and the pot follows at 4.5 + 6.35 = 10.85 s,
        // within the 12 s sampled.
        Assert.InRange(line.At("controls hidden"), 4.5 - 0.02, 4.5 + 0.03);
        Assert.InRange(line.At("pot"), 4.5 + 6.35 - 0.03, 4.5 + 6.35 + 0.04);
        Assert.DoesNotContain("chips 0", line.First.Keys);
    }

    [Fact]
    public void A_tie_shows_the_tie_banner_for_two_and_a_half_seconds_then_only_the_leave_button()
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        // Index 2 is neither seat. LoseGameDirectly is also the call used for a loss, so it is the
        // winner index that selects the tie banner here.
        rig.Facade.winnerIndex = 2;
        string? shownBanner = null;

        Timeline line = RunResult(rig, () =>
        {
            ui.LoseGameDirectly();
            shownBanner = ui.img_Result.Picture?.Id;
        }, 5f);

        Assert.Equal(PictureIds.BannerTie, shownBanner);
        Assert.InRange(line.At("banner gone"), 2.5 - 0.02, 2.5 + 0.03);
        Assert.InRange(line.At("leave"), 2.5 - 0.02, 2.5 + 0.03);
        Assert.DoesNotContain("pot", line.First.Keys);
        Assert.DoesNotContain("avatars up", line.First.Keys);
        Assert.Equal(0, rig.Sounds.ChipsCollecting);
    }

    [Fact]
    public void Next_plays_the_button_sound_opens_the_settlement_and_hides_the_overlay()
    {
        var rig = new TableWithFakeMatch();
        GameplayUI ui = rig.Table.Gameplay;
        var settlement = new RecordingSettlement();
        // The recorder has to be in place before the click, because the button's handler calls
        // SetGameData on it.
        ui.ui_GameOver = settlement;
        ui.EnableLeaveButton();

        rig.Host.Click("btn_Next");

        Assert.Equal(1, settlement.Calls);
        Assert.Equal(1, rig.Sounds.Button);
        Assert.False(ui.ActiveSelf);
    }

    private sealed class RecordingSettlement : IMatchSettlement
    {
        public int Calls;
        public void SetGameData() => Calls++;
    }

    [Fact]
    public void Turn_banner_stops_other_tweens_slides_in_rests_and_slides_out()
    {
        var rig = new TableWithFakeMatch();
        YourTurnPopUpUI popup = rig.Table.Gameplay.ui_TurnPopup;
        // A node unrelated to the popup, so its stopped tween shows that AnimatePopup reaches
        // beyond its own animation.
        var elsewhere = new Node("Elsewhere");
        rig.Host.Engine.SceneRoot.AddChild(elsewhere);
        Tween other = elsewhere.TweenMove(new Vector3(10f, 0f, 0f), 5f);

        popup.AnimatePopup();
        Assert.False(other.IsActive);
        // Anchored X is compared with half the canvas width, so beyond +edge is off to the right
        // and beyond -edge off to the left.
        float edge = rig.Host.Engine.Canvas.Size.X / 2f;
        Assert.True(popup.myPanel.AnchoredPosition.X > edge, "it comes in from beyond the right edge");
        float rest = popup.RestArea!()!.Value.Centre.X;

        rig.Host.StepSeconds(0.5f + Frame);
        Assert.Equal(rest, popup.myPanel.AnchoredPosition.X, 2);
        // About 0.97 s after the start the banner is still at rest; by about 1.33 s it has to be
        // out of sight.
        rig.Host.StepSeconds(0.45f);
        Assert.Equal(rest, popup.myPanel.AnchoredPosition.X, 2);
        rig.Host.StepSeconds(0.1f + 0.25f + Frame);
        Assert.True(popup.myPanel.AnchoredPosition.X < -edge, "it leaves beyond the left edge");
    }

    [Fact]
    public void A_new_chat_line_replaces_the_shown_one_and_gets_its_own_two_seconds()
    {
        var rig = new TableWithFakeMatch();
        ChatBubbleUI bubble = rig.Table.TopPanel.ui_ChatBubble;

        rig.Table.TopPanel.ShowChatBubble("Good luck!");
        rig.Host.StepSeconds(1.5f);
        rig.Table.TopPanel.ShowChatBubble("Nice hand!");
        // The first line's two seconds would have ended 0.5 s after the second line appeared. The
        // bubble is still up 1.9 s after the second line and gone at 2.05 s.
        rig.Host.StepSeconds(1.9f);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Nice hand!", bubble.txt_ChatMessage.Text);
        rig.Host.StepSeconds(0.15f);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_new_emoji_restarts_the_pulse_from_scale_one_and_stays_four_seconds()
    {
        var rig = new TableWithFakeMatch();
        EmojiUI emoji = rig.Table.BottomPanel.ui_Emoji;

        rig.Table.BottomPanel.ShowEmoji(2);
        rig.Host.StepSeconds(0.2f);
        Assert.True(emoji.LocalScale.X > 1.1f);
        rig.Host.StepSeconds(2f);
        rig.Table.BottomPanel.ShowEmoji(5);
        Assert.Equal(1f, emoji.LocalScale.X);
        Assert.Equal(PictureIds.Emoji(5), emoji.img_Emoji.Picture?.Id);
        // The pulse peaks at about 1.3 after 0.3 s. Had it carried on from the first emoji, it
        // would not have begun at scale 1 just above.
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(1.3f, emoji.LocalScale.X, 1);
        // 3.9 s after the second emoji it is still shown, and at 4.05 s it is hidden. The first
        // emoji's four seconds would have run out after only 1.8 s.
        rig.Host.StepSeconds(3.6f);
        Assert.True(emoji.ActiveSelf);
        rig.Host.StepSeconds(0.15f);
        Assert.False(emoji.ActiveSelf);
        // KillById returns how many tweens it ended. One means the first pulse was replaced; a
        // leftover would have made it two.
        Assert.Equal(1, rig.Host.Engine.Tweens.KillById(emoji)); // the pulse runs until the next emoji
    }
}
