namespace Atelier.Game;

/// <summary>Start-up's reports through the progress analytics and the app-event managers.</summary>
public sealed class ManagerStartupAnalytics : IStartupAnalytics
{
    public void LaunchingFirstTime() => BIManager.Instance?.LaunchingFirstTime();
    public void FirstSelectDesignBtn() => BIManager.Instance?.FirstSelectDesignBtn();
    public void InitialLaunchFunnelAppLaunched() =>
        AppEventManager.Instance?.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._01AppLaunched);
    // the social SDK's own activation call is the report
    public void AppActivated() { }
}
