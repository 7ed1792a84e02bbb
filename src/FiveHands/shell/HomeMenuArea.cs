using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>
/// The room between the home header and the bottom bar, where the main menu sits. The header
/// and the bar frame the main menu only; the table list and the lobbies bring their own top bar.
/// </summary>
public sealed class HomeMenuArea : UiNode
{
    public HomeMenuArea() : base(nameof(HomeMenuArea)) => Stretch();

    public (UiNode Header, UiNode Bottom)? Frame { get; set; }

    /// <summary>Home screens that take the whole home area while shown (table list, lobbies): the frame steps aside.</summary>
    public List<Node> Covering { get; } = new();

    protected override void LateUpdate(float dt)
    {
        if (Frame is not var (header, bottom)) return;
        bool menuShown = false;
        foreach (Node child in Children) if (child is MainMenuUI { ActiveSelf: true }) menuShown = true;
        foreach (Node screen in Covering) if (screen.ActiveSelf) menuShown = false;
        if (header.ActiveSelf != menuShown) header.SetActive(menuShown);
        if (bottom.ActiveSelf != menuShown) bottom.SetActive(menuShown);
        float top = header.SizeDelta.Y, low = bottom.SizeDelta.Y;
        SizeDelta = new Vector2(0f, -(top + low));
        AnchoredPosition = new Vector2(0f, (low - top) * 0.5f);
    }
}
