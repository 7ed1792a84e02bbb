using System.Collections;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>
/// The visible deck: owner of the card catalogue, the pile of card backs, the riffle shuffle,
/// the opening deal and the flight of each drawn card. Which card a seat gets is decided by
/// the match; a back only travels to the seat and is hidden while the seat shows the card.
/// Every routine reports its end to the match facade.
/// </summary>
public sealed class CardDeck : Node, ICardDeck
{
    public const int HandCardsDealt = 10;
    public const int RowCardsDealt = 8;
    public const int DrawnCardSlot = 5;

    public const float ShuffleMoveTime = 0.2f;
    public const float ShuffleCardWait = 0.05f;
    public const float ShuffleSpacing = 0.005f;
    public const float ShuffleSplitOffset = 1.5f;
    public const float PileSpacing = 0.003f;
    public const float DealMoveTime = 0.3f;

    /// <summary>Drawing orders of the pile start here, above every card resting on the table.</summary>
    public const int PileSortingBase = 100;

    public CardInfo[] all_CardInfo { get; } = new CardInfo[CardCatalogue.CardCount];
    public Picture?[] all_CardFront;

    /// <summary>The pile's backs, in pile order (rewritten by the shuffle).</summary>
    public SpriteNode[] all_CardBacks;

    /// <summary>The pile while dealing; the last element is the top card.</summary>
    public readonly List<SpriteNode> list_CardDeck = new(CardCatalogue.CardCount);

    /// <summary>The panel of each seat: where its dealt and drawn cards land.</summary>
    public PlayerGamePanel?[] all_SeatPanels = new PlayerGamePanel?[GameHandler.SeatCount];

    private readonly GameHandler _facade;
    private readonly IAudioManager? _audio;
    private Routine? _running;
    private readonly Vector3[] _pilePositions = new Vector3[CardCatalogue.CardCount];
    private SpriteNode[] _pileOrder = [];
    private int? _pendingTaken;

    /// <param name="facade">The match facade the routines report to.</param>
    /// <param name="cardFronts">The 52 face pictures by card index.</param>
    /// <param name="cardBack">The back shown on the pile.</param>
    /// <param name="cardSize">Card size in world units.</param>
    public CardDeck(GameHandler facade, Picture?[] cardFronts, Picture? cardBack, Vector2 cardSize, IAudioManager? audio = null)
        : base(nameof(CardDeck))
    {
        _facade = facade ?? throw new ArgumentNullException(nameof(facade));
        ArgumentNullException.ThrowIfNull(cardFronts);
        _audio = audio;
        all_CardFront = cardFronts;
        SetCardDetails();
        all_CardBacks = new SpriteNode[CardCatalogue.CardCount];
        for (int i = 0; i < all_CardBacks.Length; i++)
        {
            all_CardBacks[i] = AddChild(new SpriteNode("CardBack" + i, cardBack) { Size = cardSize });
        }
    }

    /// <summary>The backs still on the pile during the deal and the turns.</summary>
    public int PileCount => list_CardDeck.Count;

    /// <summary>Fills the catalogue by the card-index rule; <see cref="all_CardFront"/> holds the faces in the same order.</summary>
    public void SetCardDetails() => CardCatalogue.SetCardDetails(all_CardInfo);

    protected override void Start()
    {
        MakeAPile();
        if (_pendingTaken is not int taken) return;
        _pendingTaken = null;
        ShowPileAfter(taken);
    }

    /// <summary>Stacks the backs a little apart, later ones drawn on top.</summary>
    public void MakeAPile()
    {
        Vector3 origin = all_CardBacks[0].WorldPosition;
        for (int i = 0; i < all_CardBacks.Length; i++)
        {
            SpriteNode back = all_CardBacks[i];
            back.SetActive(true);
            back.Rotation = 0f;
            back.WorldPosition = new Vector3(origin.X + PileSpacing * i, -origin.Y, 0f);
            back.SortingOrder = PileSortingBase + i;
            _pilePositions[i] = back.LocalPosition;
        }
        _pileOrder = (SpriteNode[])all_CardBacks.Clone();
    }

    public void ShuffleDeck() => StartRiffleShuffle();

    public void StartRiffleShuffle() => Run(RiffleShuffle());

    private IEnumerator RiffleShuffle()
    {
        int n = all_CardBacks.Length / 2;
        var a = new SpriteNode[n];
        var b = new SpriteNode[n];
        Array.Copy(all_CardBacks, 0, a, 0, n);
        Array.Copy(all_CardBacks, n, b, 0, n);
        SpriteNode first = all_CardBacks[0];
        float x0 = first.LocalPosition.X;
        Vector3 firstWorld = first.WorldPosition;
        float xa = firstWorld.X - ShuffleSplitOffset;
        float xb = firstWorld.X + ShuffleSplitOffset;
        float y = firstWorld.Y;

        // Split: half B to the left, then half A to the right; moves overlap.
        int order = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            MoveWorld(b[i], new Vector3(xa, -y, 0f), ShuffleMoveTime, Ease.OutSine);
            b[i].SortingOrder = PileSortingBase + order++;
            xa -= ShuffleSpacing;
            yield return Wait.Seconds(ShuffleCardWait);
        }
        order = 0;
        for (int j = n - 1; j >= 0; j--)
        {
            MoveWorld(a[j], new Vector3(xb, -y, 0f), ShuffleMoveTime, Ease.OutSine);
            a[j].SortingOrder = PileSortingBase + order++;
            xb -= ShuffleSpacing;
            yield return Wait.Seconds(ShuffleCardWait);
        }
        yield return Wait.Seconds(ShuffleMoveTime);

        // Merge: the halves interleave back into one pile, A first.
        float x = x0;
        for (int k = 0; k < n; k++)
        {
            MoveLocal(a[k], new Vector3(x, y, 0f));
            yield return Wait.Seconds(ShuffleCardWait);
            x -= ShuffleSpacing;
            MoveLocal(b[k], new Vector3(x, y, 0f));
            yield return Wait.Seconds(ShuffleCardWait);
            a[k].SortingOrder = PileSortingBase + 2 * k;
            b[k].SortingOrder = PileSortingBase + 2 * k + 1;
            all_CardBacks[2 * k] = a[k];
            all_CardBacks[2 * k + 1] = b[k];
            x -= ShuffleSpacing;
        }
        yield return Wait.Seconds(ShuffleMoveTime);
        _running = null;
        _facade.ShufflingCompleted();
    }

    public void StartDistributingInitialCards()
    {
        list_CardDeck.Clear();
        list_CardDeck.AddRange(all_CardBacks);
        Run(DistributeInHandCardsAnimation());
    }

    /// <summary>The 10 hand cards: seat 0 slot 0, seat 1 slot 0, seat 0 slot 1, ...; then the row cards.</summary>
    public IEnumerator DistributeInHandCardsAnimation()
    {
        int seat = 0, slot = 0;
        for (int k = 0; k < HandCardsDealt; k++)
        {
            if (TopCard() is not { } top) yield break;
            MoveWorld(top, HandLanding(seat), DealMoveTime, Ease.Linear);
            yield return Wait.Seconds(DealMoveTime);
            TakeTopCard(top);
            _facade.ShowInHandCards(seat, slot);
            seat = 1 - seat;
            if (k % 2 == 1) slot++;
        }
        yield return DistributeRowCardsAnimation();
    }

    /// <summary>The 8 first-row cards: seat 0 column 0, seat 1 column 0, ...; then the deal is reported.</summary>
    public IEnumerator DistributeRowCardsAnimation()
    {
        int seat = 0, column = 0;
        for (int k = 0; k < RowCardsDealt; k++)
        {
            if (TopCard() is not { } top) yield break;
            MoveWorld(top, _facade.GetRowCardEndPosition(seat, column), DealMoveTime, Ease.Linear);
            yield return Wait.Seconds(DealMoveTime);
            TakeTopCard(top);
            _facade.ShowRowCard(seat, column);
            seat = 1 - seat;
            if (k % 2 == 1) column++;
        }
        yield return Wait.Seconds(DealMoveTime);
        _running = null;
        _facade.InitialCardDistributionCompleted();
    }

    public void GiveOneCardToPlayer(int _playerIndex)
    {
        Engine?.Log.Info("Player Index: " + _playerIndex);
        StartOneCardAnimation(_playerIndex);
    }

    public void StartOneCardAnimation(int _playerIndex) => StartRoutine(OneCard(_playerIndex));

    private IEnumerator OneCard(int playerIndex)
    {
        if (TopCard() is not { } top)
        {
            // The match draws exactly as many cards as the pile holds; an empty pile is a wiring fault.
            Engine?.Log.Error("StartOneCardAnimation: the pile is empty");
            yield break;
        }
        MoveWorld(top, HandLanding(playerIndex), DealMoveTime, Ease.Linear);
        yield return Wait.Seconds(DealMoveTime);
        TakeTopCard(top);
        _facade.ShowInHandCards(playerIndex, DrawnCardSlot);
        _facade.CompletedSingleCardAnimation();
    }

    public void ShowPileAfter(int _cardsTaken)
    {
        // Before the table is first shown there is no pile yet: it is stacked as it starts.
        if (_pileOrder.Length == 0)
        {
            _pendingTaken = _cardsTaken;
            return;
        }
        StopAllRoutines();
        _running = null;
        // Back to the pile as it was first stacked, whatever the shuffle or the deal had moved.
        for (int i = 0; i < all_CardBacks.Length; i++)
        {
            SpriteNode back = _pileOrder[i];
            back.KillTweens();
            back.SetActive(true);
            back.Rotation = 0f;
            back.LocalPosition = _pilePositions[i];
            back.SortingOrder = PileSortingBase + i;
            all_CardBacks[i] = back;
        }
        list_CardDeck.Clear();
        list_CardDeck.AddRange(all_CardBacks);
        for (int i = 0; i < _cardsTaken && list_CardDeck.Count > 0; i++) TakeTopCard(list_CardDeck[^1]);
    }

    private void Run(IEnumerator routine)
    {
        StopRoutine(_running);
        _running = StartRoutine(routine);
    }

    private SpriteNode? TopCard()
    {
        if (list_CardDeck.Count > 0) return list_CardDeck[^1];
        Engine?.Log.Error("CardDeck: the pile ran out during the deal");
        return null;
    }

    private void TakeTopCard(SpriteNode top)
    {
        top.SetActive(false);
        list_CardDeck.Remove(top);
    }

    private Vector3 HandLanding(int seat)
    {
        PlayerGamePanel? panel = (uint)seat < (uint)all_SeatPanels.Length ? all_SeatPanels[seat] : null;
        if (panel?.cardEndPosition is { } end) return end.WorldPosition;
        Engine?.Log.Warn("CardDeck: no panel for seat " + seat);
        return WorldPosition;
    }

    private void MoveWorld(SpriteNode card, Vector3 to, float time, Ease ease)
    {
        _audio?.Play_CardDrawSound();
        Engine?.Tweens.Move(card, to, time).SetEase(ease);
    }

    private void MoveLocal(SpriteNode card, Vector3 to)
    {
        _audio?.Play_CardDrawSound();
        Engine?.Tweens.MoveLocal(card, to, ShuffleMoveTime);
    }
}
