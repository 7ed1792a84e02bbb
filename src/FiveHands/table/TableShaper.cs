using System.Numerics;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Table;

/// <summary>
/// Chooses the table layout for the window's shape (tall: hands outside the boards; wide:
/// hands beside them) and re-lays the table out when the window crosses from one to the other.
/// Runs before the camera fitting, which then frames the chosen play area.
/// </summary>
public sealed class TableShaper : Node
{
    private readonly TableTop _tableTop;
    private readonly HitArea _playArea;
    private readonly CameraAdjuster _camera;
    private bool? _landscape;

    public TableShaper(TableTop tableTop, HitArea playArea, CameraAdjuster camera) : base(nameof(TableShaper))
    {
        _tableTop = tableTop;
        _playArea = playArea;
        _camera = camera;
    }

    /// <summary>The panels to lay out: bottom, then top.</summary>
    public IReadOnlyList<PlayerGamePanel> Panels { get; set; } = [];

    /// <summary>Raised with the new shape (true = wide) whenever the layout is chosen.</summary>
    public event Action<bool>? ShapeChanged;

    /// <summary>True while the wide layout is in use.</summary>
    public bool IsLandscape => _landscape ?? false;

    protected override void Start() => Apply();

    protected override void LateUpdate(float dt) => Apply();

    private void Apply()
    {
        if (Engine is null) return;
        bool landscape = TableLayout.IsLandscape(Engine.ScreenWidth, Engine.ScreenHeight);
        if (_landscape == landscape) return;
        _landscape = landscape;

        Vector2 size, centre;
        if (landscape)
        {
            size = TableLayout.LandscapeAreaMax - TableLayout.LandscapeAreaMin;
            centre = (TableLayout.LandscapeAreaMax + TableLayout.LandscapeAreaMin) / 2f;
        }
        else
        {
            size = TableLayout.PlayAreaHalfSize * 2f;
            centre = Vector2.Zero;
        }
        _playArea.Size = size;
        _playArea.LocalPosition = new Vector3(centre, 0f);
        _tableTop.SetShape(landscape, size, centre);
        foreach (PlayerGamePanel panel in Panels) panel.ApplyShape(landscape);
        _camera.CalculateSize();
        ShapeChanged?.Invoke(landscape);
    }
}
