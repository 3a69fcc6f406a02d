namespace Game.UI;

/// <summary>
/// The level's countdown, shown on the HUD as minutes:seconds; fails the level when it runs out.
/// It stops for good once the level is complete, lost or the time is up.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>Seconds left; counts down in scaled time.</summary>
    public float timeRemaining = 10f;

    public bool timerIsRunning;
    public Text? timeText;

    /// <summary>Game seconds the countdown has counted down so far: the level's own clock.</summary>
    public float Counted { get; private set; }

    // The text is rebuilt only when the shown minute or second changes.
    private int shownMinutes = -1;
    private int shownSeconds = -1;
    private string shownText = "";

    // Every text the countdown can show, made once at start, so that a running countdown allocates nothing.
    private string[] texts = Array.Empty<string>();

    protected override void OnStart()
    {
        var longest = (int)MathF.Min(MathF.Max(timeRemaining + 1f, 0f), 100f * 60f - 1f);
        texts = new string[longest + 1];
        for (var s = 0; s <= longest; s++) texts[s] = $"{s / 60:00}:{s % 60:00}";
        timerIsRunning = true;
        var hud = Hud;
        if (hud.Exists()) hud.timerBG?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        var levels = LevelManager.Instance;
        // A level lost another way (the resident's catch) stops the clock too: the fail screen
        // that follows must not show a countdown still running behind it.
        var hud = Hud;
        if (!timerIsRunning || (levels.Exists() && levels.levelComplete) || (hud.Exists() && hud.IsLevelOver))
        {
            Enabled = false;
            return;
        }
        if (timeRemaining > 0f)
        {
            timeRemaining -= World.Clock.DeltaTime;
            Counted += World.Clock.DeltaTime;
            DisplayTime(timeRemaining);
            return;
        }
        Logger.Log("Time has run out!");
        timeRemaining = 0f;
        timerIsRunning = false;
        if (GameManager.Instance.Exists()) GameManager.Instance.LevelFail(1f);
    }

    /// <summary>Shows the time with one second added, so that the last second reads 00:01.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        var text = Format(timeToDisplay);
        var hud = Hud;
        if (hud.Exists() && hud.timerText.Exists()) hud.timerText!.Content = text;
    }

    /// <summary>The display text for <paramref name="timeToDisplay"/> seconds left.</summary>
    public string Format(float timeToDisplay)
    {
        var t = timeToDisplay + 1f;
        var minutes = (int)MathF.Floor(t / 60f);
        var seconds = (int)MathF.Floor(t % 60f);
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            var whole = minutes * 60 + seconds;
            shownText = minutes >= 0 && seconds >= 0 && whole < texts.Length ? texts[whole] : $"{minutes:00}:{seconds:00}";
        }
        return shownText;
    }

    private static HUD? Hud
    {
        get
        {
            var game = GameManager.Instance;
            return game.Exists() ? game.mhud : null;
        }
    }
}
