using FiveHands.Core;
using FiveHands.Online;

namespace FiveHands.Shell;

/// <summary>
/// The lobby screens, staged for screenshots: each one as a player meets it, driven through
/// the screens' own operations (the opponent's part played by the stage, not by a second game).
/// </summary>
public static class OnlineScreenStages
{
    public static readonly IReadOnlyList<string> Names =
        ["search-searching", "search-found", "search-countdown", "search-bot", "play-with-friends", "private-host-warning", "private-guest",
            "match-pause", "match-chat-lines", "match-chat-emoji", "match-chat-received", "match-reconnecting", "match-opponent-reconnecting"];

    /// <summary>The opponent the stages show.</summary>
    public const string RivalName = "LuckySeven";

    /// <summary>The screen a stage shows, for checking that it is the one drawn.</summary>
    public static string ScreenOf(string stage) => stage switch
    {
        "play-with-friends" => nameof(PlayWithFriendsUI),
        "private-host-warning" or "private-guest" => nameof(PrivateMatchMakingUI),
        "match-pause" or "match-opponent-reconnecting" => "panel_Pause",
        "match-reconnecting" => "ReconnectingUI/panel_Reconnecting",
        "match-chat-lines" or "match-chat-emoji" => nameof(ChatPanelUI),
        "match-chat-received" => "TopPanel/ChatBubbleUI",
        _ => nameof(FindingPlayerUI),
    };

    /// <summary>
    /// The control only this stage shows, whose drawn rectangle a picture of the stage is checked
    /// at: the leave button of a lone search, the versus of a found opponent, the countdown, the
    /// bot's name, the entry screen's create button, the host's code, the guest's fee, the pause
    /// message, the first chat line and the first emoji. Null: checked by its screen alone.
    /// </summary>
    public static string? MarkerOf(string stage) => stage switch
    {
        "search-searching" => "FindingPlayerUI/Layout/btn_LeaveGame",
        "search-found" => "FindingPlayerUI/Layout/panel_VS",
        "search-countdown" => "FindingPlayerUI/Layout/panel_Countdown/txt_Coundown",
        "search-bot" => "FindingPlayerUI/Layout/panel_PlayerTwo/Name",
        "play-with-friends" => "btn_CreateRoom",
        "private-host-warning" => "PrivateMatchMakingUI/Layout/panel_RoomCode/txt_RoomCode",
        "private-guest" => "PrivateMatchMakingUI/Layout/panel_BetSelection/txt_FinalPotAmount",
        "match-pause" or "match-opponent-reconnecting" => "panel_Pause/Fit/Panel/txt_Message",
        "match-reconnecting" => "ReconnectingUI/panel_Reconnecting/Fit/Panel/txt_TimeLeft",
        "match-chat-lines" => "QuickChat0",
        "match-chat-emoji" => "Emoji0",
        _ => null,
    };

    private static void StageAtTable(GameApp app, UIManager ui, GameHandler facade, string stage)
    {
        var gameplay = (Table.GameplayUI)ui.ui_Gameplay!;
        var picker = (ChatPanelUI)gameplay.ui_ChatPanel!;
        // The computer's own chatter would replace the staged line.
        facade.singlePlayerGame?.SilenceComputerChat();
        switch (stage)
        {
            case "match-pause":
                ui.panel_Pause!.SetActive(true);
                return;
            case "match-opponent-reconnecting":
                // The room holds the opponent's seat: a few of its seconds have gone.
                facade.isSeatHeldByRoom = true;
                facade.flt_SeatHoldTime = 30f;
                facade.flt_CurrentWaitTime = 3.2f;
                ui.panel_Pause!.SetActive(true);
                return;
            case "match-reconnecting":
                app.Network.Rejoin.Returning(new Progress.ReturnTicket
                {
                    Room = "stage", Actor = 1, Token = "stage", Seat = 0, Table = facade.currentSelectedTableIndex, IsPrivate = false,
                    OpponentName = RivalName, OpponentAvatar = 4, OpponentLevel = 6, HoldSeconds = 30f, AliveAt = app.Clock.GetUtcNow().AddSeconds(-6),
                });
                return;
            case "match-chat-lines":
                gameplay.OnClick_Chat();
                return;
            case "match-chat-emoji":
                gameplay.OnClick_Chat();
                picker.OnClick_EmojiScroll();
                return;
            default:
                var top = (Table.PlayerGamePanel)app.Engine.Find("TopPanel")!;
                top.ShowChatBubble("Nice hand!");
                top.ShowEmoji(9);
                return;
        }
    }

    private static void When(GameApp app, Func<bool> condition, Action then) =>
        app.PersistantObjects.AddChild(new StageStep(condition, then));

    private sealed class StageStep(Func<bool> condition, Action then) : Platform.Engine.Node("StageStep")
    {
        protected override void Update(float dt)
        {
            if (!condition()) return;
            then();
            Destroy();
        }
    }

    public static void Apply(GameApp app, UIManager ui, GameHandler facade, string stage)
    {
        // Written once the screen is up, so a screenshot run can tell that it drew the stage's screen.
        string screen = ScreenOf(stage);
        When(app, () => app.Engine.Find(screen) is { ActiveInHierarchy: true }, () => app.Log.Info($"stage {stage}: {screen} shown"));
        var search = ui.ui_FindingPlayer!;
        var lobby = ui.ui_PrivateMatchmaking!;
        switch (stage)
        {
            case "search-searching":
            case "search-found":
            case "search-countdown":
                facade.isMultiplayerGame = true;
                facade.currentSelectedTableIndex = 1;
                ui.ui_MainMenu!.SetActive(false);
                ui.SwitchToFindingPlayerScreen();
                search.EnableLeaveButtonForMasterClient();
                if (stage != "search-searching") search.SetOtherPlayerDataToPlayerTwo(RivalName, 4, 6);
                return;
            case "search-bot":
                // The real search on this game's own room service, with the wait cut short.
                ui.ui_MainMenu!.OnClick_OneOnOneMultiplayer();
                facade.currentSelectedTableIndex = 0;
                ui.SwitchToFindingPlayerScreen();
                app.Network.JoinARandomRoom();
                When(app, () => app.Network.shouldCalculateWaitTime, () => app.Network.flt_MaxWaitTime = 0.5f);
                return;
            case "play-with-friends":
                ui.ui_MainMenu!.OnClick_PlayWithFriends();
                return;
            case "private-host-warning":
                // A real private room on this game's own room service; the friend's arrival is staged.
                ui.ui_MainMenu!.OnClick_PlayWithFriends();
                ui.ui_PlayWithFriends!.OnClick_CreatePrivateRoom();
                When(app, () => app.Network.IsMasterClient() && app.Network.isInLobby, () =>
                {
                    // The friend holds fewer friends chips than the second table's fee: it is refused.
                    lobby.SetOtherPlayerDataToPlayerTwo(RivalName, 4, 6, 400);
                    lobby.ChangedBetValue(1);
                });
                return;
            case "match-pause":
            case "match-reconnecting":
            case "match-opponent-reconnecting":
            case "match-chat-lines":
            case "match-chat-emoji":
            case "match-chat-received":
                // A bot match (it offers the chat) staged at the table once the first turn runs.
                app.Network.isPlayingFakeMultiplayer = true;
                app.Network.str_FakeAIName = RivalName;
                app.Network.fakeAvatarIndex = 4;
                app.Network.fakeLevelAI = 6;
                facade.isMultiplayerGame = false;
                facade.currentSelectedTableIndex = 1;
                ui.ui_MainMenu!.SetActive(false);
                ui.SwitchToGameView();
                facade.StartGame();
                When(app, () => facade.singlePlayerGame is { isTurnActive: true }, () => StageAtTable(app, ui, facade, stage));
                return;
            case "private-guest":
                ui.ui_MainMenu!.OnClick_PlayWithFriends();
                ui.ui_PlayWithFriends!.SetActive(false);
                ui.ui_MainMenu.SetActive(false);
                lobby.SetActive(true);
                lobby.EnableLeaveButtonForMasterClient();
                lobby.SetOtherPlayerDataToPlayerTwo(RivalName, 4, 6, 5_000);
                lobby.UpdateBetSettings(2);
                return;
        }
    }
}
