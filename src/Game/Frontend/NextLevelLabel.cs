using System.Globalization;

namespace Game.Frontend;

/// <summary>
/// Names the level that play goes on with (<see cref="Constant.currentLevel"/>, shown from 1),
/// each time its object is shown, so the menu's play button says where it leads.
/// </summary>
public sealed class NextLevelLabel : Component
{
    public Text? label;

    /// <summary>The text, with {0} for the level's number as the player counts.</summary>
    public string format = "Level {0}";

    protected override void OnEnabled()
    {
        if (label != null) label.Content = string.Format(CultureInfo.InvariantCulture, format, Constant.currentLevel + 1);
    }
}
