/*
 * Draws three charts from the kept match history and shows the numbers behind whichever mark the
 * player points at or focuses. Showing the panel takes a fresh summary of the history and marks
 * the layout as stale; the next LateUpdate then sizes the panel for a tall or wide window,
 * destroys the old chart contents and builds new ones. The builders read the sizes that the layout
 * has just set, so placing must come before building. While building, they register each hoverable
 * control with its text in one shared list, which LateUpdate searches to fill the detail line.
 * With an empty history the charts are hidden and a message takes their place.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The player's statistics in pictures, reached from the profile: the chips over the last
/// matches as a line, wins, losses and ties per table as bars, and the hand classes made most.
/// Every point and bar is a control: hovering it or walking to it with the keyboard shows its
/// numbers in the detail line.
/// </summary>
public sealed class StatisticsUI : PopUpPanel
{
    public const string EmptyText = "No matches kept yet.\nPlay a match, and your charts appear here.";
    public const string DetailHint = "Point at a chart or use the arrow keys to see its numbers.";

    private static readonly Color4 WonColour = Color4.FromBytes(110, 210, 120);
    private static readonly Color4 LostColour = Color4.FromBytes(235, 105, 95);
    private static readonly Color4 TiedColour = Color4.FromBytes(170, 176, 200);
    private static readonly Color4 LineColour = Color4.FromBytes(255, 214, 102);
    private static readonly Color4 AxisColour = new(1f, 1f, 1f, 0.25f);

    private readonly ScreenContext _context;
    private readonly ImageNode _back;
    private readonly TextNode _title;
    /// <summary>
    /// Filled by the three chart builders and emptied in Build together with the controls it refers
    /// to. Its order matters: ShowDetail takes the first match, so chip points come before tables,
    /// and tables before hands.
    /// </summary>
    private readonly List<(Button Control, string Detail)> _details = [];
    /// <summary>
    /// Shape the charts were last laid out for. Null differs from both true and false, so it forces
    /// a layout on the next LateUpdate.
    /// </summary>
    private bool? _isTall;

    public UiNode panel_ChipsChart, panel_TableChart, panel_HandChart;
    public TextNode txt_Detail, txt_Empty;

    /// <summary>What the charts show now.</summary>
    public MatchStatistics Statistics { get; private set; } = MatchStatistics.Of([]);

    public StatisticsUI(ScreenContext context) : base(nameof(StatisticsUI), () => context.Effects)
    {
        _context = context;
        _back = BuildFrame(new Vector2(1200f, 780f), "Statistics", OnClick_Close);
        // Looked up by name among the direct children of the frame, so BuildFrame must give it a
        // TextNode called "Title"; First throws otherwise.
        _title = (TextNode)_back.Children.First(c => c.Name == "Title");
        panel_ChipsChart = _back.AddChild(new UiNode("panel_ChipsChart"));
        panel_TableChart = _back.AddChild(new UiNode("panel_TableChart"));
        panel_HandChart = _back.AddChild(new UiNode("panel_HandChart"));
        txt_Detail = _back.AddChild(UiKit.Label("txt_Detail", DetailHint, 26f, new Vector2(1080f, 40f), default, UiKit.Cream));
        txt_Empty = _back.AddChild(UiKit.Label("txt_Empty", EmptyText, 32f, new Vector2(900f, 200f), default, UiKit.Muted));
        txt_Empty.Wrap = true;
        txt_Detail.Wrap = true;
    }

    protected override void OnShown()
    {
        base.OnShown();
        // A snapshot: matches added to the history while the panel is open appear when it is next
        // shown.
        Statistics = MatchStatistics.Of(_context.History.List());
        // Without this reset, reopening in an unchanged window shape would skip Layout and leave
        // the charts of the previous snapshot on screen.
        _isTall = null;
    }

    protected override void LateUpdate(float dt)
    {
        bool tall = UiKit.IsTall(this);
        if (_isTall != tall)
        {
            _isTall = tall;
            Layout(tall);
        }
        // Runs after a possible rebuild, so it looks at the controls that now exist.
        ShowDetail();
    }

    private void ShowDetail()
    {
        // Hover and keyboard focus count alike, and the first entry in build order wins. A focused
        // chip point therefore hides the numbers of a table hovered at the same time.
        foreach (var (control, detail) in _details)
        {
            if (!control.IsHovered && !control.HasKeyboardFocus) continue;
            txt_Detail.Text = detail;
            return;
        }
        // Nothing is active here. An empty history has no controls to point at, so the hint would
        // mislead and the line stays blank.
        txt_Detail.Text = Statistics.IsEmpty ? "" : DetailHint;
    }

    private void Layout(bool tall)
    {
        // The container must sit directly inside a FitBox, or this cast fails. The box gets its
        // new size first and is refitted last, once the contents are in place.
        var fit = (FitBox)panel_Container.Parent!;
        Vector2 size = tall ? new Vector2(760f, 1280f) : new Vector2(1200f, 780f);
        fit.SizeDelta = size;
        _title.AnchoredPosition = new Vector2(0f, size.Y / 2f - 56f);
        txt_Detail.Place(new Vector2(0.5f), new Vector2(0f, size.Y / 2f - 116f), new Vector2(size.X - 100f, 40f));
        txt_Detail.FontSize = tall ? 22f : 26f;
        txt_Empty.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(size.X - 120f, 240f));
        if (tall)
        {
            // Positions are chart centres measured from the panel's centre, with y upwards. The
            // tall charts stack without overlap: 290 ± 170 covers 120 to 460, -110 ± 180 covers
            // -290 to 70, and -450 ± 140 covers -590 to -310.
            panel_ChipsChart.Place(new Vector2(0.5f), new Vector2(0f, 290f), new Vector2(680f, 340f));
            panel_TableChart.Place(new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(680f, 360f));
            panel_HandChart.Place(new Vector2(0.5f), new Vector2(0f, -450f), new Vector2(680f, 280f));
        }
        else
        {
            panel_ChipsChart.Place(new Vector2(0.5f), new Vector2(0f, 112f), new Vector2(1100f, 264f));
            panel_TableChart.Place(new Vector2(0.5f), new Vector2(-280f, -215f), new Vector2(540f, 330f));
            panel_HandChart.Place(new Vector2(0.5f), new Vector2(285f, -215f), new Vector2(530f, 330f));
        }
        // Must follow the Place calls, because every builder works out its coordinates from the
        // chart's SizeDelta.
        Build();
        fit.Refit();
    }

    private void Build()
    {
        // Cleared along with the controls destroyed below; leftover entries would make ShowDetail
        // query destroyed buttons.
        _details.Clear();
        foreach (UiNode chart in new[] { panel_ChipsChart, panel_TableChart, panel_HandChart })
        {
            // Loops over a copy, so that destroying a child cannot disturb the enumeration of
            // Children.
            foreach (Node child in chart.Children.ToArray()) child.Destroy();
            chart.SetActive(!Statistics.IsEmpty);
        }
        txt_Empty.SetActive(Statistics.IsEmpty);
        if (Statistics.IsEmpty) return;
        BuildChipsChart(panel_ChipsChart, Statistics);
        BuildTableChart(panel_TableChart, Statistics);
        BuildHandChart(panel_HandChart, Statistics);
    }

    private static void Backing(UiNode chart, string caption)
    {
        var back = chart.AddChild(new RectNode("Back", new Color4(1f, 1f, 1f, 0.06f)) { RaycastTarget = false, CornerRadius = 16f });
        back.Stretch();
        chart.AddChild(UiKit.Label("Caption", caption, 26f, new Vector2(chart.SizeDelta.X - 40f, 36f), new Vector2(0f, chart.SizeDelta.Y / 2f - 26f), UiKit.Gold));
    }

    private void BuildChipsChart(UiNode chart, MatchStatistics stats)
    {
        // Can be zero although Statistics is not empty, when no kept match counted for normal
        // chips; the chart then has just its backing and caption. ChipsSteps is read with the same
        // indexes below, so it needs at least as many entries.
        int n = stats.ChipsRunning.Length;
        Backing(chart, n == 0 ? "Chips: no matches for normal chips yet" : $"Chips over the last {n} matches");
        if (n == 0) return;
        Vector2 size = chart.SizeDelta;
        float left = -size.X / 2f + 120f, right = size.X / 2f - 40f, bottom = -size.Y / 2f + 30f, top = size.Y / 2f - 60f;
        // Zero is forced into the range, so the axis line falls inside the plot even when all
        // totals have the same sign.
        int min = Math.Min(0, stats.ChipsRunning.Min()), max = Math.Max(0, stats.ChipsRunning.Max());
        // Happens when all totals are zero; widening the range by one keeps Y from dividing by
        // zero.
        if (max == min) max = min + 1;
        // Spreads the points evenly from left to right. At 1100 wide the plot runs from -430 to
        // 510, so with n = 5 point 1 lies at -430 + 940 * 1 / 4 = -195. A single point is centred,
        // which also avoids dividing by n - 1 = 0.
        float X(int i) => n == 1 ? (left + right) / 2f : left + (right - left) * i / (n - 1);
        // Linear scale, worked in double so that max - min cannot overflow an int. At 264 high the
        // plot runs from -102 to 72; with min -50 and max 150, zero lies at -102 + 174 * 50 / 200
        // = -58.5.
        float Y(int v) => bottom + (top - bottom) * (float)((v - (double)min) / (max - (double)min));

        // The zero line and the two ends of the scale, so the line reads without hovering.
        Line(chart, new Vector2(left, Y(0)), new Vector2(right, Y(0)), 2f, AxisColour);
        chart.AddChild(UiKit.Label("Max", Signed(max), 22f, new Vector2(100f, 30f), new Vector2(left - 60f, Y(max)), UiKit.Muted, TextAlignment.Right));
        chart.AddChild(UiKit.Label("Min", Signed(min), 22f, new Vector2(100f, 30f), new Vector2(left - 60f, Y(min)), UiKit.Muted, TextAlignment.Right));
        // Labels are 30 high, so zero gets its own only when it is further than that from both
        // ends. If min or max is itself zero, the distance is 0 and the end label serves.
        if (Y(0) - Y(min) > 30f && Y(max) - Y(0) > 30f) chart.AddChild(UiKit.Label("Zero", "0", 22f, new Vector2(100f, 30f), new Vector2(left - 60f, Y(0)), UiKit.Muted, TextAlignment.Right));
        for (int i = 1; i < n; i++)
            Line(chart, new Vector2(X(i - 1), Y(stats.ChipsRunning[i - 1])), new Vector2(X(i), Y(stats.ChipsRunning[i])), 4f, LineColour);
        for (int i = 0; i < n; i++)
        {
            int step = stats.ChipsSteps[i], total = stats.ChipsRunning[i];
            var point = chart.AddChild(new Button("Point" + i.ToString(CultureInfo.InvariantCulture)) { HitPadding = 4f });
            point.Place(new Vector2(0.5f), new Vector2(X(i), Y(total)), new Vector2(18f, 18f));
            // The colour follows this match's own gain or loss, while the height follows the
            // running total. The dot ignores the pointer, leaving the hover to the button around
            // it.
            var dot = point.AddChild(new RectNode("Dot", step > 0 ? WonColour : step < 0 ? LostColour : TiedColour) { RaycastTarget = false, CornerRadius = 9f });
            dot.Stretch();
            _details.Add((point, $"Match {i + 1} of {n}: {Signed(step)} chips, {Signed(total)} in all"));
        }
    }

    private void BuildTableChart(UiNode chart, MatchStatistics stats)
    {
        Backing(chart, "Wins, losses and ties per table");
        Vector2 size = chart.SizeDelta;
        (string Caption, Color4 Colour)[] legend = [("won", WonColour), ("lost", LostColour), ("tied", TiedColour)];
        for (int i = 0; i < legend.Length; i++)
        {
            float x = (i - 1) * 110f;
            var swatch = chart.AddChild(new RectNode("Legend" + legend[i].Caption, legend[i].Colour) { RaycastTarget = false, CornerRadius = 3f });
            swatch.Place(new Vector2(0.5f), new Vector2(x - 30f, size.Y / 2f - 62f), new Vector2(18f, 18f));
            chart.AddChild(UiKit.Label("LegendText", legend[i].Caption, 20f, new Vector2(70f, 26f), new Vector2(x + 16f, size.Y / 2f - 62f), UiKit.Muted, TextAlignment.Left)).RaycastTarget = false;
        }
        IReadOnlyList<TableTally> tables = stats.Tables;
        // The largest single count over all tables sets one common scale, so bars can be compared
        // between tables. The floor of 1 prevents a division by zero when all counts are zero. Max
        // needs at least one table.
        int most = Math.Max(1, tables.Max(t => Math.Max(t.Won, Math.Max(t.Lost, t.Tied))));
        float left = -size.X / 2f + 30f, width = size.X - 60f, bottom = -size.Y / 2f + 60f, height = size.Y - 175f;
        // Three bars with 6 between them must fit a table's share of the width. In a 540 wide
        // chart with four tables, group is 480 / 4 = 120 and bar is (120 - 24) / 3 = 32, so the
        // bars take 3 * 32 + 12 = 108.
        float group = width / tables.Count, bar = Math.Min(40f, (group - 24f) / 3f);
        for (int t = 0; t < tables.Count; t++)
        {
            TableTally tally = tables[t];
            float centre = left + group * (t + 0.5f);
            var area = chart.AddChild(new Button("Table" + tally.TableIndex.ToString(CultureInfo.InvariantCulture)));
            // The hover area covers the whole group, so a table with tiny bars is as easy to hit
            // as any other.
            area.Place(new Vector2(0.5f), new Vector2(centre, bottom + height / 2f - 10f), new Vector2(group - 8f, height + 40f));
            (int Count, Color4 Colour)[] bars = [(tally.Won, WonColour), (tally.Lost, LostColour), (tally.Tied, TiedColour)];
            for (int b = 0; b < bars.Length; b++)
            {
                float x = centre + (b - 1) * (bar + 6f);
                // A zero count still gets a sliver 3 high. With height 155 and most 6, a count of
                // 3 gives 77.5.
                float h = Math.Max(3f, height * bars[b].Count / most);
                var rect = area.AddChild(new RectNode("Bar" + b.ToString(CultureInfo.InvariantCulture), bars[b].Colour) { RaycastTarget = false, CornerRadius = 4f });
                // Bars are children of the area, so the area's centre is subtracted from chart
                // coordinates. The sum puts each bar's foot at bottom, whatever its height.
                rect.Place(new Vector2(0.5f), new Vector2(x - centre, bottom + h / 2f - (bottom + height / 2f - 10f)), new Vector2(bar, h));
                var count = area.AddChild(UiKit.Label("Count" + b.ToString(CultureInfo.InvariantCulture), Plain(bars[b].Count), 20f, new Vector2(bar + 10f, 26f),
                    new Vector2(x - centre, bottom + h + 14f - (bottom + height / 2f - 10f)), UiKit.Cream));
                count.RaycastTarget = false;
            }
            var name = area.AddChild(UiKit.Label("Name", tally.TableName, 20f, new Vector2(group - 8f, 28f), new Vector2(0f, -height / 2f - 22f), UiKit.Muted));
            name.RaycastTarget = false;
            _details.Add((area, $"{tally.TableName}: {tally.Won} won, {tally.Lost} lost, {tally.Tied} tied of {tally.Total}"));
        }
    }

    private void BuildHandChart(UiNode chart, MatchStatistics stats)
    {
        Backing(chart, "Hands you made most");
        Vector2 size = chart.SizeDelta;
        IReadOnlyList<(string Hand, int Count)> hands = stats.Hands;
        int most = Math.Max(1, hands.Count == 0 ? 1 : hands.Max(h => h.Count));
        // Each tallied match counts as five hands. The floor of 1 protects the percentage below
        // from dividing by zero.
        int all = Math.Max(1, stats.Tables.Sum(t => t.Total) * 5);
        // Rows shrink once they no longer fit at 48: five hands in a 280 high chart get 200 / 5 =
        // 40 each.
        float rowHeight = Math.Min(48f, (size.Y - 80f) / Math.Max(1, hands.Count));
        float top = size.Y / 2f - 70f, labelWidth = 200f, barLeft = -size.X / 2f + 30f + labelWidth, barSpan = size.X - labelWidth - 120f;
        for (int i = 0; i < hands.Count; i++)
        {
            var (hand, count) = hands[i];
            float y = top - rowHeight * (i + 0.5f);
            var row = chart.AddChild(new Button("Hand" + i.ToString(CultureInfo.InvariantCulture)));
            row.Place(new Vector2(0.5f), new Vector2(0f, y), new Vector2(size.X - 40f, rowHeight - 4f));
            var label = row.AddChild(UiKit.Label("Name", hand, 22f, new Vector2(labelWidth, rowHeight - 8f), new Vector2(-size.X / 2f + 30f + labelWidth / 2f, 0f), UiKit.Cream, TextAlignment.Left));
            label.RaycastTarget = false;
            // The most frequent hand fills barSpan and the others scale against it, with at least
            // 4 so that a bar stays visible.
            float w = Math.Max(4f, barSpan * count / most);
            var rect = row.AddChild(new RectNode("Bar", LineColour) { RaycastTarget = false, CornerRadius = 4f });
            rect.Place(new Vector2(0.5f), new Vector2(barLeft + w / 2f, 0f), new Vector2(w, rowHeight * 0.55f));
            var value = row.AddChild(UiKit.Label("Count", Plain(count), 22f, new Vector2(80f, rowHeight - 8f), new Vector2(barLeft + w + 44f, 0f), UiKit.Cream, TextAlignment.Left));
            value.RaycastTarget = false;
            // Integer division rounds down: 7 of 40 hands reads 17%.
            _details.Add((row, $"{hand}: {count} of your {all} hands ({count * 100 / all}%)"));
        }
    }

    /// <summary>
    /// Draws a segment as a thin rectangle centred between the ends and turned to their slope. From
    /// (0, 0) to (30, 40) at thickness 4 it is 50 + 2 = 52 long and turned about 53 degrees; the
    /// extra half thickness closes the gaps where segments meet.
    /// </summary>
    private static void Line(UiNode chart, Vector2 from, Vector2 to, float thickness, Color4 colour)
    {
        Vector2 d = to - from;
        var line = chart.AddChild(new RectNode("Line", colour) { RaycastTarget = false });
        line.Place(new Vector2(0.5f), (from + to) / 2f, new Vector2(d.Length() + thickness / 2f, thickness));
        line.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Signed(int value) => UtilityManager.Instance.FormatSignedChips(value);
}
