namespace Game.Records;

/// <summary>
/// The level's record on its selection card: the stars earned so far, the best time, and the
/// button that plays the best run back where there is one (or that it is being checked, or why it
/// cannot be shown). It sits in the
/// card's unlocked face and takes the level from the face's picture.
/// </summary>
public sealed class LevelCardRecord : Component
{
    public Image[] stars = Array.Empty<Image>();
    public Text? bestText;

    /// <summary>Plays the level's best run back; shown only while the level has one.</summary>
    public SceneObject? watchButton;

    /// <summary>Says that the best run is being checked, or why it cannot be shown.</summary>
    public Text? problemText;

    /// <summary>The strip under <see cref="problemText"/>, shown only while it says something.</summary>
    public SceneObject? problemStrip;

    private LevelRuns? watched;

    /// <summary>What the card says while its best run is played through before it is shown.</summary>
    public const string CheckingText = "Checking the run...";

    /// <summary>The level the card stands for, 0-based.</summary>
    public int Level => SceneObject.Transform.Parent?.SceneObject.GetComponent<LevelPicture>()?.level ?? -1;

    protected override void OnEnabled()
    {
        watched = World.GetService<LevelRuns>();
        if (watched != null) watched.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (watched != null) watched.Changed -= Refresh;
        watched = null;
    }

    /// <summary>The card's "Watch best run": the launcher plays the run once this frame is over.</summary>
    public void WatchBestRun()
    {
        if (Level >= 0) World.GetService<LevelRuns>()?.Watch(Level);
    }

    public void Refresh()
    {
        // The level is found through the card's picture: once is enough.
        var level = Level;
        var runs = World.GetService<LevelRuns>();
        var checking = level >= 0 && runs?.Checking == level;
        var refusal = level >= 0 ? runs?.Refusal(level) : null;
        watchButton?.SetActive(level >= 0 && !checking && refusal == null && runs?.BestRunPath(level) != null);
        var problem = checking ? CheckingText : refusal ?? "";
        if (problemText != null) problemText.Content = problem;
        problemStrip?.SetActive(problem.Length > 0);
        var record = level >= 0 ? LevelRecords.Get(level) : LevelRecord.None;
        for (var i = 0; i < stars.Length && i < WinRecordPanel.Order.Length; i++)
            if (stars[i] != null) stars[i].Color = (record.Stars & WinRecordPanel.Order[i]) != 0 ? WinRecordPanel.Earned : WinRecordPanel.Missed;
        if (bestText != null) bestText.Content = record.HasWin ? LevelRecord.Clock(record.BestTime) : "";
    }
}
