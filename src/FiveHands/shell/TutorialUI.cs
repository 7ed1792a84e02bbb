using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The how-to-play screen: the stepped video with the music stopped, which comes back when the
/// video ends (Done, Skip or Escape); the rules page is a click away.
/// </summary>
public sealed class TutorialUI : ClosablePanel
{
    private readonly ScreenContext _context;

    public TutorialVideo video_Tutorial;
    public InfoPanelUI ui_InfoPanel;
    public MenuButton btn_Skip, btn_Rules;

    public TutorialUI(ScreenContext context) : base(nameof(TutorialUI), null)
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
        btn_Rules = AddChild(UiKit.TextButton("btn_TutorialRules", PictureIds.ButtonPurple, "Rules", new Vector2(180f, 76f), default, 30f));
        btn_Rules.Place(new Vector2(1f, 1f), new Vector2(-300f, -60f), new Vector2(180f, 76f));
        btn_Rules.OnClick += () =>
        {
            _context.Effects.Play_ButtonSound();
            UIManager.Show(_context.Registry()?.ui_Rules);
        };
        video_Tutorial.btn_Back.OnClick += _context.Effects.Play_ButtonSound;
        video_Tutorial.btn_Next.OnClick += _context.Effects.Play_ButtonSound;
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

    // Escape skips as the skip button does, without its sound; the screen goes when the video ends.
    protected override bool HasEscapeTarget => video_Tutorial.IsPlaying;

    protected override void Leave() => video_Tutorial.SkipToEnd();
}
