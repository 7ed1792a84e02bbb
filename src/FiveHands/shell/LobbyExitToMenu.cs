using FiveHands.Online;

namespace FiveHands.Shell;

/// <summary>Leaves every lobby screen for the main menu and tells the player why.</summary>
public sealed class LobbyExitToMenu(UIManager ui) : ILobbyExit
{
    public void ReturnToMenuWithMessage(string _message)
    {
        ui.ui_FindingPlayer?.SetActive(false);
        ui.ui_PrivateMatchmaking?.SetActive(false);
        ui.ui_PlayWithFriends?.SetActive(false);
        ui.ui_TableSelection?.SetActive(false);
        ui.panel_Game?.SetActive(false);
        ui.panel_Home?.SetActive(true);
        ui.ui_MainMenu?.SetActive(true);
        ui.ui_NotEnoughChips?.ShowPanel(_message, false);
    }
}
