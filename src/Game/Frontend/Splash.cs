namespace Game.Frontend;

/// <summary>
/// The first scene's controller: restores the level to continue from, marks the first launch,
/// then shows the loading panel, whose bar fills over <see cref="loadingTime"/> seconds, and
/// loads the menu. The intro in <see cref="video"/> plays on its own; this only waits beside it.
/// A first launch skips the wait; the skip button cuts it short on every later one.
/// </summary>
public sealed class Splash : Component
{
    public const string FirstRunKey = "FirstRun";

    /// <summary>The loading panel, inactive until the loading phase.</summary>
    public SceneObject? loading;

    /// <summary>The filled bar inside <see cref="loading"/>.</summary>
    public Image? loadingBar;

    /// <summary>The intro sequence; scene content plays it, the splash only holds it.</summary>
    public Engine.Cutscenes.CutscenePlayer? video;

    /// <summary>Seconds of intro before the loading phase, on every launch but the first.</summary>
    public float timeToEnableSkipBtn;

    /// <summary>Seconds of the loading phase; also the time the bar takes to fill.</summary>
    public float loadingTime;

    private float _billAmount;
    private float changePerSecond;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator<Wait> StartUp()
    {
        Constant.currentLevel = PreferenceManager.LevelNumber;
        // Any value but 1 (absent, 0, or something a tool wrote) is a first launch.
        if (PrefsStore.Current.GetInt(FirstRunKey, 0) == 1)
            yield return Wait.Seconds(timeToEnableSkipBtn);
        else
            PrefsStore.Current.SetInt(FirstRunKey, 1);
        CallLater(nameof(VideoRenderDeactive), 0f);
        changePerSecond = 1f / loadingTime;
    }

    protected override void OnUpdate()
    {
        if (loadingBar == null || !loadingBar.IsActiveAndEnabled || loadingBar.FillAmount >= 1f) return;
        // A loading time of 0 gives an infinite rate: full on the first frame.
        _billAmount = Math.Clamp(_billAmount + changePerSecond * World.Clock.DeltaTime, 0f, 1f);
        if (float.IsNaN(_billAmount)) _billAmount = 1f;
        loadingBar.FillAmount = _billAmount;
    }

    /// <summary>Shows the loading panel and loads the menu <see cref="loadingTime"/> seconds later.</summary>
    public void VideoRenderDeactive()
    {
        // The bar fills from here on whichever way the loading phase began, the skip button's too.
        changePerSecond = 1f / loadingTime;
        loading?.SetActive(true);
        CallLater(nameof(LoadMenuScene), loadingTime);
    }

    public void LoadMenuScene() => World.Scenes.Load(nameof(SceneNames.Menu));

    /// <summary>The skip button: drops whatever was scheduled and starts the loading phase now.</summary>
    public void SkipBtn()
    {
        CancelCalls();
        VideoRenderDeactive();
    }
}
