using Grimscope.Runtime;
using Grimscope.Runtime.Platform;

namespace Grimscope.Managers;

/// <summary>
/// Starts the analytics service 0.25 s after its component starts: on the iPhone platform after asking
/// for tracking authorisation (every one of the four answers starts it; the answer itself is not
/// used), elsewhere at once. Starting twice does nothing, so every scene that can begin a run may carry it.
/// </summary>
public sealed class AnalyticsInit : Component, ITrackingAuthorizationListener
{
    public const float StartDelay = 0.25f;

    protected override void OnStart() => Invoke(nameof(StartUp), StartDelay);

    private void StartUp()
    {
        var analytics = Engine.Services.TryGet<IAnalyticsService>();
        if (analytics == null) return;
        if (Engine.App.Platform == RuntimePlatform.IPhone) analytics.RequestTrackingAuthorization(this);
        else analytics.Initialize();
    }

    public void OnTrackingNotDetermined() => InitializeService();

    public void OnTrackingRestricted() => InitializeService();

    public void OnTrackingDenied() => InitializeService();

    public void OnTrackingAuthorized() => InitializeService();

    private void InitializeService() => Engine.Services.TryGet<IAnalyticsService>()?.Initialize();
}
