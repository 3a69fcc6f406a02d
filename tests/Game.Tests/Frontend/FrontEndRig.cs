using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Platform.Ads;
using Platform.Sdk;

namespace Game.Tests.Frontend;

/// <summary>
/// The game's real content in a headless world at 60 frames per second, with an in-memory
/// preference store, a log to read, a key the test holds down, and links that are recorded
/// instead of opened.
/// </summary>
public class FrontEndRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private sealed class Keys : IInputSource
    {
        public Key Down = Key.None;

        public void Poll(InputState state)
        {
            Array.Clear(state.Keys);
            if (Down != Key.None) state.Keys[(int)Down] = true;
        }
    }

    private readonly Keys keys = new();
    private readonly Services.RecordingOpener opener = new();

    public FrontEndRig()
    {
        Session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        Host = new HeadlessHost(World, Frame);
        World.Log.AddSink(Lines);
        World.Input.Source = keys;
        Application = new ApplicationServices(GameSession.Identifier, World.Log, opener, new FixedNetworkStatus(Engine.Application.NetworkReachability.NotReachable));
        World.SetService(Application);
        // The ad network fills nothing and the consent form is not asked for, so no SDK screen
        // covers the front end; the tests that want the advertising manager's calls record them.
        var sdk = new AdNetworkSettings();
        foreach (var format in new[] { sdk.Banner, sdk.BigBanner, sdk.Interstitial, sdk.Rewarded, sdk.AppOpen }) format.FillRate = 0;
        sdk.Consent.FormRequired = false;
        SdkServices.Install(World, Application, sdk);
    }

    public GameSession Session { get; }
    public World World => Session.World;
    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs => Session.Preferences;
    public MemoryLogSink Lines { get; } = new();
    public ApplicationServices Application { get; }

    /// <summary>The addresses handed to the system's opener, in order.</summary>
    public IReadOnlyList<string> Opened => opener.Launched.ConvertAll(start => start.ArgumentList[^1]);

    public string Scene => World.Scenes.Active.Name;

    public double Now => World.Clock.Time;

    public virtual void Dispose()
    {
        Session.Dispose();
        GC.SuppressFinalize(this);
    }

    public void Load(SceneNames scene) => World.Scenes.LoadImmediately(scene.ToString());

    public T Find<T>() where T : class =>
        World.Objects.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene '{Scene}'.");

    /// <summary>Holds <paramref name="key"/> for one frame and lets go over the next.</summary>
    public void Tap(Key key)
    {
        keys.Down = key;
        Host.RunFrame();
        keys.Down = Key.None;
        Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the game seconds that took.</summary>
    public double SecondsUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        var start = Now;
        if (!Host.RunUntil(condition, (int)(maxSeconds / Frame))) throw new TimeoutException($"Not reached within {maxSeconds} s (scene '{Scene}').");
        return Now - start;
    }

    /// <summary>Child <paramref name="index"/> of <paramref name="parent"/>.</summary>
    public static SceneObject Child(SceneObject parent, int index) => parent.Transform.GetChild(index).SceneObject;

    /// <summary>Clicks the button as a press would.</summary>
    public static void Press(SceneObject obj) => Assert.True(obj.GetComponent<Button>()!.Press(), $"'{obj.Name}' could not be pressed.");
}
