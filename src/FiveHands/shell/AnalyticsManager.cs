using FiveHands.Platform.Engine;

namespace FiveHands.Shell;

/// <summary>Starts the analytics layer once per run and offers the test event.</summary>
public sealed class AnalyticsManager : Node
{
    public const string TestEventName = "Analytics Initialized";

    private readonly GameApp _app;

    /// <summary>Says whether the analytics layer started.</summary>
    public string txt_Test = "";

    public AnalyticsManager(GameApp app) : base(nameof(AnalyticsManager)) => _app = app;

    protected override void Start()
    {
        if (_app.hasStartedAnalytics) return;
        _app.hasStartedAnalytics = true;
        _app.Services.Analytics.CheckAndFixDependencies((available, status) =>
        {
            if (available)
            {
                _app.Log.Info("Analytics: dependencies available, starting");
                txt_Test = "Analytics initialisation completed";
                // The desktop build has no test button; the one event marks each run that started.
                OnClick_TestEvenet();
            }
            else
            {
                txt_Test = "Analytics initialisation failed";
                _app.Log.Error("Analytics: could not resolve all dependencies: " + status);
            }
        });
    }

    /// <summary>The test control: a log line and the one event the game sends.</summary>
    public void OnClick_TestEvenet()
    {
        _app.Log.Info("PC BUILD");
        _app.Services.Analytics.LogEvent(TestEventName);
    }
}
