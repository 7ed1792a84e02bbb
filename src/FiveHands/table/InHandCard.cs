using System.Numerics;
using FiveHands.Platform.Engine;

using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>
/// One hand slot of a panel (0..4 between turns, 5 for the drawn card). The slot shows its
/// card and carries a hit area tagged like itself, so a tap finds the slot it landed on.
/// </summary>
public sealed class InHandCard : SpriteNode
{
    public const string InHandCardTag = "InHandCard";

    /// <summary>The hand slot this card object shows.</summary>
    public int cardIndex;

    public HitArea? collider_Card;

    public InHandCard()
    {
        Name = nameof(InHandCard);
        Tag = InHandCardTag;
    }

    public static InHandCard Build(int cardIndex, Vector2 cardSize)
    {
        var card = new InHandCard { cardIndex = cardIndex, Name = "InHandCard" + cardIndex, Size = cardSize };
        var hit = new HitArea { Name = "Collider", Tag = InHandCardTag, Size = cardSize, Enabled = true };
        card.AddChild(hit);
        card.collider_Card = hit;
        return card;
    }

    /// <summary>The hand slot a hit area belongs to, or null when it is not part of one.</summary>
    public static InHandCard? FromHit(HitArea? hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
        {
            if (node is InHandCard card) return card;
        }
        return null;
    }
}
