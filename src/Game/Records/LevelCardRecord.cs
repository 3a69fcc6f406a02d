namespace Game.Records;

/// <summary>
/// The level's record on its selection card: the stars earned so far and the best time. It sits
/// in the card's unlocked face and takes the level from the face's picture.
/// </summary>
public sealed class LevelCardRecord : Component
{
    public Image[] stars = Array.Empty<Image>();
    public Text? bestText;

    private static readonly Stars[] Order = [Stars.Won, Stars.WithinPar, Stars.Unspotted];

    /// <summary>The level the card stands for, 0-based.</summary>
    public int Level => SceneObject.Transform.Parent?.SceneObject.GetComponent<LevelPicture>()?.level ?? -1;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var record = Level >= 0 ? LevelRecords.Get(Level) : LevelRecord.None;
        for (var i = 0; i < stars.Length && i < Order.Length; i++)
            if (stars[i] != null) stars[i].Color = (record.Stars & Order[i]) != 0 ? WinRecordPanel.Earned : WinRecordPanel.Missed;
        if (bestText != null) bestText.Content = record.HasWin ? LevelRecord.Clock(record.BestTime) : "";
    }
}
