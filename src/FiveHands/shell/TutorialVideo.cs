using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// The how-to-play "video": a short run of frames on the game's own table and cards, each with
/// a caption that says what the frame shows. The player steps through it (Next and Back, or the
/// arrow keys); Next on the last frame ends it, and the end is reported once, as a video player
/// reports the end of its clip. It always starts from its first frame.
/// </summary>
public sealed class TutorialVideo : UiNode
{
    private const float CardW = 90f, CardH = 126f;
    private static readonly Vector2 PileSpot = new(-330f, 150f), DiscardSpot = new(330f, 150f);

    /// <summary>What one frame shows: cards in hand, cards per column, whether the pile and the discarded card show, and the marks of the comparison.</summary>
    public sealed record Frame(string Caption, int HandCards, int[] ColumnCards, bool IsPileShown, bool IsDiscardUsed, int Wins, int Losses, bool IsMegaWin, (string From, string To)[] Moves);

    /// <summary>The frames in order.</summary>
    public static readonly IReadOnlyList<Frame> Frames =
    [
        new("Each player gets five cards in hand and one card at the foot of each of four columns.", 5, [1, 1, 1, 1], true, false, 0, 0, false, []),
        new("On your turn you draw the top card of the pile: now you hold six.", 6, [1, 1, 1, 1], true, false, 0, 0, false, []),
        new("Then you play one of the six onto a column that has room - here the second. A column holds five cards.", 5, [1, 2, 1, 1], true, false, 0, 0, false, [("H5", "C1R1")]),
        new("Once per match you may put a card on the discard spot instead of a column.", 5, [1, 2, 1, 1], true, true, 0, 0, false, [("H4", "D")]),
        new("When the pile is empty, each column holds five cards and your hand five: your five poker hands.", 5, [5, 5, 5, 5], false, true, 0, 0, false, []),
        new("Each hand is compared with your opponent's in the same place. Here you win three and lose two, so you win the match.", 5, [5, 5, 5, 5], false, true, 3, 2, false, []),
        new("Win all five for a mega win: the prize is doubled!", 5, [5, 5, 5, 5], false, true, 5, 0, true, []),
    ];

    private readonly Dictionary<string, ImageNode> _cards = new();
    private readonly List<ImageNode> _marks = new();
    private readonly TextNode _caption, _counter;
    private readonly UiNode _board;
    private readonly ImageNode _pile, _megaWin;
    private int _step = -1;

    public MenuButton btn_Next, btn_Back;

    public TutorialVideo(string name) : base(name)
    {
        Stretch();
        _board = AddChild(new FitBox("Board", new Vector2(1000f, 640f), 1.6f));
        _board.AddChild(UiKit.Image("Table", UiKit.Pic(PictureIds.Table(0), 1024, 640), new Vector2(1000f, 625f)));
        for (int col = 0; col < 4; col++)
            _board.AddChild(UiKit.Image($"Slot{col}", UiKit.Pic(PictureIds.CardSlot, 180, 252), new Vector2(CardW, CardH), Spot(col, 0)));
        _board.AddChild(UiKit.Image("Discard", UiKit.Pic(PictureIds.DiscardSlot, 180, 252), new Vector2(CardW, CardH), DiscardSpot));
        _pile = _board.AddChild(UiKit.Image("Pile", UiKit.Pic(PictureIds.CardBack, 180, 252), new Vector2(CardW, CardH), PileSpot));
        _megaWin = _board.AddChild(UiKit.Image("MegaWin", UiKit.Pic(PictureIds.MegaWin, 512, 256), new Vector2(300f, 150f), new Vector2(0f, 100f)));
        var band = _board.AddChild(new RectNode("CaptionBand", new Color4(0f, 0f, 0f, 0.75f)) { RaycastTarget = false, CornerRadius = 20f });
        band.Place(new Vector2(0.5f), new Vector2(0f, -262f), new Vector2(660f, 100f));
        _caption = band.AddChild(UiKit.Label("txt_Caption", "", 26f, new Vector2(630f, 92f), Vector2.Zero, UiKit.Cream));
        _caption.Wrap = true;
        _counter = _board.AddChild(UiKit.Label("txt_Step", "", 24f, new Vector2(150f, 32f), new Vector2(420f, -205f), UiKit.Cream));
        btn_Back = _board.AddChild(UiKit.TextButton("btn_TutorialBack", PictureIds.ButtonBlue, "Back", new Vector2(150f, 80f), new Vector2(-420f, -262f), 30f));
        btn_Back.OnClick += Back;
        btn_Next = _board.AddChild(UiKit.TextButton("btn_TutorialNext", PictureIds.ButtonGreen, "Next", new Vector2(150f, 80f), new Vector2(420f, -262f), 30f));
        btn_Next.OnClick += Next;
        _megaWin.SetActive(false);
    }

    public bool IsPlaying => _step >= 0;

    /// <summary>The frame shown, from 0; -1 when stopped.</summary>
    public int StepIndex => _step;

    /// <summary>The caption now shown.</summary>
    public string Caption => _caption.Text;

    /// <summary>Raised once when the player steps past the last frame (or skips).</summary>
    public event Action? loopPointReached;

    /// <summary>Starts from the first frame.</summary>
    public void Play()
    {
        Stop();
        Show(0);
    }

    public void Stop()
    {
        _step = -1;
        foreach (ImageNode card in _cards.Values) card.Destroy();
        _cards.Clear();
        ShowMarks(0, 0);
        _megaWin.SetActive(false);
        _pile.SetActive(true);
        _caption.Text = "";
        _counter.Text = "";
    }

    /// <summary>The next frame; past the last one the video ends.</summary>
    public void Next()
    {
        if (!IsPlaying) return;
        if (_step + 1 < Frames.Count) Show(_step + 1);
        else SkipToEnd();
    }

    public void Back()
    {
        if (IsPlaying && _step > 0) Show(_step - 1);
    }

    /// <summary>Jumps to the end: the end is reported as if it had played out.</summary>
    public void SkipToEnd()
    {
        if (!IsPlaying) return;
        Stop();
        loopPointReached?.Invoke();
    }

    protected override void Update(float dt)
    {
        if (Engine is null || !IsPlaying) return;
        if (Engine.Input.WasPressed(Key.Right) || Engine.Input.WasPressed(Key.PageDown)) Next();
        else if (Engine.Input.WasPressed(Key.Left) || Engine.Input.WasPressed(Key.PageUp)) Back();
    }

    // Columns cascade downward from the top row, the player's hand along the bottom.
    private static Vector2 Spot(int col, int row) => new(-195f + col * 130f, 190f - row * 40f);

    private static Vector2 HandSpot(int i) => new(-260f + i * 104f, -150f);

    private static IEnumerable<(string Slot, Vector2 At)> Slots(Frame frame)
    {
        for (int i = 0; i < frame.HandCards; i++) yield return ("H" + i.ToString(CultureInfo.InvariantCulture), HandSpot(i));
        for (int c = 0; c < frame.ColumnCards.Length; c++)
            for (int r = 0; r < frame.ColumnCards[c]; r++)
                yield return ($"C{c}R{r}", Spot(c, r));
        if (frame.IsDiscardUsed) yield return ("D", DiscardSpot);
    }

    /// <summary>The cards the frame shows, by slot ("H0" in hand, "C1R2" in a column, "D" discarded).</summary>
    public IReadOnlyCollection<string> ShownSlots => _cards.Keys;

    /// <summary>Whether the draw pile shows.</summary>
    public bool IsPileShown => _pile.ActiveSelf;

    /// <summary>The comparison marks shown: wins and losses.</summary>
    public (int Wins, int Losses) ShownMarks => (_marks.Count(m => m.ActiveSelf && m.Name == "MarkWin"), _marks.Count(m => m.ActiveSelf && m.Name == "MarkLose"));

    public bool IsMegaWinShown => _megaWin.ActiveSelf;

    private void Show(int step)
    {
        bool forward = step == _step + 1;
        Frame frame = Frames[step];
        _step = step;
        // Stepping forward plays the frame's moves; stepping back puts the board as it was.
        if (forward)
            foreach (var (from, to) in frame.Moves)
                if (_cards.Remove(from, out ImageNode? moved)) _cards[to] = moved;

        var wanted = Slots(frame).ToDictionary(s => s.Slot, s => s.At);
        foreach (string gone in _cards.Keys.Where(k => !wanted.ContainsKey(k)).ToList())
        {
            _cards[gone].Destroy();
            _cards.Remove(gone);
        }
        foreach (var (slot, at) in wanted)
        {
            if (!_cards.TryGetValue(slot, out ImageNode? card))
            {
                card = _board.AddChild(UiKit.Image("Card" + slot, UiKit.Pic(PictureIds.CardFace(FaceOf(slot)), 180, 252), new Vector2(CardW, CardH), PileSpot));
                _cards[slot] = card;
            }
            card.KillTweens();
            card.TweenAnchorPos(at, 0.35f).SetEase(Ease.OutSine);
        }
        // Later rows lie over earlier ones, as cards on a column do.
        foreach (var (slot, _) in wanted.OrderBy(w => w.Key, StringComparer.Ordinal)) _cards[slot].SetAsLastSibling();
        _pile.SetActive(frame.IsPileShown);
        ShowMarks(frame.Wins, frame.Losses);
        _megaWin.SetActive(frame.IsMegaWin);
        _megaWin.SetAsLastSibling();
        _caption.Text = frame.Caption;
        _counter.Text = $"{step + 1} / {Frames.Count}";
        btn_Back.Interactable = step > 0;
        ((TextNode)btn_Next.Find("Label")!).Text = step + 1 < Frames.Count ? "Next" : "Done";
    }

    // One mark over each column and beside the hand: wins first, then losses.
    private void ShowMarks(int wins, int losses)
    {
        foreach (ImageNode mark in _marks) mark.Destroy();
        _marks.Clear();
        for (int i = 0; i < wins + losses && i < 5; i++)
        {
            bool won = i < wins;
            // Under each column, in the gap above the hand; beside the hand for the fifth.
            Vector2 at = i < 4 ? new Vector2(Spot(i, 0).X, -60f) : HandSpot(0) + new Vector2(-95f, 0f);
            var mark = _board.AddChild(UiKit.Image(won ? "MarkWin" : "MarkLose", UiKit.Pic(won ? PictureIds.MarkWin : PictureIds.MarkLose, 128, 128), new Vector2(48f, 48f), at));
            _marks.Add(mark);
        }
    }

    // A fixed face for each slot, all different.
    private static int FaceOf(string slot)
    {
        int n = slot[0] switch
        {
            'H' => slot[1] - '0',
            'D' => 6,
            _ => 7 + (slot[1] - '0') * 5 + (slot[3] - '0'),
        };
        return (n * 7 + 3) % PictureIds.CardCount;
    }
}
