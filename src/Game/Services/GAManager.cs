using Platform.Analytics;

namespace Game.Services;

/// <summary>
/// Starts the design-event analytics SDK and forwards the game-flow events to it. The first
/// manager of the run stays across scene loads; a later copy removes its own object.
/// </summary>
public sealed class GAManager : Component
{
    /// <summary>The one manager of the run; null until a scene creates one.</summary>
    public static GAManager? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<GAManager?> Single = new();

    private DesignEventSdk? sdk;

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        World.KeepAcrossLoads(SceneObject);
        Instance = this;
        sdk = World.GetService<DesignEventSdk>();
        if (sdk == null) Logger.LogError("Design-event analytics is not available in this world; design events are dropped.");
        else sdk.Initialize();
    }

    /// <summary>Sends the design event <paramref name="message"/>, a colon-separated identifier such as "Level:0:Success".</summary>
    public void NewDesignEvent(string message) => sdk?.NewDesignEvent(message);
}
