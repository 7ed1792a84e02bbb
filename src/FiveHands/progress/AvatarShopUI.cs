using System.Globalization;
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Progress;

/// <summary>The shop's avatars tab: one panel per avatar, built the first time it is shown.</summary>
public sealed class AvatarShopUI : UiNode
{
    private const int PerRow = 5;

    private readonly ScreenContext _context;

    public Func<AvatarPanelUI> template_Avatar;
    public UiNode parent_AvatarSpawn;
    public readonly List<AvatarPanelUI> ui_AvatarPanel = new();

    public AvatarShopUI(ScreenContext context) : base(nameof(AvatarShopUI))
    {
        _context = context;
        template_Avatar = () => new AvatarPanelUI(_context);
        Stretch();
        AddChild(UiKit.Label("Title", "Watch a sponsor card to unlock an avatar", 30f, new Vector2(900f, 44f), new Vector2(0f, 300f), UiKit.Gold));
        parent_AvatarSpawn = AddChild(new UiNode("parent_AvatarSpawn"));
        parent_AvatarSpawn.Place(new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(900f, 600f));
    }

    protected override void OnShown()
    {
        if (ui_AvatarPanel.Count > 0) return;
        int count = _context.Data.TotalAvatarCount();
        int rows = (count + PerRow - 1) / PerRow;
        for (int i = 0; i < count; i++)
        {
            AvatarPanelUI panel = parent_AvatarSpawn.AddChild(template_Avatar());
            panel.Name = "AvatarPanel" + i.ToString(CultureInfo.InvariantCulture);
            int row = i / PerRow, col = i % PerRow;
            panel.AnchoredPosition = new Vector2((col - (PerRow - 1) * 0.5f) * 170f, ((rows - 1) * 0.5f - row) * 205f);
            panel.SetMyPanel(i);
            ui_AvatarPanel.Add(panel);
        }
    }

    /// <summary>Takes the locks off the selected avatar's panel (an ad reward selects the avatar it unlocks).</summary>
    public void UpdateSingularPanel()
    {
        int index = _context.Data.avatarIndex;
        if (index >= 0 && index < ui_AvatarPanel.Count) ui_AvatarPanel[index].UpdateThisPanel();
    }
}
