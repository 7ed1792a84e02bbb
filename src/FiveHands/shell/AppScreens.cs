using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>The app's own screens reach the registry with every screen typed; features see only <see cref="IScreens"/>.</summary>
public static class AppScreens
{
    /// <summary>The screen registry of the loaded main set, or null before the first load.</summary>
    public static UIManager? Registry(this ScreenContext context) => context.Engine.Instances.Get<UIManager>();
}
