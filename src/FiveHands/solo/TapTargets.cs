using FiveHands.Platform.Engine;

namespace FiveHands.Solo;

/// <summary>A hand card object: the hand slot it shows.</summary>
public interface IInHandCardSlot
{
    int cardIndex { get; }
}

/// <summary>A column view: the column it shows.</summary>
public interface IColumnSlot
{
    int columnIndex { get; }
}

/// <summary>Finds what a tapped hit area belongs to: the area itself or the nearest parent that knows.</summary>
public static class TapTargets
{
    /// <summary>The hand slot of a tapped hand card, or -1.</summary>
    public static int HandSlotOf(HitArea hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
            if (node is IInHandCardSlot slot) return slot.cardIndex;
        return -1;
    }

    /// <summary>The column of a tapped column view, or -1.</summary>
    public static int ColumnOf(HitArea hit)
    {
        for (Node? node = hit; node is not null; node = node.Parent)
            if (node is IColumnSlot column) return column.columnIndex;
        return -1;
    }
}
