/*
 * Fills the avatars tab with panels on first showing and arranges them in a centred grid. Layout
 * may come before or after that: it stores the row length, and Place, which both paths call, works
 * on whatever panels exist. The panels are kept once built, so a later unlock reaches them through
 * UpdateSingularPanel and not through a rebuild.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The shop's avatars tab: one panel per avatar, built the first time it is shown.</summary>
public sealed class AvatarShopUI : UiNode
{
    private int _perRow = 5;
    private TextNode _title;

    private readonly ScreenContext _context;

    public Func<AvatarPanelUI> template_Avatar;
    public UiNode parent_AvatarSpawn;
    public readonly List<AvatarPanelUI> ui_AvatarPanel = new();

    public AvatarShopUI(ScreenContext context) : base(nameof(AvatarShopUI))
    {
        _context = context;
        template_Avatar = () => new AvatarPanelUI(_context);
        Stretch();
        _title = AddChild(UiKit.Label("Title", "Watch a sponsor card to unlock an avatar", 30f, new Vector2(900f, 44f), new Vector2(0f, 300f), UiKit.Gold));
        parent_AvatarSpawn = AddChild(new UiNode("parent_AvatarSpawn"));
        parent_AvatarSpawn.Place(new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(900f, 600f));
    }

    protected override void OnShown()
    {
        if (ui_AvatarPanel.Count > 0) return;
        for (int i = 0; i < _context.Data.TotalAvatarCount(); i++)
        {
            AvatarPanelUI panel = parent_AvatarSpawn.AddChild(template_Avatar());
            panel.Name = "AvatarPanel" + i.ToString(CultureInfo.InvariantCulture);
            panel.SetMyPanel(i);
            ui_AvatarPanel.Add(panel);
        }
        Place();
    }

    /// <summary>Five panels a row on a wide window, three on a tall one.</summary>
    public void Layout(bool tall)
    {
        _perRow = tall ? 3 : 5;
        _title.AnchoredPosition = new Vector2(0f, tall ? ChipsShopUI.TallHeight / 2f - 30f : 300f);
        parent_AvatarSpawn.AnchoredPosition = new Vector2(0f, tall ? 0f : -30f);
        Place();
    }

    private void Place()
    {
        // Rounds up so that a part-filled last row counts: 7 panels at 5 a row give (7 + 4) / 5 =
        // 2 rows.
        int rows = (ui_AvatarPanel.Count + _perRow - 1) / _perRow;
        for (int i = 0; i < ui_AvatarPanel.Count; i++)
        {
            int row = i / _perRow, col = i % _perRow;
            // Centres the full grid on the parent: at 5 a row, column 0 sits at -2 * 170 = -340. A
            // short last row keeps these columns and so starts at the left.
            ui_AvatarPanel[i].AnchoredPosition = new Vector2((col - (_perRow - 1) * 0.5f) * 170f, ((rows - 1) * 0.5f - row) * 205f);
        }
    }

    /// <summary>Takes the locks off the selected avatar's panel (an ad reward selects the avatar it unlocks).</summary>
    public void UpdateSingularPanel()
    {
        // The caller must have selected the unlocked avatar already. The range check also covers a
        // tab that was not shown yet, whose list is empty.
        int index = _context.Data.avatarIndex;
        if (index >= 0 && index < ui_AvatarPanel.Count) ui_AvatarPanel[index].UpdateThisPanel();
    }
}
