using System.Collections;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The how-to-play "video": a scripted animation on the game's own table and cards, played like
/// a video player plays a clip. It always starts from its beginning and reports its end once.
/// </summary>
public sealed class TutorialVideo : UiNode
{
    private const float CardW = 90f, CardH = 126f;

    private readonly List<ImageNode> _cards = new();
    private readonly TextNode _caption;
    private readonly UiNode _board;
    private Routine? _playing;

    public TutorialVideo(string name) : base(name)
    {
        Stretch();
        _board = AddChild(new FitBox("Board", new Vector2(1000f, 640f), 1.6f));
        _board.AddChild(UiKit.Image("Table", UiKit.Pic(PictureIds.Table(0), 1024, 640), new Vector2(1000f, 625f)));
        for (int col = 0; col < 4; col++)
            _board.AddChild(UiKit.Image($"Slot{col}", UiKit.Pic(PictureIds.CardSlot, 180, 252), new Vector2(CardW, CardH), Spot(col, 0)));
        _board.AddChild(UiKit.Image("Discard", UiKit.Pic(PictureIds.DiscardSlot, 180, 252), new Vector2(CardW, CardH), new Vector2(330f, 150f)));
        _board.AddChild(UiKit.Image("Pile", UiKit.Pic(PictureIds.CardBack, 180, 252), new Vector2(CardW, CardH), new Vector2(-330f, 150f)));
        var band = _board.AddChild(new RectNode("CaptionBand", new Color4(0f, 0f, 0f, 0.7f)) { RaycastTarget = false, CornerRadius = 20f });
        band.Place(new Vector2(0.5f), new Vector2(0f, -262f), new Vector2(900f, 96f));
        _caption = band.AddChild(UiKit.Label("txt_Caption", "", 30f, new Vector2(860f, 84f), Vector2.Zero, UiKit.Cream));
        _caption.Wrap = true;
    }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; } = 14f;

    public bool IsPlaying => _playing is not null || _wantsToPlay;

    /// <summary>The caption now shown.</summary>
    public string Caption => _caption.Text;

    /// <summary>Raised once when the video reaches its end.</summary>
    public event Action? loopPointReached;

    /// <summary>Plays from the start (on the next frame when the screen is only now being shown).</summary>
    public void Play()
    {
        Stop();
        _wantsToPlay = true;
    }

    private bool _wantsToPlay;

    protected override void Update(float dt)
    {
        if (!_wantsToPlay) return;
        _wantsToPlay = false;
        _playing = StartRoutine(Script());
    }

    public void Stop()
    {
        _wantsToPlay = false;
        StopRoutine(_playing);
        _playing = null;
        foreach (ImageNode card in _cards) card.Destroy();
        _cards.Clear();
        _caption.Text = "";
    }

    /// <summary>Jumps to the end: the end is reported as if it had played out.</summary>
    public void SkipToEnd()
    {
        if (!IsPlaying) return;
        Stop();
        loopPointReached?.Invoke();
    }

    // Columns grow upward from the first row, the player's hand below them.
    // Columns cascade downward from the top row, the player's hand along the bottom.
    private static Vector2 Spot(int col, int row) => new(-195f + col * 130f, 190f - row * 40f);

    private static Vector2 HandSpot(int i) => new(-260f + i * 104f, -150f);

    private IEnumerator Script()
    {
        float t = 0f;
        _caption.Text = "Each player gets five cards in hand and one card at the foot of each column.";
        int card = 0;
        for (int i = 0; i < 5; i++) { Fly(card++, HandSpot(i)); yield return Wait.Seconds(0.2f); }
        for (int c = 0; c < 4; c++) { Fly(card++, Spot(c, 0)); yield return Wait.Seconds(0.2f); }
        t += 1.8f;
        yield return Wait.Seconds(1.4f);
        t += 1.4f;

        _caption.Text = "On your turn you draw a card, then play one of your six onto a column with room.";
        Fly(card++, HandSpot(5));
        yield return Wait.Seconds(0.8f);
        for (int c = 0; c < 4; c++)
        {
            _cards[c].TweenAnchorPos(Spot(c, 1), 0.45f).SetEase(Ease.OutSine);
            yield return Wait.Seconds(0.5f);
        }
        t += 2.8f;
        yield return Wait.Seconds(0.8f);
        t += 0.8f;

        _caption.Text = "Once per match you may put a card on the discard spot instead.";
        _cards[4].TweenAnchorPos(new Vector2(330f, 150f), 0.5f).SetEase(Ease.OutSine);
        yield return Wait.Seconds(2f);
        t += 2f;

        _caption.Text = "When the pile is empty, each column and your hand are poker hands. Win more of the five to win the match!";
        for (int c = 0; c < 4; c++)
            for (int r = 2; r < 5; r++) { Fly(card++ % PictureIds.CardCount, Spot(c, r), 0.25f); }
        yield return Wait.Seconds(Math.Max(0.5f, Length - t - 0.01f));
        _playing = null;
        loopPointReached?.Invoke();
    }

    private void Fly(int index, Vector2 to, float seconds = 0.4f)
    {
        var image = _board.AddChild(UiKit.Image("Card" + _cards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            UiKit.Pic(PictureIds.CardFace((index * 7 + 3) % PictureIds.CardCount), 180, 252), new Vector2(CardW, CardH), new Vector2(-330f, 150f)));
        image.TweenAnchorPos(to, seconds).SetEase(Ease.OutSine);
        _cards.Add(image);
    }
}
