/*
 * Shows an avatar's picture in the profile and makes it the current one on a click. SetInitialData
 * has to run before HandleAvatar, because the visibility check and the click both use the index it
 * stores.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>One avatar of the profile's list: shown only while unlocked; a click selects it.</summary>
public sealed class AvatarSelectionUI : MenuButton
{
    private readonly ScreenContext _context;

    public int myIndex;
    public ImageNode img_Avatar;

    public AvatarSelectionUI(ScreenContext context) : base(nameof(AvatarSelectionUI), UiKit.Pic(PictureIds.PanelLight, 128, 128))
    {
        _context = context;
        SizeDelta = new Vector2(96f, 96f);
        Highlight.CornerRadius = 26f;
        img_Avatar = AddChild(UiKit.Image("img_Avatar", null, new Vector2(80f, 80f)));
        OnClick += OnClick_Avatar;
    }

    public void SetInitialData(int _myIndex)
    {
        myIndex = _myIndex;
        img_Avatar.Picture = _context.Data.GetPlayerAvatar(_myIndex);
    }

    public void HandleAvatar() => SetActive(_context.Data.GetAvatarUnlockStatus(myIndex));

    public void OnClick_Avatar()
    {
        _context.Effects.Play_ButtonSound();
        // The entry's visibility is only as fresh as the last HandleAvatar call, so the state is
        // read again at the click.
        if (!_context.Data.GetAvatarUnlockStatus(myIndex)) return;
        _context.Data.UpdateCurrentAvatar(myIndex);
    }
}
