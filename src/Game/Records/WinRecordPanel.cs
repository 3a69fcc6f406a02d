using Game.Stealth;

namespace Game.Records;

/// <summary>
/// The record part of the win screen: stores the win in the level's record when the screen comes
/// up and shows this run's time, the best, the par and the stars this run earned; a star the
/// level did not hold before pops in, one after another.
/// </summary>
public sealed class WinRecordPanel : Component
{
    public Text? timeText;
    public Text? bestText;
    public Text? parText;

    /// <summary>Shown only when this win is the level's best.</summary>
    public SceneObject? newBest;

    /// <summary>The win's star, the par's and the unspotted one, in that order.</summary>
    public Image[] stars = Array.Empty<Image>();

    /// <summary>Seconds before the first new star pops in, and between one and the next.</summary>
    public float starDelay = 0.5f;

    /// <summary>Seconds one star takes to pop in.</summary>
    public float starTime = 0.45f;

    public static readonly Color Earned = new(1f, 1f, 1f);
    public static readonly Color Missed = new(0.2f, 0.24f, 0.3f, 0.45f);

    /// <summary>The stars in the order the panels lay them out, as <see cref="stars"/> holds them.</summary>
    public static readonly Stars[] Order = [Stars.Won, Stars.WithinPar, Stars.Unspotted];

    /// <summary>What the last win did; null before the screen came up.</summary>
    public WinOutcome? Outcome { get; private set; }

    // Whether this showing's win has been judged against the record it found; until the screen goes away.
    private bool judged;

    /// <summary>
    /// Stores this win in the level's record. The win screen calls it inside its write of the
    /// progress, so both are kept or neither. The win is judged against the record once per
    /// showing, so a write run again after a failure, or a second call, stores the same.
    /// </summary>
    public void StoreWin()
    {
        var level = Constant.currentLevel;
        if (!judged)
        {
            var timer = World.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
            var watcher = World.Objects.FindComponent<Watcher>(includeInactive: true);
            var data = LevelManager.Instance.Exists() ? LevelManager.Instance.currentLevel : null;
            Outcome = LevelRecords.Judge(level, timer.Exists() ? timer.Counted : 0f, data.Exists() ? data!.ParTime : 0f, watcher.Exists() && watcher.TimesSpotted > 0);
            judged = true;
        }
        LevelRecords.Store(level, Outcome!.Value);
    }

    protected override void OnEnabled()
    {
        if (!judged) StoreWin();
        var outcome = Outcome!.Value;
        World.GetService<RunRecorder>()?.Won(Constant.currentLevel, outcome);
        Show(outcome);
    }

    protected override void OnDisabled() => judged = false;

    private void Show(WinOutcome outcome)
    {
        if (timeText != null) timeText.Content = "Time " + LevelRecord.Clock(outcome.Time);
        if (bestText != null) bestText.Content = "Best " + LevelRecord.Clock(outcome.After.BestTime);
        if (parText != null) parText.Content = outcome.Par > 0f ? "Par " + LevelRecord.Clock(outcome.Par) : "";
        newBest?.SetActive(outcome.IsNewBest);
        var popped = 0;
        for (var i = 0; i < stars.Length && i < Order.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            var earned = (outcome.Earned & Order[i]) != 0;
            star.Color = earned ? Earned : Missed;
            var target = star.SceneObject;
            Tween.Stop(target);
            target.Transform.LocalScale = Vector3.One;
            if (!earned || (outcome.New & Order[i]) == 0) continue;
            target.Transform.LocalScale = Vector3.Zero;
            Tween.ScaleTo(target, new TweenArgs
            {
                { Constant.PRIMITIVES.SCALE, Vector3.One },
                { Constant.PRIMITIVES.TIME, starTime },
                { "delay", starDelay * ++popped },
                { "easetype", EaseType.OutBack },
            });
        }
    }
}
