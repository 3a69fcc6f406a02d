using Engine.Application;
using Engine.Core;
using Platform.Sdk;

namespace Platform.AppState;

/// <summary>Whether the game is in front of the player.</summary>
public enum AppState
{
    Foreground,
    Background,
}

/// <summary>
/// Stand-in for the ad SDK's application-state notifier: each focus change the window reports to
/// the engine's <see cref="ApplicationServices"/> is raised as <see cref="AppStateChanged"/> on
/// the main thread at the next frame.
/// </summary>
public sealed class AppStateEventNotifier
{
    private readonly SdkScheduler scheduler;

    public AppStateEventNotifier(World world, ApplicationServices application)
    {
        scheduler = world.GetSystem<SdkScheduler>();
        application.FocusChanged += focus => scheduler.After(0, () => AppStateChanged?.Invoke(focus == ApplicationFocus.Foreground ? AppState.Foreground : AppState.Background));
    }

    public event Action<AppState>? AppStateChanged;
}
