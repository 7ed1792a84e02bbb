using FiveHands.Platform.Engine;

using FiveHands.Core;

namespace FiveHands.Table;

/// <summary>Finds a view's own hit area among its descendants, by tag.</summary>
internal static class ViewLookup
{
    public static HitArea? FindHitArea(Node root, string tag)
    {
        foreach (Node child in root.Children)
        {
            if (child is HitArea hit && hit.Tag == tag) return hit;
            HitArea? deeper = FindHitArea(child, tag);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
