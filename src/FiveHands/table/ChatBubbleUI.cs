using System.Collections;
using System.Numerics;
using FiveHands.Platform.Engine;

namespace FiveHands.Table;

/// <summary>The speech bubble beside a player panel: one quick-chat line at a time, for 2 seconds.</summary>
public sealed class ChatBubbleUI : Node
{
    public const float ShowSeconds = 2f;

    public TextNode txt_ChatMessage;
    public RectNode img_Bubble;

    private Routine? _timer;

    public ChatBubbleUI(Vector2 size, float fontSize) : base(nameof(ChatBubbleUI))
    {
        img_Bubble = AddChild(new RectNode("Bubble", new Color4(1f, 0.98f, 0.92f, 0.96f))
        {
            SizeDelta = size,
            CornerRadius = size.Y * 0.35f,
            RaycastTarget = false,
            SortingOrder = 400,
        });
        txt_ChatMessage = AddChild(new TextNode("Message")
        {
            SizeDelta = size - new Vector2(0.2f, 0f),
            FontSize = fontSize,
            Color = new Color4(0.12f, 0.12f, 0.18f, 1f),
            SortingOrder = 401,
        });
        SetActive(false);
    }

    /// <summary>Shows the line; a new line replaces the shown one and gets its own full time.</summary>
    public void SetQuickChat(string _message)
    {
        txt_ChatMessage.Text = _message ?? "";
        SetActive(true);
        StopRoutine(_timer);
        _timer = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        _timer = null;
        SetActive(false);
    }
}

/// <summary>The emoji beside a player panel: pulses while shown and hides after 4 seconds.</summary>
public sealed class EmojiUI : Node
{
    public const float ShowSeconds = 4f;
    public const float PulseScale = 1.3f;
    public const float PulseSeconds = 0.3f;

    public SpriteNode img_Emoji;

    /// <summary>The emoji pictures by index.</summary>
    public Picture?[] all_Emojis;

    private Routine? _timer;

    public EmojiUI(Picture?[] emojis, float size) : base(nameof(EmojiUI))
    {
        all_Emojis = emojis ?? [];
        img_Emoji = AddChild(new SpriteNode("Emoji") { Size = new Vector2(size), SortingOrder = 402 });
        SetActive(false);
    }

    public void SetEmoji(int _index)
    {
        TweenManager? tweens = Engine?.Tweens;
        tweens?.KillById(this);
        LocalScale = Vector3.One;
        tweens?.Scale(this, new Vector3(PulseScale, PulseScale, 1f), PulseSeconds).SetLoops(-1, LoopType.Yoyo).SetId(this);
        // An index from another device may be outside this device's catalogue: show nothing rather than fail.
        img_Emoji.Picture = (uint)_index < (uint)all_Emojis.Length ? all_Emojis[_index] : null;
        img_Emoji.Tint = img_Emoji.Picture is null ? Color4.Clear : Color4.White;
        SetActive(true);
        StopRoutine(_timer);
        _timer = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        _timer = null;
        SetActive(false);
    }
}
