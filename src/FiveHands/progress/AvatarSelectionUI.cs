using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Progress;

/// <summary>One avatar of the profile's list: shown only while unlocked; a click selects it.</summary>
public sealed class AvatarSelectionUI : MenuButton
{
    private readonly GameApp _app;

    public int myIndex;
    public ImageNode img_Avatar;

    public AvatarSelectionUI(GameApp app) : base(nameof(AvatarSelectionUI), UiKit.Pic(PictureIds.PanelLight, 128, 128))
    {
        _app = app;
        SizeDelta = new Vector2(96f, 96f);
        Highlight.CornerRadius = 26f;
        img_Avatar = AddChild(UiKit.Image("img_Avatar", null, new Vector2(80f, 80f)));
        OnClick += OnClick_Avatar;
    }

    public void SetInitialData(int _myIndex)
    {
        myIndex = _myIndex;
        img_Avatar.Picture = _app.Data.GetPlayerAvatar(_myIndex);
    }

    public void HandleAvatar() => SetActive(_app.Data.GetAvatarUnlockStatus(myIndex));

    public void OnClick_Avatar()
    {
        _app.Effects.Play_ButtonSound();
        if (!_app.Data.GetAvatarUnlockStatus(myIndex)) return;
        _app.Data.UpdateCurrentAvatar(myIndex);
    }
}
