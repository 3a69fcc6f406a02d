namespace Game.Frontend;

/// <summary>
/// The picture of a level on its selection button: the file at <see cref="PathOf"/> when the
/// level has one, otherwise <see cref="placeholder"/> (a frame the UI draws) in its place, so a
/// level written before its picture was taken still has a button.
/// </summary>
public sealed class LevelPicture : Component
{
    /// <summary>The level, 0-based.</summary>
    public int level;

    /// <summary>Where the picture goes.</summary>
    public Image? image;

    /// <summary>Shown instead of the picture when the level has none.</summary>
    public SceneObject? placeholder;

    /// <summary>The content path of a level's picture.</summary>
    public static string PathOf(int level) => "Pictures/Levels/Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    protected override void OnCreate()
    {
        var has = HasPicture(World.GetService<ContentLibrary>(), level);
        if (image != null)
        {
            image.Sprite = has ? PathOf(level) : "";
            image.SceneObject.SetActive(has);
        }
        placeholder?.SetActive(!has);
    }

    public static bool HasPicture(ContentLibrary? content, int level)
    {
        if (content == null) return false;
        try
        {
            content.ResolveFile(PathOf(level));
            return true;
        }
        catch (ContentNotFoundException)
        {
            return false;
        }
    }
}
