using Platform.AppState;

namespace Game.Services;

/// <summary>Asks for the app-open ad at its first start and again each time the game comes back to the front.</summary>
public sealed class AppOpen : Component
{
    private AppStateEventNotifier? notifier;

    protected override void OnStart()
    {
        if (AdsManager.Instance.Exists())
        {
            AdsManager.Instance.LoadAppOpenAd();
            AdsManager.Instance.RequestAppOpenAd();
        }
        notifier = World.GetService<AppStateEventNotifier>();
        if (notifier != null) notifier.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (notifier != null) notifier.AppStateChanged -= OnAppStateChanged;
    }

    private void OnAppStateChanged(AppState state)
    {
        Logger.Log("App State is " + state);
        if (state == AppState.Foreground && AdsManager.Instance.Exists()) AdsManager.Instance.RequestAppOpenAd();
    }
}
