using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The how-to-play screen: plays the video with the music stopped, and restarts the music when it ends.</summary>
public sealed class TutorialUI : UiNode, IEscapeClosable
{
    private readonly ScreenContext _context;

    public TutorialVideo video_Tutorial;
    public InfoPanelUI ui_InfoPanel;
    public MenuButton btn_Skip;

    public TutorialUI(ScreenContext context) : base(nameof(TutorialUI))
    {
        _context = context;
        Stretch();
        var shade = AddChild(UiKit.Shade());
        shade.Color = new Color4(0.02f, 0.03f, 0.07f, 0.97f);
        video_Tutorial = AddChild(new TutorialVideo("video_Tutorial"));
        ui_InfoPanel = AddChild(new InfoPanelUI());
        btn_Skip = AddChild(UiKit.TextButton("btn_Skip", PictureIds.ButtonGrey, "Skip", new Vector2(180f, 76f), default, 30f));
        btn_Skip.Place(new Vector2(1f, 1f), new Vector2(-110f, -60f), new Vector2(180f, 76f));
        // Skipping ends the video, so the music comes back as after a full play.
        btn_Skip.OnClick += () =>
        {
            _context.Effects.Play_ButtonSound();
            video_Tutorial.SkipToEnd();
        };
    }

    protected override void OnShown()
    {
        video_Tutorial.loopPointReached += VideoEnded;
        _context.Audio?.StopMusicForTutorial();
        video_Tutorial.Play();
    }

    protected override void OnHidden()
    {
        video_Tutorial.loopPointReached -= VideoEnded;
        video_Tutorial.Stop();
    }

    private void VideoEnded()
    {
        _context.Audio?.PlayMusicAfterTutorialEnds();
        _context.Log.Info("Video has ended.");
        SetActive(false);
    }

    public bool CloseByEscape()
    {
        video_Tutorial.SkipToEnd();
        return true;
    }
}
